using System.Numerics;
using Tarmac.Game.Ambient;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Shell;

/// <summary>
/// The menu scene "MainMenu": a showroom (floor, turntable, a ring of lit wall panels) with the selected car in the
/// car camera's cinematic view, and the menu's screens bound to a <see cref="MainMenu"/>: the main screen, the
/// environment and weather choice, the mode choice with its level-list panels, settings, the quit question, the
/// rate-us offer, the wallet, the frame-rate readout, the menu music and the loading screen. Objects are named
/// after the menu's fields and buttons after the handler they call, so scripts can click and check them.
/// </summary>
public sealed class MainMenuScene : SceneDefinition
{
    public const string SceneName = SceneNames.MainMenu;

    /// <summary>Where the showroom car stands (the top of the turntable).</summary>
    public static readonly Vector3 ShowroomPoint = new(0f, 0.05f, 0f);

    /// <summary>Captions of the environment buttons, in environment order.</summary>
    public static readonly string[] EnvironmentNames = { "CITY", "OFFROAD", "SEA PORT", "AIRPORT", "STUNTS ARENA" };

    private const float TurntableTop = 0.04f;

    public override string Name => SceneName;

    public override int EstimatedSteps => 5;

    public override IEnumerable<object?> Build(Engine engine)
    {
        // Normally made by the splash; this covers starting straight in the menu.
        GameServices.Ensure(engine);
        var sounds = MenuSounds.Prepare();

        var point = BuildShowroom(engine);
        yield return null;

        CarCatalogue.Prepare(SelectedIndex(engine));
        yield return null;

        var menuObject = new GameObject(engine, "MainMenu");
        var menu = menuObject.AddComponent<MainMenu>();
        var templates = new Template[CarCatalogue.Count];
        for (int i = 0; i < templates.Length; i++) templates[i] = CarCatalogue.Templates[i];
        menu.Vehicles = templates;
        menu.DefaultVehicle = templates[0];
        menu.InstantiatePoint = point;

        engine.Build(() => MenuScreens.Build(engine, menu));
        yield return null;

        var clips = sounds.GetAwaiter().GetResult();
        var sfx = GameMixerLayout.Route(new GameObject(engine, "Sfx", menuObject.Transform).AddComponent<AudioSource>(), GameMixerLayout.Ui);
        menu.Sfx = sfx;
        menu.BtnSound = clips.Click;
        var music = GameMixerLayout.Route(new GameObject(engine, "Music", menuObject.Transform).AddComponent<AudioSource>(), GameMixerLayout.Music);
        music.Clip = clips.Music;
        music.Loop = true;
        music.Volume = 0.55f;
        menu.Music = music;

        LoadingScreen.Add(engine);
        yield return null;
    }

    // The car the menu will show, so its meshes are built during the loading screen (the menu checks the range itself).
    private static int SelectedIndex(Engine engine)
    {
        var prefs = engine.GetService<PreferenceStore>();
        if (prefs == null || !prefs.HasKey(PrefKeys.SelectedCar)) return 0;
        int i = prefs.GetInt(PrefKeys.SelectedCar);
        return (uint)i < (uint)CarCatalogue.Count ? i : 0;
    }

    // ----- the showroom -----

    private static GameObject BuildShowroom(Engine engine)
    {
        var s = RenderWorld.Of(engine).Settings;
        s.Reset();
        s.SkyTopColor = Color.FromBytes(8, 10, 16);
        s.SkyHorizonColor = Color.FromBytes(30, 34, 46);
        s.SkyGroundColor = Color.FromBytes(10, 11, 14);
        s.FogColor = Color.FromBytes(14, 16, 22);
        s.FogDensity = 0.018f;
        s.AmbientSkyColor = Color.FromBytes(92, 100, 124);
        s.AmbientGroundColor = Color.FromBytes(40, 38, 36);
        s.SunDisc = false;

        var sun = new GameObject(engine, "Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-58f, 35f, 0f));
        s.Sun = sun.AddComponent(new Light { Intensity = 1.05f, Shadows = true, ShadowStrength = 0.7f, Color = new Color(1f, 0.95f, 0.9f) });

        var cam = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 2f, 7f);
        cam.AddComponent(new Camera { FieldOfView = 50f, Near = 0.1f, Far = 200f });
        cam.AddComponent<AudioListener>();
        cam.AddComponent(new CarCamera { OrbitSpeed = 0.22f, OffersWheelView = false, OffersHoodView = false });
        cam.AddComponent<CarCameraParts>();

        var point = new GameObject(engine, "InstantiatePoint");
        point.Transform.Position = ShowroomPoint;
        point.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f);

        // The car rests on this: a slab whose top is the turntable's.
        var ground = new GameObject(engine, "ShowroomGround");
        ground.Transform.Position = new Vector3(0f, TurntableTop - 0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });

        var scenery = new GameObject(engine, "Showroom");
        var floor = new Material("ShowroomFloor", Color.FromBytes(22, 24, 30)) { Glossiness = 0.55f };
        var table = new Material("Turntable", Color.FromBytes(44, 47, 56)) { Glossiness = 0.8f };
        var wall = new Material("ShowroomWall", Color.FromBytes(28, 31, 40)) { Glossiness = 0.2f };
        var glow = new Material("ShowroomGlow", Color.FromBytes(255, 110, 20)) { Unlit = true };
        var cool = new Material("ShowroomStrip", Color.FromBytes(170, 196, 240)) { Unlit = true };

        Shape(scenery, "Floor", MeshFactory.Plane(80f, 80f, 8, 8), floor, Vector3.Zero, Quaternion.Identity);
        Shape(scenery, "Turntable", MeshFactory.Cylinder(3.6f, TurntableTop * 2f, 48), table, Vector3.Zero, Quaternion.Identity);
        Shape(scenery, "TurntableRing", MeshFactory.Torus(3.62f, 0.05f, 64, 8), glow, new Vector3(0f, TurntableTop, 0f), Quaternion.Identity);
        Shape(scenery, "TurntableInner", MeshFactory.Torus(2.2f, 0.015f, 48, 6), cool, new Vector3(0f, TurntableTop, 0f), Quaternion.Identity);

        // A ring of tall panels with light strips between them, far enough out for the orbiting camera.
        const int panels = 20;
        const float radius = 15f;
        for (int i = 0; i < panels; i++)
        {
            float a = i * MathF.Tau / panels;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            Shape(scenery, "Panel" + i, MeshFactory.Box(new Vector3(4.4f, 7f, 0.4f)), wall, dir * radius + Vector3.UnitY * 3.5f, rot);
            float b = a + MathF.PI / panels;
            var stripDir = new Vector3(MathF.Sin(b), 0f, MathF.Cos(b));
            Shape(scenery, "Strip" + i, MeshFactory.Box(new Vector3(0.12f, 6f, 0.12f)), i % 4 == 0 ? glow : cool,
                stripDir * (radius - 0.3f) + Vector3.UnitY * 3.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b));
        }
        // Floor lines leading to the turntable.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            Shape(scenery, "FloorLine" + i, MeshFactory.Box(new Vector3(0.06f, 0.01f, 9f)), cool, dir * 8.6f + Vector3.UnitY * 0.005f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        StaticBatcher.Combine(scenery, 40f);
        return point;
    }

    private static void Shape(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, IsStatic = true });
    }
}
