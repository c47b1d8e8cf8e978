using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>Where one parked car stands: its catalogue shape, foot, turn and paint.</summary>
public readonly record struct ParkedCarSpot(int Shape, Vector3 Foot, Quaternion Rotation, Color Paint);

/// <summary>
/// The parked cars' two levels of detail. The far copies are merged into cells that stand like the other scenery,
/// hidden beyond <see cref="FarDistance"/>. Round the camera, within <see cref="NearDistance"/>, the nearest cars also
/// get a near copy (body, glass house, lamps, grilles, mirrors, wheels with rims): a few renderers per shape made at
/// the start, each painted and moved to the car it stands in for, which covers that car's far copy whole. So the
/// meshes stay shared per shape, the street draws one batch per cell plus the few cars beside the camera, and
/// nothing is made or allocated while driving. The graphics level scales both distances with its draw distance.
/// </summary>
public sealed class ParkedCarLod : DrawPreparation
{
    /// <summary>Cars within this many metres of the camera show their near copy (at the Medium level).</summary>
    public const float NearDistance = 28f;

    /// <summary>Beyond this the far cells are hidden (at the Medium level; the street furniture's distance).</summary>
    public const float FarDistance = 190f;

    /// <summary>Near copies per shape: the nearest cars of a shape get them, the others keep their far copy.</summary>
    public const int NearPerShape = 3;

    /// <summary>The near copies' material: white, so the vertex colours show; a little gloss for the paint and glass.</summary>
    public static Material NearMaterial { get; } = new("StreetCarNear", Color.White) { Glossiness = 0.55f };

    public MeshRenderer[] Far = Array.Empty<MeshRenderer>();

    public ParkedCarSpot[] Cars = Array.Empty<ParkedCarSpot>();

    private Bounds[] boxes = Array.Empty<Bounds>();

    // Near copies: slot k of shape s is slots[slotStart[s] + k]; each shows car slotCar[] (−1: hidden).
    private MeshRenderer[] slots = Array.Empty<MeshRenderer>();
    private Mesh[] slotMeshes = Array.Empty<Mesh>();
    private int[] slotShape = Array.Empty<int>();
    private int[] slotCar = Array.Empty<int>();
    private Color[] slotPaint = Array.Empty<Color>();
    private readonly int[] slotStart = new int[CarCatalogue.Count + 1];

    // The nearest cars of each shape this frame, nearest first.
    private int[] best = Array.Empty<int>();
    private float[] bestD2 = Array.Empty<float>();
    private readonly int[] bestCount = new int[CarCatalogue.Count];
    private bool[] placed = Array.Empty<bool>();

    /// <summary>How many near copies are shown now.</summary>
    public int NearShown { get; private set; }

    /// <summary>The car (index into <see cref="Cars"/>) near copy <paramref name="slot"/> stands in for, or −1.</summary>
    public int NearCarOf(int slot) => (uint)slot < (uint)slotCar.Length ? slotCar[slot] : -1;

    public int NearSlots => slots.Length;

