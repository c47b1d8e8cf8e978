using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Missions;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.City;

/// <summary>
/// The city's pickups and breakable props (free roam only), its kill boundary under the sea and the two settings that
/// let traffic and pedestrians through the boundary walls. Pickups lie on the streets, roads and runways of every
/// area, a few on the arena's raised decks and in the air over the jumps, where only a jump reaches them.
/// </summary>
public static class PickupPlacement
{
    public const string Group = "FreeRoam_Pickups";
    public const string BoundaryName = "Boundries";

    private const float Y = RoadBuilders.SurfaceY;

    // The pavement's top, where the downtown bins stand.
    private const float Kerb = 0.16f;

    public enum Kind { Cash, Diamond }

    /// <summary>One pickup: its unique name (its profile key), kind, the centre of its volume's floor and the volume's height.</summary>
    public readonly record struct Spot(string Name, Kind Kind, Vector3 Floor, float Height = 3f);

    /// <summary>One breakable metal prop: a drum or a roadside bin.</summary>
    public readonly record struct Prop(Vector3 Foot, bool Drum);

    private static Spot Cash(string name, float x, float z, float floor = Y, float height = 3f) => new("CashPickup_" + name, Kind.Cash, new Vector3(x, floor, z), height);

    private static Spot Diamond(string name, float x, float z, float floor = Y, float height = 3f) => new("DiamondPickup_" + name, Kind.Diamond, new Vector3(x, floor, z), height);

    /// <summary>Every pickup of the city, in a fixed order.</summary>
    public static readonly Spot[] Spots =
    {
        // Downtown: on the street centres between the junctions.
        Cash("City_01", 0f, 40f), Cash("City_02", 0f, -40f), Cash("City_03", 0f, -120f),
        Cash("City_04", -80f, 120f), Cash("City_05", -80f, -40f), Cash("City_06", 80f, 40f),
        Cash("City_07", 80f, -120f), Cash("City_08", 160f, 120f), Cash("City_09", -160f, -120f),
        Cash("City_10", 40f, 0f), Cash("City_11", -40f, 0f), Cash("City_12", 120f, -80f),
        Cash("City_13", -120f, 80f), Cash("City_14", 40f, 160f), Diamond("City_01", -120f, -160f),
        // The arterials out to the areas.
        Cash("Offroad_01", -205f, 0f), Cash("Offroad_02", -230f, 0f),
        Cash("SeaPort_01", 210f, 0f), Cash("SeaPort_02", 300f, 320f), Diamond("SeaPort_01", 300f, 295f),
        Cash("Arena_01", 0f, -215f), Cash("Airport_01", 0f, 230f),
        // Runway and taxiway; two diamonds over the runway's jump gaps.
        Cash("Airport_02", -300f, CityLayout.RunwayZ + 5f), Cash("Airport_03", 200f, CityLayout.RunwayZ + 5f),
        Cash("Airport_04", -250f, CityLayout.TaxiwayZ),
        Diamond("Airport_Jump_01", -160f, CityLayout.RunwayZ - 11f, 1f, 6f), Diamond("Airport_Jump_02", 86f, CityLayout.RunwayZ - 11f, 1f, 7f),
        // The stunt arena: over both jump gaps, on the table-top's deck and on the pyramid's top.
        Diamond("Arena_Jump_01", 60f, -320f, 1f, 7f), Diamond("Arena_Jump_02", 60f, -445f, 2.5f, 7f),
        Diamond("Arena_TableTop", -40f, -348f, Y + 2.5f), Diamond("Arena_Pyramid", -48f, -455f, Y + 3f),
        Cash("Arena_02", 0f, -290f), Cash("Arena_03", 120f, -300f),
    };

    /// <summary>Breakable metal props: drum clusters inside the port gate and in the arena, bins along a downtown street.</summary>
    public static readonly Prop[] Props =
    {
        new(new Vector3(262f, Y, 14f), true), new(new Vector3(262.8f, Y, 14.6f), true), new(new Vector3(262.2f, Y, 15.5f), true),
        new(new Vector3(20f, Y, -300f), true), new(new Vector3(20.8f, Y, -300.5f), true), new(new Vector3(20.3f, Y, -301.4f), true),
        new(new Vector3(-30f, Y, -420f), true), new(new Vector3(-29.2f, Y, -420.4f), true),
        new(new Vector3(-8.6f, Kerb, 60f), false), new(new Vector3(-8.6f, Kerb, 20f), false), new(new Vector3(-8.6f, Kerb, -20f), false),
        new(new Vector3(-8.6f, Kerb, -60f), false),
    };

    /// <summary>Half the width and length of a pickup's volume: it spans a lane on either side of where it lies.</summary>
    public const float VolumeHalf = 4.2f;

