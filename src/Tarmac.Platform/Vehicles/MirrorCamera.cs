using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// The rear-view mirror of a car: a camera on its own object (under the car's model, looking backwards) that
/// draws into <see cref="Texture"/>, which a UI image shows (see <see cref="MirrorDisplay"/>). Hide the object
/// to switch the mirror off; a hidden mirror costs nothing.
/// </summary>
public sealed class MirrorCamera : Behaviour
{
    public const int DefaultWidth = 512;
    public const int DefaultHeight = 160;

    private Camera? camera;

    /// <summary>The image the mirror draws into (created on first use).</summary>
    public RenderTexture Texture { get; private set; } = new(DefaultWidth, DefaultHeight, "Mirror");

    public Camera? Camera => camera;

    /// <summary>The car this mirror belongs to.</summary>
    public CarController? Car { get; internal set; }

    /// <summary>True while the mirror draws (its object shown).</summary>
    public bool IsShown => IsAlive && IsActiveAndEnabled;

    /// <summary>Shows or hides the mirror's object.</summary>
    public void SetShown(bool shown)
    {
        if (IsAlive && GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    protected override void Awake()
    {
        camera = GameObject.GetComponent<Camera>() ?? GameObject.AddComponent(new Camera());
        camera.TargetTexture = Texture;
        camera.FieldOfView = 38f;
        camera.Near = 0.2f;
        camera.Far = 400f;
        camera.Depth = -10f;
        Car ??= GameObject.GetComponentInParent<CarController>();
    }

    /// <summary>
    /// Adds a mirror to a car: an object "MirrorCam" under <paramref name="parent"/> (the car's model) just behind
    /// the roof, facing backwards.
    /// </summary>
    public static MirrorCamera Create(CarController car, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(parent);
        var p = car.Preset;
        var go = new GameObject(parent.GameObject.Engine, "MirrorCam", parent);
        go.Transform.LocalPosition = new System.Numerics.Vector3(0f, p.Height * 0.92f, p.Length * 0.5f + 0.1f);
        // Facing +Z (the car's back).
        go.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        var mirror = go.AddComponent(new MirrorCamera { Car = car });
        car.Mirror = mirror;
        return mirror;
    }
}
