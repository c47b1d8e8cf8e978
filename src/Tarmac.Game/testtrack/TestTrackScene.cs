using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.TestTrack;

/// <summary>
/// The test track for tuning the cars and for tests: a 420 m straight with lane markings ending in a ramp, a
/// large pad with a slalom of cones and a painted skid-pad circle, barriers all round (and one beside the straight
/// for the camera's wall check), 30 cones and crates to knock about, floodlights, a grandstand and trees. The
/// player's car (the sports coupe) starts at "SpawnPoint" facing down the straight, with the car camera, the
/// mirror, the on-screen controls and a small HUD (speed, gear, view, steering mode, car and reset buttons).
/// </summary>
public sealed class TestTrackScene : SceneDefinition
{
    public const string SceneName = SceneNames.TestTrack;

    /// <summary>Where the car starts: on the straight, facing −Z.</summary>
    public static readonly Vector3 SpawnPosition = new(0f, 0f, 95f);

    public static readonly Quaternion SpawnRotation = Quaternion.Identity;

    /// <summary>Centre and radius of the painted skid-pad circle.</summary>
    public static readonly Vector2 SkidPadCenter = new(105f, -75f);

    public const float SkidPadRadius = 24f;

    /// <summary>The car the track starts with.</summary>
    public CarPreset StartPreset { get; init; } = CarPresets.SportsCoupe;

    public override string Name => SceneName;

    public override int EstimatedSteps => 5;

    public override IEnumerable<object?> Build(Engine engine)
    {
        var render = RenderWorld.Of(engine);
        var s = render.Settings;
        s.Reset();
        s.SkyTopColor = Color.FromBytes(52, 112, 198);
        s.SkyHorizonColor = Color.FromBytes(196, 216, 232);
        s.SkyGroundColor = Color.FromBytes(110, 116, 104);
        s.FogColor = Color.FromBytes(196, 214, 230);
        s.FogDensity = 0.0024f;
        s.AmbientSkyColor = Color.FromBytes(118, 134, 160);
        s.AmbientGroundColor = Color.FromBytes(84, 80, 70);

        var sun = new GameObject(engine, "Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-48f, 35f, 0f));
        var light = sun.AddComponent(new Light { Intensity = 1.15f, Shadows = true, ShadowStrength = 0.8f });
        s.Sun = light;

        var camObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = SpawnPosition + new Vector3(0f, 2.5f, 7f);
        camObject.AddComponent(new Camera { FieldOfView = 60f, Far = 900f });
        camObject.AddComponent(new CarCamera());
        camObject.AddComponent(new AudioListener());
        yield return null;

        var scenery = new GameObject(engine, "Scenery");
        BuildGround(engine, scenery);
        yield return null;

        BuildBarriersAndFeatures(scenery);
        BuildDecoration(scenery);
        StaticBatcher.Combine(scenery, 80f);
        yield return null;

        BuildProps(engine);
        yield return null;

        var spawn = new GameObject(engine, "SpawnPoint");
        spawn.Transform.Position = SpawnPosition;
        spawn.Transform.Rotation = SpawnRotation;
        var car = TestCars.Build(engine, StartPreset);
        car.Reposition(SpawnPosition, SpawnRotation);

        var controls = DrivingControls.Build(engine, "DrivingControls");
        TestTrackHud.Build(engine, controls, StartPreset);
        yield return null;
    }

    private static void BuildGround(Engine engine, GameObject scenery)
    {
        // One collider carries every car and prop; the painted surfaces above are only looks.
        var ground = new GameObject(engine, "Ground");
        ground.Transform.Position = new Vector3(60f, -0.5f, -100f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(900f, 1f, 900f) });

        TrackKit.Surface(scenery, "Grass", TrackKit.Grass, new Vector3(60f, 0f, -100f), 900f, 900f, -0.02f);
        TrackKit.Surface(scenery, "Straight", TrackKit.Asphalt, new Vector3(0f, 0f, -90f), 24f, 420f);
        TrackKit.Surface(scenery, "Pad", TrackKit.AsphaltLight, new Vector3(81f, 0f, -70f), 138f, 160f, -0.004f);

        // Straight: edge lines, a dashed centre line, start line and distance boards every 100 m.
        TrackKit.Line(scenery, "EdgeLeft", new Vector2(-11.4f, 120f), new Vector2(-11.4f, -300f), 0.3f, TrackKit.Paint);
        TrackKit.Line(scenery, "CentreLine", new Vector2(0f, 120f), new Vector2(0f, -300f), 0.22f, TrackKit.Paint, dash: 3f);
        TrackKit.Line(scenery, "LaneLeft", new Vector2(-5.7f, 120f), new Vector2(-5.7f, -226f), 0.15f, TrackKit.Paint, dash: 1.5f);
        TrackKit.Line(scenery, "LaneRight", new Vector2(5.7f, 120f), new Vector2(5.7f, -226f), 0.15f, TrackKit.Paint, dash: 1.5f);
        TrackKit.Line(scenery, "StartLine", new Vector2(-11.6f, 80f), new Vector2(11.6f, 80f), 0.6f, TrackKit.Paint);
        for (int i = 0; i < 4; i++)
        {
            float z = 80f - (i + 1) * 100f;
            TrackKit.Line(scenery, "Mark" + i, new Vector2(-11.4f, z), new Vector2(-8.4f, z), 0.5f, TrackKit.PaintYellow);
        }

        // Pad: slalom gates and the skid-pad circle with its inner guide ring.
        TrackKit.Line(scenery, "SlalomLine", new Vector2(40f, 2f), new Vector2(40f, -112f), 0.12f, TrackKit.PaintYellow, dash: 2f);
        TrackKit.Ring(scenery, "SkidPad", SkidPadCenter, SkidPadRadius, 0.35f, TrackKit.Paint);
        TrackKit.Ring(scenery, "SkidPadInner", SkidPadCenter, SkidPadRadius - 6f, 0.2f, TrackKit.PaintYellow);
        TrackKit.Ring(scenery, "SkidPadCentre", SkidPadCenter, 1.2f, 2.2f, TrackKit.Paint, 24);
    }

