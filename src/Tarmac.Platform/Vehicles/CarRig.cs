using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Builds the physical part of a car from a preset: the root with its <see cref="Rigidbody"/> and
/// <see cref="CarController"/>, two box colliders (body and cabin, each on its own object so tags and layers are
/// per collider), four wheel colliders and an empty "Model" object for the visuals, plus a rear-view mirror.
/// Content code adds meshes under <see cref="CarController.Model"/> and registers the wheel meshes with
/// <see cref="CarController.SetWheelVisual"/>.
/// <para>Object names: "Collider_Body", "Collider_Cabin", "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", "Model",
/// "Model/MirrorCam".</para>
/// </summary>
public static class CarRig
{
    public static readonly string[] WheelObjectNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    /// <summary>
    /// Height above the ground of the body collider's underside at rest, at least: a 15 cm kerb plus the nose's dip
    /// under hard braking and a margin.
    /// </summary>
    public const float BodyClearance = 0.3f;

    /// <summary>
    /// The car body's surface: slippery against walls, posts and other cars (the contact takes the average with the
    /// other surface's friction), so a glancing hit slides along instead of sticking, and a car pushed against a wall
    /// can steer away from it.
    /// </summary>
    public static PhysicsMaterial BodyMaterial { get; } = new(friction: 0.15f);

    /// <summary>
    /// Builds a car at the origin (move it with its transform or <see cref="CarController.Reposition"/>). The
    /// tree is activated only once complete. <paramref name="tag"/> goes on the root and on the collider objects.
    /// </summary>
    public static CarController Create(Engine engine, CarPreset preset, string name = "Car", Transform? parent = null,
        string tag = "Untagged", int layer = 0, bool withMirror = true, Action<CarController>? decorate = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(preset);
        CarController? car = null;
        engine.Build(() =>
        {
            var root = new GameObject(engine, name, parent) { Tag = tag, Layer = layer };
            // The body's box starts above a kerb even with the nose dipped under braking: the wheels climb kerbs and
            // low steps, the box never catches their edge.
            float bottom = MathF.Max(preset.GroundClearance, BodyClearance);
            float beltline = MathF.Max(bottom + 0.25f, preset.Height * 0.58f);
            var bodySize = new Vector3(preset.Width * 0.96f, beltline - bottom, preset.Length * 0.97f);
            Collider(root, "Collider_Body", new Vector3(0f, bottom + bodySize.Y * 0.5f, 0f), bodySize, tag, layer);
            var cabinSize = new Vector3(preset.Width * 0.82f, MathF.Max(0.1f, preset.Height - beltline), preset.Length * 0.48f);
            Collider(root, "Collider_Cabin", new Vector3(0f, beltline + cabinSize.Y * 0.5f, preset.Length * 0.04f), cabinSize, tag, layer);

            float hx = preset.TrackWidth * 0.5f, hy = preset.HardpointHeight;
            var spots = new[]
            {
                new Vector3(-hx, hy, preset.FrontAxleZ), new Vector3(hx, hy, preset.FrontAxleZ),
                new Vector3(-hx, hy, preset.RearAxleZ), new Vector3(hx, hy, preset.RearAxleZ),
            };
            for (int i = 0; i < 4; i++)
            {
                var w = new GameObject(engine, WheelObjectNames[i], root.Transform) { Layer = layer };
                w.Transform.LocalPosition = spots[i];
                w.AddComponent(new WheelCollider());
            }

            root.AddComponent(new Rigidbody { Mass = preset.Mass, CenterOfMass = preset.CenterOfMass, ContinuousCollision = true });
            var model = new GameObject(engine, "Model", root.Transform) { Layer = layer };
            car = root.AddComponent(new CarController { Preset = preset, Model = model.Transform });
            if (withMirror) MirrorCamera.Create(car, model.Transform);
            decorate?.Invoke(car);
            return root;
        });
        return car!;
    }

    private static void Collider(GameObject root, string name, Vector3 center, Vector3 size, string tag, int layer)
    {
        var go = new GameObject(root.Engine, name, root.Transform) { Tag = tag, Layer = layer };
        go.Transform.LocalPosition = center;
        go.AddComponent(new BoxCollider { Size = size, Material = BodyMaterial });
    }
}
