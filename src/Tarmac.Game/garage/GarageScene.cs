using System.Numerics;
using Tarmac.Game.Ambient;
using Tarmac.Game.Cars;
using Tarmac.Game.Monetization;
using Tarmac.Game.Shell;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage scene "Garage": a bright photo studio (a glossy pale floor, a curved cyclorama behind the car, soft
/// overhead light panels, a turntable with a light ring, tyre racks and tool walls on the open side), the catalogue
/// with its spawn point on the turntable, the customization controller with its click, the garage camera "Main
/// Camera" looking at the car, the screens, the loading screen and the persistent services.
/// </summary>
public sealed class GarageScene : SceneDefinition
{
    public const string SceneName = SceneNames.Garage;

    /// <summary>Where the shown car stands (the top of the turntable).</summary>
    public static readonly Vector3 SpawnPosition = new(0f, TurntableTop + 0.02f, 0f);

    /// <summary>The middle of a car on the turntable: what the camera turns around.</summary>
    public static readonly Vector3 CarCentre = new(0f, 0.65f, 0f);

    /// <summary>The garage camera's resting place: a three-quarter front view from a little above.</summary>
    public static readonly Vector3 CameraPosition = new(4.4f, 2.1f, 6.0f);

    // Aimed below the car, so the car sits in the upper part of the view, clear of the bottom bar.
    private static readonly Vector3 CameraAim = new(0f, -0.25f, 0f);

    private const float TurntableTop = 0.06f;
    private const float TurntableRadius = 3.4f;

    public override string Name => SceneName;

    public override int EstimatedSteps => 4 + CarCatalogue.Count;

    public override IEnumerable<object?> Build(Engine engine)
    {
        GameServices.Ensure(engine);
        var sounds = MenuSounds.Prepare();

        var camera = BuildStudio(engine, out var spawnPoint, out var neon);
        yield return null;

        // Every car's meshes now, one per step, so paging never waits for a car to be built.
        // Their paintable surfaces too, so paging to a car never waits for its decal surface (tens of milliseconds each).
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            CarCatalogue.Prepare(i);
            DecalPainter.Prepare(CarCatalogue.BodyMesh(i));
            yield return null;
        }

        // The catalogue first, so its start spawns the car before the shop's start reads it.
        var catalogueObject = new GameObject(engine, "VehicleSelection");
        var catalogue = catalogueObject.AddComponent<VehicleSelection>();
        catalogue.SpawnPoint = spawnPoint;
        int count = CarCatalogue.Count;
        catalogue.Cars = new Template[count];
        catalogue.Price = new int[count];
        catalogue.Name = new string[count];
        catalogue.SpeedValue = new float[count];
        catalogue.AccelerationValue = new float[count];
        catalogue.HandleValue = new float[count];
        catalogue.GripValue = new float[count];
        catalogue.Figures = new string[count];
        for (int i = 0; i < count; i++)
        {
            var info = CarCatalogue.Cars[i];
            catalogue.Cars[i] = CarCatalogue.Templates[i];
            catalogue.Price[i] = info.Price;
            catalogue.Name[i] = info.DisplayName;
            catalogue.SpeedValue[i] = info.Speed;
            catalogue.AccelerationValue[i] = info.Acceleration;
            catalogue.HandleValue[i] = info.Handle;
            catalogue.GripValue[i] = info.Grip;
            catalogue.Figures[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"TOP {info.TopSpeedKmh:0} KM/H   0-100 IN {info.ZeroTo100Seconds:0.0} S");
        }

        var shopObject = new GameObject(engine, "Garage_Manager");
        var shop = shopObject.AddComponent<Garage_Manager>();
        shop.NeonGlow = neon;
        var photo = new PhotoMode();
        GameObject? canvas = null;
        engine.Build(() => canvas = GarageScreens.Build(engine, shop, catalogue, photo).GameObject);
        GarageScreens.BuildPartPanels(canvas!, shop);
        GarageScreens.BuildDecalPanel(canvas!, shop, camera);
        GarageScreens.AddKeyboardAndPad(canvas!);
        var glide = ShowroomCameras.AddTo(camera, spawnPoint.Transform);
        photo.Orbit = camera.GetComponent<DragMouseOrbitAutomated>();
        BindGlides(canvas!, glide);
        yield return null;

        var clips = sounds.GetAwaiter().GetResult();
        var sfx = GameMixerLayout.Route(new GameObject(engine, "Sfx", shopObject.Transform).AddComponent<AudioSource>(), GameMixerLayout.Ui);
        shop.Sfx = sfx;
        shop.BtnSound = clips.Click;
        catalogue.BtnClick = sfx;
        sfx.Clip = clips.Click;

        LoadingScreen.Add(engine);
        yield return null;
    }

    // Opening a kind's panel glides the camera to that kind's viewpoint; leaving it glides back to the first one.
    private static readonly (string Button, int Viewpoint)[] Glides =
    {
        ("ModifyPanel_Paint", LerpCamera.Paint), ("ModifyPanel_Vinyls", LerpCamera.Paint), ("ModifyPanel_Decal", LerpCamera.Decals),
        ("ModifyPanel_Rim", LerpCamera.Rim), ("ModifyPanel_Smoke", LerpCamera.Smoke), ("ModifyPanel_Spoiler", LerpCamera.Spoiler),
        ("ModifyPanel_Neon", LerpCamera.Smoke), ("ModifyPanel_Skooper", LerpCamera.RoofSkooper),
        ("PaintPanel_Back", LerpCamera.Initial), ("VinylsPanel_Back", LerpCamera.Initial), ("Decals_Back", LerpCamera.Initial),
        ("RimsPanel_Back", LerpCamera.Initial), ("SmokePanel_Back", LerpCamera.Initial), ("SpoilerPanel_Back", LerpCamera.Initial),
        ("NeonPanel_Back", LerpCamera.Initial), ("SkooperPanel_Back", LerpCamera.Initial),
    };

    private static void BindGlides(GameObject canvas, LerpCamera glide)
    {
        var root = canvas.Transform;
        foreach (var (name, viewpoint) in Glides)
        {
            var button = root.Find(name)?.GameObject.GetComponent<Button>();
            if (button == null) Log.Warn("garage", $"no button {name} to glide the camera from");
            else button.OnClick.AddListener(() => glide.StartCamLerp(viewpoint));
        }
    }

    // ----- the studio -----

    private static GameObject BuildStudio(Engine engine, out GameObject spawnPoint, out MeshRenderer neon)
    {
        var s = RenderWorld.Of(engine).Settings;
        s.Reset();
        s.SkyTopColor = Color.FromBytes(214, 218, 224);
        s.SkyHorizonColor = Color.FromBytes(232, 234, 238);
        s.SkyGroundColor = Color.FromBytes(200, 202, 206);
        s.FogColor = Color.FromBytes(226, 228, 232);
        s.FogDensity = 0.012f;
        s.AmbientSkyColor = Color.FromBytes(178, 184, 196);
        s.AmbientGroundColor = Color.FromBytes(128, 126, 124);
        s.SunDisc = false;

        // The key light straight from the overhead panels, slightly to the front.
        var sun = new GameObject(engine, "Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-72f, 20f, 0f));
        s.Sun = sun.AddComponent(new Light { Intensity = 1.0f, Shadows = true, ShadowStrength = 0.55f, Color = new Color(1f, 0.98f, 0.95f) });

        var cam = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = CameraPosition;
        cam.Transform.Rotation = MathUtil.LookRotation(CameraAim - CameraPosition, Vector3.UnitY);
        cam.AddComponent(new Camera { FieldOfView = 50f, Near = 0.1f, Far = 120f });
        cam.AddComponent<AudioListener>();

        spawnPoint = new GameObject(engine, "SpawnPoint");
        spawnPoint.Transform.Position = SpawnPosition;
        spawnPoint.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 1.02f);

        // The car rests on this: a slab whose top is the turntable's.
        var ground = new GameObject(engine, "GarageGround");
        ground.Transform.Position = new Vector3(0f, TurntableTop - 0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });

        var scenery = new GameObject(engine, "Studio");
        var floor = new Material("StudioFloor", Color.FromBytes(206, 208, 212)) { Glossiness = 0.9f };
        var cyc = new Material("StudioCyclorama", Color.FromBytes(238, 239, 241)) { Glossiness = 0.1f, DoubleSided = true };
        var table = new Material("StudioTurntable", Color.FromBytes(58, 62, 70)) { Glossiness = 0.95f };
        var ring = new Material("StudioRing", Color.FromBytes(255, 122, 26)) { Unlit = true };
        var softbox = new Material("StudioSoftbox", Color.FromBytes(255, 253, 246)) { Unlit = true };
        var steel = new Material("StudioSteel", Color.FromBytes(96, 100, 108)) { Glossiness = 0.7f };
        var rubber = new Material("StudioTyre", Color.FromBytes(26, 26, 28)) { Glossiness = 0.25f };
        var board = new Material("StudioPegboard", Color.FromBytes(58, 84, 120)) { Glossiness = 0.2f };
        var tool = new Material("StudioTools", Color.FromBytes(200, 40, 36)) { Glossiness = 0.6f };

        Shape(scenery, "Floor", MeshFactory.Plane(40f, 40f, 8, 8), floor, Vector3.Zero, Quaternion.Identity);
        // The curved backdrop round three sides: floor and wall meet in a cove, so there is no corner behind the car.
        Shape(scenery, "Cyclorama", Cyclorama(radius: 13f, cove: 3.2f, height: 9f, from: MathF.PI * 0.28f, to: MathF.PI * 1.72f, segments: 48), cyc,
            Vector3.Zero, Quaternion.Identity);

        Shape(scenery, "Turntable", MeshFactory.Cylinder(TurntableRadius, TurntableTop * 2f, 64), table, Vector3.Zero, Quaternion.Identity);
        Shape(scenery, "TurntableRing", MeshFactory.Torus(TurntableRadius + 0.02f, 0.04f, 72, 8), ring, new Vector3(0f, TurntableTop, 0f), Quaternion.Identity);

        // Overhead soft light panels, hanging on thin cables.
        for (int i = 0; i < 3; i++)
        {
            float z = -3.2f + i * 3.2f;
            Shape(scenery, "Softbox" + i, MeshFactory.Box(new Vector3(5.2f, 0.08f, 1.5f)), softbox, new Vector3(0f, 6.2f, z), Quaternion.Identity);
            Shape(scenery, "SoftboxFrame" + i, MeshFactory.Box(new Vector3(5.4f, 0.12f, 1.7f)), steel, new Vector3(0f, 6.3f, z), Quaternion.Identity);
            for (int c = -1; c <= 1; c += 2)
                Shape(scenery, "SoftboxCable" + i + (c < 0 ? "L" : "R"), MeshFactory.Box(new Vector3(0.02f, 3f, 0.02f)), steel, new Vector3(c * 2.5f, 7.85f, z), Quaternion.Identity);
        }

        // Two tall softboxes on stands behind the car, turned to it, either side of the first view.
        Softbox(scenery, new Vector3(-0.1f, 0f, -8.6f), softbox, steel);
        Softbox(scenery, new Vector3(-5.2f, 0f, -6.6f), softbox, steel);

        // Against the backdrop, either side of the car as the camera first sees it: a tyre rack and a tool wall.
        TyreRack(scenery, AroundTurntable(2.75f, 8.6f), FacingCentre(2.75f), steel, rubber);
        ToolWall(scenery, AroundTurntable(4.45f, 8.6f), FacingCentre(4.45f), board, steel, tool);

        StaticBatcher.Combine(scenery, 40f);

        // The neon underglow: a soft pad under the car, off until the neon panel shows a colour.
        var glowMaterial = new Material("NeonGlow", new Color(1f, 1f, 1f, 0.85f), GlowTexture()) { Unlit = true, Transparent = true };
        var glow = new GameObject(engine, "NeonGlow");
        glow.Transform.Position = new Vector3(0f, TurntableTop + 0.012f, 0f);
        glow.Transform.Rotation = spawnPoint.Transform.Rotation;
        neon = glow.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(3.4f, 6.2f), SharedMaterial = glowMaterial, CastShadows = false, ReceiveShadows = false });
        glow.SetActive(false);
        return cam;
    }

    // A point on the floor at angle a (from +Z towards +X) and distance r from the turntable's centre.
    private static Vector3 AroundTurntable(float a, float r) => new(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);

    // Turned so its front (+Z) faces the turntable.
    private static Quaternion FacingCentre(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI);

    /// <summary>A soft pad of light: full in the middle, fading to nothing at the edges, rounder at the ends.</summary>
    private static Texture GlowTexture()
    {
        const int w = 64, h = 128;
        var t = new Texture(w, h, "NeonGlow") { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                float d = MathF.Sqrt(u * u + v * v * v * v);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        }
        t.Apply();
        return t;
    }

    private static void Softbox(GameObject parent, Vector3 at, Material light, Material steel)
    {
        var stand = new GameObject(parent.Engine, "SoftboxStand", parent.Transform);
        stand.Transform.LocalPosition = at;
        var toCar = -new Vector3(at.X, 0f, at.Z);
        stand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toCar.X, toCar.Z));
        Shape(stand, "SoftboxPole", MeshFactory.Cylinder(0.03f, 1.4f, 8), steel, new Vector3(0f, 0.7f, 0f), Quaternion.Identity);
        for (int leg = 0; leg < 3; leg++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, leg * MathF.Tau / 3f);
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
            Shape(stand, "SoftboxLeg" + leg, MeshFactory.Box(new Vector3(0.04f, 0.9f, 0.04f)), steel,
                Vector3.Transform(new Vector3(0f, 0.2f, 0.38f), turn), turn * lean);
        }
        Shape(stand, "SoftboxHousing", MeshFactory.Box(new Vector3(1.12f, 1.92f, 0.25f)), steel, new Vector3(0f, 2.25f, -0.05f), Quaternion.Identity);
        Shape(stand, "SoftboxFace", MeshFactory.Box(new Vector3(1.0f, 1.8f, 0.04f)), light, new Vector3(0f, 2.25f, 0.09f), Quaternion.Identity);
    }

    private static void TyreRack(GameObject parent, Vector3 at, Quaternion facing, Material steel, Material rubber)
    {
        var rack = new GameObject(parent.Engine, "TyreRack", parent.Transform);
        rack.Transform.LocalPosition = at;
        rack.Transform.LocalRotation = facing;
        for (int shelf = 0; shelf < 3; shelf++)
        {
            float y = 0.25f + shelf * 1.05f;
            Shape(rack, "RackShelf" + shelf, MeshFactory.Box(new Vector3(4.2f, 0.06f, 0.8f)), steel, new Vector3(0f, y, 0f), Quaternion.Identity);
            for (int t = 0; t < 6; t++)
                Shape(rack, "RackTyre" + shelf + "_" + t, MeshFactory.Torus(0.3f, 0.11f, 20, 8), rubber, new Vector3(-1.75f + t * 0.7f, y + 0.42f, 0f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f));
        }
        for (int p = -1; p <= 1; p += 2)
            Shape(rack, "RackPost" + (p < 0 ? "L" : "R"), MeshFactory.Box(new Vector3(0.08f, 3.3f, 0.08f)), steel, new Vector3(p * 2.1f, 1.65f, 0f), Quaternion.Identity);
    }

    private static void ToolWall(GameObject parent, Vector3 at, Quaternion facing, Material board, Material steel, Material tool)
    {
        var wall = new GameObject(parent.Engine, "ToolWall", parent.Transform);
        wall.Transform.LocalPosition = at;
        wall.Transform.LocalRotation = facing;
        Shape(wall, "Pegboard", MeshFactory.Box(new Vector3(4.4f, 2.4f, 0.08f)), board, new Vector3(0f, 1.9f, -0.35f), Quaternion.Identity);
        Shape(wall, "Workbench", MeshFactory.Box(new Vector3(4.4f, 0.1f, 0.8f)), steel, new Vector3(0f, 0.9f, 0f), Quaternion.Identity);
        Shape(wall, "Cabinet", MeshFactory.Box(new Vector3(1.4f, 0.85f, 0.7f)), tool, new Vector3(-1.4f, 0.43f, 0f), Quaternion.Identity);
        for (int i = 0; i < 7; i++)
        {
            float x = -1.8f + i * 0.6f;
            float len = 0.35f + (i % 3) * 0.15f;
            Shape(wall, "Spanner" + i, MeshFactory.Box(new Vector3(0.06f, len, 0.03f)), i % 2 == 0 ? steel : tool, new Vector3(x, 2.4f, -0.29f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i % 2 == 0 ? 0.2f : -0.2f)));
        }
    }

    /// <summary>
    /// A curved backdrop round the turntable between the angles <paramref name="from"/> and <paramref name="to"/>
    /// (measured from +Z towards +X): flat floor to <paramref name="radius"/> − <paramref name="cove"/>, a quarter
    /// circle up, then a straight wall to <paramref name="height"/>. Faces inward.
    /// </summary>
    public static Mesh Cyclorama(float radius, float cove, float height, float from, float to, int segments)
    {
        const int coveSteps = 10;
        var profile = new List<(float R, float Y, float NR, float NY)>
        {
            (radius - cove - 1.5f, 0.001f, 0f, 1f),
        };
        for (int k = 0; k <= coveSteps; k++)
        {
            float t = MathF.PI * 0.5f * k / coveSteps;
            // Centre of the cove's circle at (radius - cove, cove); the surface goes from its bottom to its outer side.
            float r = radius - cove + cove * MathF.Sin(t);
            float y = cove - cove * MathF.Cos(t) + 0.001f;
            profile.Add((r, y, -MathF.Sin(t), MathF.Cos(t)));
        }
        profile.Add((radius, height, -1f, 0f));

        var b = new MeshBuilder();
        int rows = profile.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            float sx = MathF.Sin(a), cz = MathF.Cos(a);
            for (int k = 0; k < rows; k++)
            {
                var p = profile[k];
                var pos = new Vector3(sx * p.R, p.Y, cz * p.R);
                var n = Vector3.Normalize(new Vector3(sx * p.NR, p.NY, cz * p.NR));
                b.AddVertex(pos, n, new Vector2(i / (float)segments, k / (float)(rows - 1)));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            for (int k = 0; k < rows - 1; k++)
            {
                int a0 = i * rows + k, a1 = a0 + 1, b0 = a0 + rows, b1 = b0 + 1;
                // Wound so the inward side is the front.
                var p0 = b.Positions[a0];
                var p1 = b.Positions[b0];
                var p2 = b.Positions[a1];
                var inward = -new Vector3(p0.X, 0f, p0.Z);
                var normal = Vector3.Cross(p1 - p0, p2 - p0);
                if (Vector3.Dot(normal, inward) + normal.Y >= 0f) b.AddQuad(a0, b0, b1, a1);
                else b.AddQuad(a0, a1, b1, b0);
            }
        }
        return b.ToMesh("cyclorama");
    }

    private static void Shape(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, IsStatic = true });
    }
}
