using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// A free-flying camera for looking round the city when nothing else provides a view (the scene opened on its own).
/// It steps aside as soon as another main camera exists. W/A/S/D move, Q/E lower and raise, the arrow keys turn,
/// Shift is faster; 1-5 jump to the five areas and F5/F6/F7 switch the weather.
/// </summary>
public sealed class CityPreviewCamera : Behaviour
{
    public float Speed = 30f;
    public float TurnSpeed = 70f;

    private float yaw, pitch;
    private Camera? own;

    /// <summary>The viewpoints of keys 1..5: position, yaw and pitch in degrees (yaw 0 looks north).</summary>
    public static readonly (Vector3 Position, float Yaw, float Pitch)[] Views =
    {
        (CityLayout.CitySpawn + new Vector3(0f, 3.4f, 10f), 0f, -6f),
        (new Vector3(-232f, 26f, 36f), 62f, -14f),
        (new Vector3(244f, 24f, -14f), -72f, -10f),
        (new Vector3(-140f, 30f, 250f), -128f, -12f),
        (new Vector3(30f, 13f, -345f), 18f, -12f),
    };

    protected override void Awake() => own = GetComponent<Camera>();

    protected override void Start()
    {
        if (OtherMainCamera()) { GameObject.SetActive(false); return; }
        var f = Transform.Forward;
        yaw = MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
        pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>Puts the camera at view <paramref name="index"/> (0 = City ... 4 = StuntsArena).</summary>
    public void GoTo(int index)
    {
        if ((uint)index >= (uint)Views.Length)
        {
            Tarmac.Platform.Services.Log.Warn("city", $"No preview view {index}; showing the City view.");
            index = 0;
        }
        var v = Views[index];
        Transform.Position = v.Position;
        yaw = v.Yaw;
        pitch = v.Pitch;
        Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
    }

    protected override void Update()
    {
        if (OtherMainCamera()) { GameObject.SetActive(false); return; }
        var input = InputSystem.Of(Engine);
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < Views.Length; i++)
            if (input.GetKeyDown(Key.Digit1 + i)) GoTo(i);
        if (input.GetKeyDown(Key.F5)) CityWeather.Apply(Engine, CityWeatherKind.Normal);
        if (input.GetKeyDown(Key.F6)) CityWeather.Apply(Engine, CityWeatherKind.Storm);
        if (input.GetKeyDown(Key.F7)) CityWeather.Apply(Engine, CityWeatherKind.Rain);

        if (input.GetKey(Key.Left)) yaw += TurnSpeed * dt;
        if (input.GetKey(Key.Right)) yaw -= TurnSpeed * dt;
        if (input.GetKey(Key.Up)) pitch = MathF.Min(85f, pitch + TurnSpeed * dt);
        if (input.GetKey(Key.Down)) pitch = MathF.Max(-85f, pitch - TurnSpeed * dt);
        var rot = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
        Transform.Rotation = rot;
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move -= Vector3.UnitZ;
        if (input.GetKey(Key.S)) move += Vector3.UnitZ;
        if (input.GetKey(Key.A)) move -= Vector3.UnitX;
        if (input.GetKey(Key.D)) move += Vector3.UnitX;
        if (move != Vector3.Zero) Transform.Position += Vector3.Transform(Vector3.Normalize(move), rot) * (Speed * dt * (input.GetKey(Key.LeftShift) ? 4f : 1f));
        if (input.GetKey(Key.E)) Transform.Position += Vector3.UnitY * (Speed * dt);
        if (input.GetKey(Key.Q)) Transform.Position -= Vector3.UnitY * (Speed * dt);
    }

    private bool OtherMainCamera()
    {
        var cams = RenderWorld.Of(Engine).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c != own && c.TargetTexture == null && c.GameObject.CompareTag(Camera.MainCameraTag)) return true;
        }
        return false;
    }
}