    private static void BuildBarriersAndFeatures(GameObject scenery)
    {
        // Perimeter.
        var c0 = new Vector2(-22f, 130f);
        var c1 = new Vector2(160f, 130f);
        var c2 = new Vector2(160f, -322f);
        var c3 = new Vector2(-22f, -322f);
        TrackKit.Wall(scenery, "WallSouth", c0, c1);
        TrackKit.Wall(scenery, "WallEast", c1, c2);
        TrackKit.Wall(scenery, "WallNorth", c2, c3);
        TrackKit.Wall(scenery, "WallWest", c3, c0);
        // Beside the straight: the follow camera has to come in front of it when the car slides close.
        TrackKit.Wall(scenery, "WallStraight", new Vector2(-16f, 40f), new Vector2(-16f, -60f), 2.2f);
        // The pad's far edge toward the straight's end.
        TrackKit.Wall(scenery, "WallPad", new Vector2(12f, -152f), new Vector2(150f, -152f));

        // Ramp at the end of the straight, landing before the north wall.
        TrackKit.Ramp(scenery, "Ramp", new Vector3(0f, 0f, -236f), new Vector3(8f, 1.6f, 14f), TrackKit.Concrete);
        for (int i = 0; i < 6; i++)
        {
            TrackKit.Visual(scenery, "RampKerb" + i, MeshFactory.Box(1f), i % 2 == 0 ? TrackKit.KerbRed : TrackKit.KerbWhite,
                new Vector3(-4.3f, 0.06f, -229f - i * 2.33f), new Vector3(0.6f, 0.12f, 2.33f), castShadows: false);
            TrackKit.Visual(scenery, "RampKerbR" + i, MeshFactory.Box(1f), i % 2 == 0 ? TrackKit.KerbWhite : TrackKit.KerbRed,
                new Vector3(4.3f, 0.06f, -229f - i * 2.33f), new Vector3(0.6f, 0.12f, 2.33f), castShadows: false);
        }

        // Start gantry.
        TrackKit.Block(scenery, "GantryLeft", TrackKit.Steel, new Vector3(-13f, 3f, 80f), new Vector3(0.6f, 6f, 0.6f));
        TrackKit.Block(scenery, "GantryRight", TrackKit.Steel, new Vector3(13f, 3f, 80f), new Vector3(0.6f, 6f, 0.6f));
        TrackKit.Visual(scenery, "GantryBeam", MeshFactory.Box(1f), TrackKit.Steel, new Vector3(0f, 6.2f, 80f), new Vector3(27f, 0.9f, 0.8f));
        for (int i = 0; i < 12; i++)
            TrackKit.Visual(scenery, "GantryCheck" + i, MeshFactory.Box(1f), i % 2 == 0 ? TrackKit.KerbWhite : TrackKit.Rubber,
                new Vector3(-11f + i * 2f, 6.2f, 79.58f), new Vector3(2f, 0.7f, 0.05f), castShadows: false);

        // Tyre walls at the corners of the pad.
        TrackKit.TyreStack(scenery, "Tyres0", new Vector2(150f, 4f));
        TrackKit.TyreStack(scenery, "Tyres1", new Vector2(150f, -144f));
        TrackKit.TyreStack(scenery, "Tyres2", new Vector2(18f, -144f));
        TrackKit.TyreStack(scenery, "Tyres3", new Vector2(150f, -70f), 2);
    }