    /// <summary>
    /// Adds the pickups and props (shown by <see cref="FreeRoamPickups"/> in free roam only), the kill boundary and
    /// the pass-through settings under <paramref name="parent"/>, and the collection pops to the driving screen.
    /// </summary>
    public static GameObject AddTo(Engine engine, Transform parent, Gameplay_Handler handler)
    {
        var root = new GameObject(engine, "Pickups", parent);
        var group = new GameObject(engine, Group, root.Transform);
        group.SetActive(false);
        root.AddComponent<FreeRoamPickups>().Group = group;

        var cash = CashMesh();
        var diamond = DiamondMesh();
        var cashMat = new Material("CashPickup", new Color(0.35f, 0.85f, 0.35f)) { Emission = new Color(0.08f, 0.3f, 0.08f), Glossiness = 0.4f };
        var diamondMat = new Material("DiamondPickup", new Color(0.45f, 0.85f, 1f)) { Emission = new Color(0.12f, 0.35f, 0.5f), Glossiness = 0.9f };
        var visuals = new List<Transform>(Spots.Length);
        foreach (var s in Spots)
        {
            var go = new GameObject(engine, s.Name, group.Transform);
            go.Transform.Position = s.Floor + new Vector3(0, s.Height * 0.5f, 0);
            go.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(VolumeHalf * 2f, s.Height, VolumeHalf * 2f) });
            if (s.Kind == Kind.Cash) go.AddComponent<CashCollect_Trigger>();
            else go.AddComponent<DiamondCollect_Trigger>();
            var v = new GameObject(engine, "Visual", go.Transform);
            // Ground pickups float at the car's bonnet height; those in the air sit in the middle of their volume.
            v.Transform.Position = s.Height > 3.5f ? go.Transform.Position : s.Floor + new Vector3(0, 1.3f, 0);
            // Large enough to pick out a street ahead.
            v.Transform.LocalScale = new Vector3(1.6f);
            v.AddComponent(new MeshRenderer { Mesh = s.Kind == Kind.Cash ? cash : diamond, SharedMaterial = s.Kind == Kind.Cash ? cashMat : diamondMat });
            visuals.Add(v.Transform);
        }
        group.AddComponent<PickupSpin>().Visuals = visuals.ToArray();

        var drum = DrumMesh();
        var bin = BinMesh();
        var metal = new Material("MetalProp", Color.White) { Glossiness = 0.5f };
        for (int i = 0; i < Props.Length; i++)
        {
            var p = Props[i];
            var go = new GameObject(engine, (p.Drum ? "MetalDrum_" : "MetalBin_") + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), group.Transform);
            float h = p.Drum ? 0.9f : 1.05f;
            go.Transform.Position = p.Foot + new Vector3(0, h * 0.5f, 0);
            go.AddComponent(new MeshRenderer { Mesh = p.Drum ? drum : bin, SharedMaterial = metal });
            if (p.Drum) go.AddComponent(new CylinderCollider { Radius = 0.3f, Height = h });
            else go.AddComponent(new BoxCollider { Size = new Vector3(0.6f, h, 0.6f) });
            go.AddComponent(new Rigidbody { Mass = p.Drum ? 30f : 18f, AngularDrag = 0.3f });
            go.AddComponent<BreakObjects>();
        }

        // The sea: a car that goes over the quay or the sea wall is removed once under the surface and comes back.
        var boundary = new GameObject(engine, BoundaryName, root.Transform);
        float x0 = CityLayout.QuayX + 1.5f, x1 = CityLayout.WorldHalf;
        float y0 = CityLayout.SeabedY - 1f, y1 = CityLayout.WaterY - 0.4f;
        boundary.Transform.Position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        boundary.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(x1 - x0, y1 - y0, CityLayout.WorldHalf * 2f) });
        boundary.AddComponent<Boundries>();

        var passThrough = new GameObject(engine, "IgnoreBoundries", root.Transform);
        passThrough.AddComponent<IgnoreBoundries_forPedestrians>();
        passThrough.AddComponent<IgnoreBoundries_forTrafficVehicles>();

        PickupPops.Fill(handler.CashCollected_Anim, "+" + CashCollect_Trigger.Reward + " CASH", new Color(0.55f, 0.95f, 0.5f));
        PickupPops.Fill(handler.DiamondCollected_Anim, "+" + DiamondCollect_Trigger.Reward + " DIAMOND", new Color(0.55f, 0.9f, 1f));
        return root;
    }

    // A bundle of notes with a band round it.
    private static Mesh CashMesh()
    {
        var b = new MeshBuilder();
        var note = new Color(0.42f, 0.78f, 0.38f);
        for (int k = 0; k < 3; k++)
            Geo.Box(b, new Vector3(0, -0.12f + k * 0.12f, 0), new Vector3(1.1f, 0.1f, 0.55f), Geo.Shade(note, 0.9f + k * 0.08f), k * 9f, bottom: true);
        Geo.Box(b, new Vector3(0, 0f, 0), new Vector3(0.18f, 0.36f, 0.6f), new Color(0.95f, 0.85f, 0.3f), 0f, bottom: true);
        return b.ToMesh("CashPickup");
    }

    // A cut stone: an eight-sided crown over a pointed pavilion.
    private static Mesh DiamondMesh()
    {
        var b = new MeshBuilder();
        const int n = 8;
        var c = Color.White;
        var top = new Vector3(0, 0.35f, 0);
        var tip = new Vector3(0, -0.55f, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0) * 0.6f, 0f, MathF.Sin(a0) * 0.6f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.6f, 0f, MathF.Sin(a1) * 0.6f);
            var q0 = new Vector3(MathF.Cos(a0) * 0.35f, 0.35f, MathF.Sin(a0) * 0.35f);
            var q1 = new Vector3(MathF.Cos(a1) * 0.35f, 0.35f, MathF.Sin(a1) * 0.35f);
            var mid = (p0 + p1) * 0.5f;
            Geo.QuadFacing(b, p0, p1, q1, q0, mid * 3f + new Vector3(0, 0.3f, 0), c);
            Geo.TriangleFacing(b, q0, q1, top, new Vector3(0, 5f, 0), Geo.Shade(c, 1f));
            Geo.TriangleFacing(b, p0, p1, tip, mid * 3f - new Vector3(0, 1f, 0), Geo.Shade(c, 0.85f));
        }
        return b.ToMesh("DiamondPickup");
    }

    private static Mesh DrumMesh()
    {
        var b = new MeshBuilder();
        var blue = new Color(0.18f, 0.32f, 0.62f);
        Geo.Cylinder(b, new Vector3(0, -0.45f, 0), 0.3f, 0.9f, 12, blue);
        Geo.Cylinder(b, new Vector3(0, -0.18f, 0), 0.31f, 0.04f, 12, Geo.Shade(blue, 1.3f), top: false);
        Geo.Cylinder(b, new Vector3(0, 0.16f, 0), 0.31f, 0.04f, 12, Geo.Shade(blue, 1.3f), top: false);
        return b.ToMesh("MetalDrum");
    }

    private static Mesh BinMesh()
    {
        var b = new MeshBuilder();
        var grey = new Color(0.5f, 0.53f, 0.55f);
        Geo.Box(b, new Vector3(0, -0.05f, 0), new Vector3(0.56f, 0.95f, 0.56f), grey, 0f, bottom: true);
        Geo.Box(b, new Vector3(0, 0.48f, 0), new Vector3(0.62f, 0.1f, 0.62f), Geo.Shade(grey, 0.8f), 0f, bottom: true);
        return b.ToMesh("MetalBin");
    }
}

