using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Shows the active car's mirror in the <see cref="Image"/> on this object, mirrored left to right as a mirror
/// is. It follows whichever car is active, so a car spawned later appears in it without wiring.
/// </summary>
public sealed class MirrorDisplay : Behaviour
{
    private Image? image;
    private VehicleRegistry? registry;

    /// <summary>The car whose mirror to show; null follows the active car.</summary>
    public CarController? Car { get; set; }

    protected override void Awake()
    {
        image = GameObject.GetComponent<Image>();
        registry = VehicleRegistry.Of(Engine);
        if (image != null) image.FlipHorizontally = true;
    }

    protected override void LateUpdate()
    {
        if (image == null) return;
        var car = Live.Is(Car) ? Car : registry!.ActiveCar;
        var mirror = car != null && Live.Is(car.Mirror) ? car.Mirror : null;
        var tex = mirror != null && mirror.IsShown ? mirror.Texture : null;
        if (!ReferenceEquals(image.RenderTexture, tex)) image.RenderTexture = tex;
    }
}
