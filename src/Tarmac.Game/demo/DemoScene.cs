/*
 * Builds the scene in stages split by yields: first the render settings, sun and camera, then the
 * scenery, and last the UI card. Every shape goes through one helper that parents it under a
 * single scenery object, which is then handed to the static batcher. The UI step puts a counter
 * component on the label's own object and gives its press method to the button as the callback.
 * From then on the counter holds the only running state: the press count, the audio source and the
 * chime.
 */
using System.Numerics;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Demo;

/// <summary>
/// A small lit scene that exercises the whole stack: shadows and fog, a few shapes, a label, and a
/// button that changes the label and plays a sound made in code.
/// </summary>
public sealed class DemoScene : SceneDefinition
{
    public const string SceneName = SceneNames.Demo;

    public override string Name => SceneName;

    /// <summary>
    /// Matches the two yields in Build, which cut its work into three stretches; adding or removing
    /// a yield there changes this figure too.
    /// </summary>
    public override int EstimatedSteps => 3;

    public override IEnumerable<object?> Build(Engine engine)
    {
        var render = RenderWorld.Of(engine);
        // Reset comes first because the fog density and sun set below would be lost if it ran
        // after them.
        render.Settings.Reset();
        render.Settings.FogDensity = 0.006f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-50, -35, 0));
        var light = sun.AddComponent<Light>();
        light.Shadows = true;
        render.Settings.Sun = light;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6.5f, 14f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));
        cam.AddComponent<Camera>().FieldOfView = 55f;
        yield return null;

        var scenery = new GameObject("Scenery");
        var ground = Shape(scenery, "Ground", MeshFactory.Plane(120, 120, 4, 4), new Material("Asphalt", Color.FromBytes(70, 74, 80)), Vector3.Zero, isStatic: true);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 0.2f, 120);
        // Half the collider's 0.2 thickness, downward, so its top face lies at y = 0, level with
        // the visible plane.
        ground.GetComponent<BoxCollider>()!.Center = new Vector3(0, -0.1f, 0);

        var paint = new Material("Lane paint", Color.FromBytes(240, 236, 220));
        // Eleven markings, 5 apart, from z = -25 to 25. Each is 0.02 thick and centred at y =
        // 0.01, so it rests on the ground and its top stands clear of the plane.
        for (int i = -5; i <= 5; i++)
            Shape(scenery, "Lane" + i, MeshFactory.Box(new Vector3(0.25f, 0.02f, 2.4f)), paint, new Vector3(0, 0.01f, i * 5f), isStatic: true);

        var orange = new Material("Orange", Color.FromBytes(255, 122, 26));
        var teal = new Material("Teal", Color.FromBytes(40, 180, 170));
        var white = new Material("White", Color.FromBytes(235, 235, 240));
        // Each y is half the shape's height, so it stands on the ground: the pillar is 3 tall and
        // centred at 1.5.
        Shape(scenery, "Crate", MeshFactory.Box(2f), orange, new Vector3(-4, 1, 0));
        Shape(scenery, "Pillar", MeshFactory.Cylinder(0.8f, 3f, 24), teal, new Vector3(4, 1.5f, -1));
        Shape(scenery, "Ball", MeshFactory.Sphere(1f, 32, 16), white, new Vector3(0.5f, 1f, 2.5f));
        Shape(scenery, "Ramp", MeshFactory.Wedge(new Vector3(4, 1.5f, 5)), teal, new Vector3(-1, 0.75f, -6));
        // Runs once all shapes hang under the scenery object; only the ground and lane markings
        // are flagged static.
        StaticBatcher.Combine(scenery, 40f);
        yield return null;

        BuildUi(engine);
    }

    private static GameObject Shape(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, bool isStatic = false)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.IsStatic = isStatic;
        return go;
    }

    private static void BuildUi(Engine engine)
    {
        var canvas = UiFactory.Canvas(engine, "DemoCanvas");
        var card = UiFactory.Panel(canvas, "DemoPanel", UiLayout.At(UiAnchor.TopLeft, 32, 32, 420, 190));
        UiFactory.Title(card, "DemoTitle", "Tarmac", UiLayout.At(UiAnchor.TopLeft, 24, 18, 372, 50), TextAnchor.MiddleLeft);
        var label = UiFactory.Label(card, "DemoLabel", "Press the button", UiLayout.At(UiAnchor.TopLeft, 24, 70, 372, 36));
        var counter = label.GameObject.AddComponent<DemoCounter>();
        counter.Label = label;
        UiFactory.Button(card, "ChangeLabelBtn", "Press me", counter.Press, UiLayout.At(UiAnchor.TopLeft, 24, 116, 200, 52));
    }
}

/// <summary>Counts presses of the demo button and chimes each time.</summary>
public sealed class DemoCounter : Behaviour
{
    public Label? Label;
    public int Presses;
    private AudioSource? source;
    private AudioClip? chime;

    protected override void Awake()
    {
        source = GameObject.AddComponent<AudioSource>();
        chime = Synth.Chime("DemoChime", 660f, 3);
    }

    public void Press()
    {
        Presses++;
        // The singular needs its own text: the first press gives "Pressed 1 time", the second
        // "Pressed 2 times".
        if (Label != null) Label.Text = Presses == 1 ? "Pressed 1 time" : $"Pressed {Presses} times";
        // The source is null until Awake has run; a press before that still counts but makes no
        // sound.
        source?.PlayOneShot(chime);
    }

    public bool IsChiming => source != null && source.IsPlaying;
}