/// <summary>Shows the pickups and props in free roam only: the numbered levels keep their streets as they are.</summary>
public sealed class FreeRoamPickups : Behaviour
{
    public GameObject? Group;

    protected override void Start()
    {
        var handler = Gameplay_Handler.Of(Engine);
        if (!Live.Is(handler) || !Live.Is(Group)) return;
        var modes = handler!.Modes;
        for (int i = 0; i < modes.Count; i++)
        {
            if (modes[i] is FreeRoamMode free)
            {
                Group!.SetActive(free.SelectedBy(handler));
                return;
            }
        }
    }
}

/// <summary>Turns the pickups near the camera slowly, so they catch the eye; those far away stay still for free.</summary>
public sealed class PickupSpin : Behaviour
{
    public Transform[] Visuals = Array.Empty<Transform>();

    /// <summary>Pickups further than this from the camera do not turn (metres).</summary>
    public float Distance = 150f;

    private float angle;

    protected override void Update()
    {
        var cam = RenderWorld.Of(Engine).MainCamera;
        if (cam == null) return;
        angle = (angle + Time.DeltaTime * 1.6f) % MathF.Tau;
        var at = cam.Transform.Position;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        float d2 = Distance * Distance;
        for (int i = 0; i < Visuals.Length; i++)
        {
            var v = Visuals[i];
            if (!v.GameObject.ActiveInHierarchy || Vector3.DistanceSquared(v.Position, at) > d2) continue;
            v.Rotation = rot;
        }
    }
}

/// <summary>The collection pops on the driving screen: a caption that rises and fades over a second, then hides.</summary>
public sealed class PickupPops : Behaviour
{
    public const float Seconds = 1.2f;

    public Label? Caption;

    private float shown;

    /// <summary>Puts a caption into the controller's pop object (if the screen has one).</summary>
    public static void Fill(GameObject? pop, string text, Color color)
    {
        if (!Live.Is(pop)) return;
        var pill = UiFactory.Image(pop!, "Pill", UiLayout.At(UiAnchor.Top, 0, 150, 300, 56), new Color(0.06f, 0.08f, 0.12f, 0.86f), cornerRadius: 28f);
        var label = UiFactory.Label(pill, "Caption", text, UiLayout.Stretch(), 30f, TextAnchor.MiddleCenter, color, bold: true);
        pop!.AddComponent<PickupPops>().Caption = label;
    }

    protected override void OnEnable() => shown = 0f;

    protected override void Update()
    {
        shown += Time.DeltaTime;
        if (Caption != null)
        {
            var c = Caption.Color;
            // Full for the first part of the pop, then fading out.
            Caption.Color = new Color(c.R, c.G, c.B, Math.Clamp((Seconds - shown) / (Seconds * 0.4f), 0f, 1f));
        }
        if (shown >= Seconds) GameObject.SetActive(false);
    }
}