    protected override void Awake()
    {
        // The cells never move: read their boxes once.
        boxes = new Bounds[Far.Length];
        for (int i = 0; i < Far.Length; i++) boxes[i] = Far[i].Bounds;

        var perShape = new int[CarCatalogue.Count];
        foreach (var c in Cars) perShape[CarCatalogue.ClampIndex(c.Shape)]++;
        int total = 0;
        for (int s = 0; s < perShape.Length; s++)
        {
            slotStart[s] = total;
            total += Math.Min(NearPerShape, perShape[s]);
        }
        slotStart[^1] = total;
        slots = new MeshRenderer[total];
        slotMeshes = new Mesh[total];
        slotShape = new int[total];
        slotCar = new int[total];
        slotPaint = new Color[total];
        for (int s = 0; s < perShape.Length; s++)
            for (int k = slotStart[s]; k < slotStart[s + 1]; k++)
            {
                var go = new GameObject(Engine, "ParkedCarNear", Transform);
                var mesh = StreetCars.NewNear(s);
                slots[k] = go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = NearMaterial, Enabled = false });
                slotMeshes[k] = mesh;
                slotShape[k] = s;
                slotCar[k] = -1;
                slotPaint[k] = new Color(-1f, -1f, -1f);
            }
        best = new int[CarCatalogue.Count * NearPerShape];
        bestD2 = new float[best.Length];
        placed = new bool[best.Length];
    }

    protected override void PrepareDraw()
    {
        var world = RenderWorld.Of(Engine);
        var cam = world.MainCamera;
        if (cam == null) return;
        float scale = world.Quality.DrawDistance / QualitySettings.GetLevel(QualitySettings.MediumLevel).DrawDistance;
        Refresh(cam.Transform.Position, NearDistance * scale, FarDistance * scale);
    }

    /// <summary>Shows the far cells within <paramref name="farDistance"/> of <paramref name="viewer"/> and the near copies of the nearest cars within <paramref name="nearDistance"/>.</summary>
    public void Refresh(Vector3 viewer, float nearDistance = NearDistance, float farDistance = FarDistance)
    {
        float f2 = farDistance * farDistance;
        int cells = Math.Min(Far.Length, boxes.Length);
        for (int i = 0; i < cells; i++)
        {
            var r = Far[i];
            bool on = boxes[i].SqrDistance(viewer) <= f2;
            if (r != null && r.IsAlive && r.Enabled != on) r.Enabled = on;
        }
        PlaceNear(viewer, nearDistance * nearDistance);
    }

    private void PlaceNear(Vector3 viewer, float n2)
    {
        if (slots.Length == 0) return;
        // The nearest cars of each shape within reach, as many as the shape has near copies.
        Array.Clear(bestCount);
        for (int i = 0; i < Cars.Length; i++)
        {
            ref readonly var c = ref Cars[i];
            float d2 = Vector3.DistanceSquared(c.Foot, viewer);
            if (d2 > n2) continue;
            int s = CarCatalogue.ClampIndex(c.Shape);
            int cap = slotStart[s + 1] - slotStart[s];
            int at = s * NearPerShape, n = bestCount[s];
            if (n == cap && d2 >= bestD2[at + n - 1]) continue;
            int j = Math.Min(n, cap - 1);
            while (j > 0 && bestD2[at + j - 1] > d2)
            {
                best[at + j] = best[at + j - 1];
                bestD2[at + j] = bestD2[at + j - 1];
                j--;
            }
            best[at + j] = i;
            bestD2[at + j] = d2;
            if (n < cap) bestCount[s] = n + 1;
        }
        int shown = 0;
        for (int s = 0; s < bestCount.Length; s++)
        {
            int at = s * NearPerShape, n = bestCount[s];
            for (int j = 0; j < n; j++) placed[at + j] = false;
            // Copies already on a wanted car stay; the rest are freed.
            for (int k = slotStart[s]; k < slotStart[s + 1]; k++)
            {
                int car = slotCar[k];
                if (car < 0) continue;
                int found = -1;
                for (int j = 0; j < n; j++) if (best[at + j] == car) { found = j; break; }
                if (found >= 0) placed[at + found] = true;
                else Hide(k);
            }
            for (int j = 0; j < n; j++)
            {
                if (placed[at + j]) continue;
                for (int k = slotStart[s]; k < slotStart[s + 1]; k++)
                {
                    if (slotCar[k] >= 0) continue;
                    Show(k, best[at + j]);
                    break;
                }
            }
            shown += n;
        }
        NearShown = shown;
    }

    private void Show(int slot, int car)
    {
        ref readonly var c = ref Cars[car];
        var r = slots[slot];
        if (r == null || !r.IsAlive) return;
        if (slotPaint[slot] != c.Paint)
        {
            StreetCars.Paint(slotShape[slot], slotMeshes[slot], c.Paint);
            slotPaint[slot] = c.Paint;
        }
        var t = r.Transform;
        t.Position = c.Foot;
        t.Rotation = c.Rotation;
        slotCar[slot] = car;
        r.Enabled = true;
    }

    private void Hide(int slot)
    {
        slotCar[slot] = -1;
        var r = slots[slot];
        if (r != null && r.IsAlive) r.Enabled = false;
    }
}
