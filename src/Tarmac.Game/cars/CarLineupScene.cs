using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The whole catalogue side by side on a plain showroom floor under a sun, for looking at the cars (and for a
/// garage to borrow): car i stands at <see cref="SlotPosition"/>(i), nose toward the camera. The camera is a
/// <see cref="LineupCamera"/> (0 overview, 1..6 a car, F1..F5 the angle, F4 the driver's seat).
/// </summary>
public sealed class CarLineupScene : SceneDefinition
{
    public const string SceneName = SceneNames.CarLineup;

    public const float Spacing = 3.6f;

    public override string Name => SceneName;

    public override int EstimatedSteps => 3 + CarCatalogue.Count;

    /// <summary>Where car <paramref name="index"/> stands.</summary>
    public static Vector3 SlotPosition(int index) => new((index - (CarCatalogue.Count - 1) * 0.5f) * Spacing, 0f, 0f);

    /// <summary>Cars face +Z (toward the camera), turned a little for a three-quarter look.</summary>
    public static readonly Quaternion SlotRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.35f);

    public override IEnumerable<object?> Build(Engine engine)
    {
        var render = RenderWorld.Of(engine);
        var s = render.Settings;
        s.Reset();
        s.SkyTopColor = Color.FromBytes(70, 118, 190);
        s.SkyHorizonColor = Color.FromBytes(206, 220, 232);
        s.SkyGroundColor = Color.FromBytes(120, 120, 116);
        s.FogColor = Color.FromBytes(206, 218, 230);
        s.FogDensity = 0.004f;
        s.AmbientSkyColor = Color.FromBytes(128, 140, 164);
        s.AmbientGroundColor = Color.FromBytes(90, 86, 80);

        var sun = new GameObject(engine, "Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-42f, 150f, 0f));
        var light = sun.AddComponent(new Light { Intensity = 1.1f, Shadows = true, ShadowStrength = 0.75f });
        s.Sun = light;

        var cam = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera { FieldOfView = 45f, Far = 600f });
        cam.AddComponent(new LineupCamera());
        yield return null;

        var floor = new GameObject(engine, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
        var scenery = new GameObject(engine, "Scenery");
        var concrete = new Material("LineupFloor", Color.FromBytes(150, 152, 156)) { Glossiness = 0.1f };
        var stripe = new Material("LineupStripe", Color.FromBytes(232, 232, 226));
        Shape(scenery, "Ground", MeshFactory.Plane(200f, 200f, 8, 8), concrete, Vector3.Zero);
        for (int i = 0; i <= CarCatalogue.Count; i++)
        {
            float x = (i - CarCatalogue.Count * 0.5f) * Spacing;
            Shape(scenery, "Bay" + i, MeshFactory.Box(new Vector3(0.12f, 0.01f, 6.5f)), stripe, new Vector3(x, 0.005f, -0.3f));
        }
        StaticBatcher.Combine(scenery, 60f);
        yield return null;

        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            CarCatalogue.Prepare(i);
            yield return null;
        }
        for (int i = 0; i < CarCatalogue.Count; i++)
            engine.Spawn(CarCatalogue.Templates[i], SlotPosition(i), SlotRotation);
        yield return null;
    }

    private static void Shape(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, IsStatic = true });
    }
}