    private static void BuildDecoration(GameObject scenery)
    {
        // A grandstand beyond the west wall, stepped seats on a frame.
        for (int row = 0; row < 5; row++)
        {
            TrackKit.Block(scenery, "StandStep" + row, TrackKit.Concrete, new Vector3(-27f - row * 1.2f, 0.45f + row * 0.9f, -10f), new Vector3(1.2f, 0.9f + row * 1.8f, 90f));
            TrackKit.Visual(scenery, "StandSeats" + row, MeshFactory.Box(1f), TrackKit.Seat, new Vector3(-26.7f - row * 1.2f, 0.95f + row * 1.8f, -10f), new Vector3(0.6f, 0.15f, 88f));
        }
        TrackKit.Visual(scenery, "StandRoof", MeshFactory.Box(1f), TrackKit.Steel, new Vector3(-29.5f, 11.5f, -10f), new Vector3(8f, 0.3f, 92f));
        for (int i = 0; i < 4; i++)
            TrackKit.Visual(scenery, "StandPost" + i, MeshFactory.Box(1f), TrackKit.Steel, new Vector3(-33f, 5.75f, -50f + i * 27f), new Vector3(0.4f, 11.5f, 0.4f));

        // Floodlights.
        TrackKit.LightTower(scenery, "Tower0", new Vector2(16f, 60f), -MathF.PI / 2f);
        TrackKit.LightTower(scenery, "Tower1", new Vector2(16f, -180f), -MathF.PI / 2f);
        TrackKit.LightTower(scenery, "Tower2", new Vector2(155f, -20f), MathF.PI / 2f);
        TrackKit.LightTower(scenery, "Tower3", new Vector2(155f, -130f), MathF.PI / 2f);

        // Trees outside the barriers, placed by a fixed sequence so the track is the same every time.
        uint seed = 2024;
        float Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / 16777216f;
        }
        int n = 0;
        for (int i = 0; i < 70; i++)
        {
            float t = Next();
            float side = Next();
            Vector2 at;
            if (side < 0.3f) at = new Vector2(-45f - Next() * 40f, 140f - t * 470f);
            else if (side < 0.6f) at = new Vector2(170f + Next() * 40f, 140f - t * 470f);
            else if (side < 0.8f) at = new Vector2(-40f + t * 220f, -335f - Next() * 40f);
            else at = new Vector2(-40f + t * 220f, 145f + Next() * 40f);
            TrackKit.Tree(scenery, "Tree" + n++, at, 0.8f + Next() * 0.9f, Next() < 0.5f);
        }
    }

    private static void BuildProps(Engine engine)
    {
        var props = new GameObject(engine, "Props");
        int n = 0;
        // Slalom: nine cones, 12 m apart.
        for (int i = 0; i < 9; i++) TrackKit.Cone(props, "Cone" + n++, new Vector3(40f, 0f, -4f - i * 12f));
        // Cones round the skid pad.
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.PI * 2f / 9f;
            TrackKit.Cone(props, "Cone" + n++, new Vector3(SkidPadCenter.X + MathF.Cos(a) * (SkidPadRadius + 3f), 0f, SkidPadCenter.Y + MathF.Sin(a) * (SkidPadRadius + 3f)));
        }
        // Three stacks of four crates to drive into.
        int k = 0;
        for (int stack = 0; stack < 3; stack++)
        {
            var basePos = new Vector3(70f + stack * 14f, 0f, -128f);
            TrackKit.Box(props, "Crate" + k++, basePos + new Vector3(-0.55f, 0f, 0f));
            TrackKit.Box(props, "Crate" + k++, basePos + new Vector3(0.55f, 0f, 0f));
            TrackKit.Box(props, "Crate" + k++, basePos + new Vector3(0f, 1f, 0f));
            TrackKit.Box(props, "Crate" + k++, basePos + new Vector3(0f, 0f, 1.1f));
        }
    }
}
