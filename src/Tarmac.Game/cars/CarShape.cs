using System.Numerics;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// A <see cref="CarDesign"/> evaluated: the body's cross-section at any point along the car (with the wheel arches
/// cut out and the fenders raised over the tyres), the stations the body is lofted through, the glass house's
/// outline, the cockpit's eye, hip and steering-wheel points, and queries that find the body's surface so details
/// (lamps, grilles, intakes) can be laid onto it. Car frame: forward −Z, right +X, up +Y, origin on the ground
/// under the middle of the wheelbase.
/// </summary>
internal sealed class CarShape
{
    private readonly float[] axleZ = new float[2];
    private readonly float[] archR = new float[2];
    private readonly float[] innerX = new float[2];

    public CarShape(CarDesign design)
    {
        D = design;
        P = design.Preset;
        Length = P.Length;
        Width = P.Width;
        Front = -Length * 0.5f;
        axleZ[0] = P.FrontAxleZ;
        axleZ[1] = P.RearAxleZ;
        for (int a = 0; a < 2; a++) archR[a] = P.WheelRadius + design.ArchGap;
        float tyreIn = P.TrackWidth * 0.5f - P.WheelWidth * 0.5f;
        // Front tyres swing inward when steered; the wells leave them room.
        innerX[0] = tyreIn - 0.16f;
        innerX[1] = tyreIn - 0.05f;
        ScreenZ = Z(design.ScreenT);
        RoofFrontZ = Z(design.RoofFrontT);
        RoofBackZ = Z(design.RoofBackT);
        RearZ = Z(design.RearT);
        RoofPeakZ = float.IsNaN(design.RoofPeakT) ? (RoofFrontZ + RoofBackZ) * 0.5f : Z(design.RoofPeakT);
        RoofHalfWidth = design.RoofWidth * Width * 0.5f;
        RoofTop = P.Height;

        // Cockpit: the eye under the roof just behind its front edge, the hip below and in front of it along the seat back.
        float rec = design.Recline * MathF.PI / 180f;
        SeatX = Width * 0.2f;
        BackUp = new Vector3(0f, MathF.Cos(rec), MathF.Sin(rec));
        Eye = new Vector3(-SeatX, design.EyeY, RoofFrontZ + design.EyeBehindRoofFront);
        Hip = Eye - BackUp * 0.68f;
        FloorY = Bottom(0f) + 0.1f;
        if (Hip.Y < FloorY + 0.08f) Hip = Hip with { Y = FloorY + 0.08f };
        float col = design.ColumnAngle * MathF.PI / 180f;
        WheelFacing = new Vector3(0f, MathF.Sin(col), MathF.Cos(col));
        // The wheel half a metre ahead of the eye and a third of a metre below it; the dash's face just beyond.
        SteeringCenter = Eye + new Vector3(0f, -0.34f, -0.5f);
        DashDepth = Math.Clamp(SteeringCenter.Z - 0.14f - ScreenZ, 0.2f, 0.6f);
    }

    public CarDesign D { get; }

    public CarPreset P { get; }

    public float Length { get; }

    public float Width { get; }

    /// <summary>z of the nose.</summary>
    public float Front { get; }

    public float ScreenZ { get; }

    public float RoofFrontZ { get; }

    public float RoofBackZ { get; }

    public float RearZ { get; }

    public float RoofPeakZ { get; }

    public float RoofHalfWidth { get; }

    public float RoofTop { get; }

    public float SeatX { get; }

    public Vector3 BackUp { get; }

    public Vector3 Eye { get; }

    public Vector3 Hip { get; }

    public float FloorY { get; }

    public Vector3 WheelFacing { get; }

    public Vector3 SteeringCenter { get; }

    public float DashDepth { get; }

    public float Z(float t) => Front + t * Length;

    public float T(float z) => (z - Front) / Length;

    public float AxleZ(int axle) => axleZ[axle];

    public float ArchRadius(int axle) => archR[axle];

    // ----- profiles -----

    public float HalfWidth(float z)
    {
        float t = T(z);
        float f = 1f;
        if (t < D.NoseRound)
        {
            float u = (D.NoseRound - MathF.Max(t, 0f)) / D.NoseRound;
            f = D.NoseWidth + (1f - D.NoseWidth) * MathF.Sqrt(MathF.Max(0f, 1f - u * u));
        }
        if (t > 1f - D.TailRound)
        {
            float u = (MathF.Min(t, 1f) - (1f - D.TailRound)) / D.TailRound;
            f = MathF.Min(f, D.TailWidth + (1f - D.TailWidth) * MathF.Sqrt(MathF.Max(0f, 1f - u * u)));
        }
        float hw = Width * 0.5f * f;
        hw += D.FlareFront * Bump((z - axleZ[0]) / (archR[0] + 0.5f));
        hw += D.FlareRear * Bump((z - axleZ[1]) / (archR[1] + 0.5f));
        return hw;
    }

    public float Bottom(float z)
    {
        float t = T(z);
        float y = P.GroundClearance + D.SillLift;
        if (t < D.NoseLiftLength)
        {
            float u = (D.NoseLiftLength - t) / D.NoseLiftLength;
            y += D.NoseLift * u * u;
        }
        if (t > 1f - D.TailLiftLength)
        {
            float u = (t - (1f - D.TailLiftLength)) / D.TailLiftLength;
            y += D.TailLift * u * u;
        }
        return y;
    }

    /// <summary>The shoulder line, raised where needed so the fenders clear the tyres.</summary>
    public float SideTop(float z)
    {
        float y = Profile(D.TopSide, T(z));
        float r = P.WheelRadius;
        for (int a = 0; a < 2; a++)
        {
            float span = archR[a] + 0.3f;
            float u = (z - axleZ[a]) / span;
            if (MathF.Abs(u) < 1f) y = MathF.Max(y, r + (archR[a] + 0.06f) * MathF.Sqrt(1f - u * u));
        }
        return y;
    }

    /// <summary>The centre line of hood and deck, raised where the slope from the shoulders would cut a tyre.</summary>
    public float CenterTop(float z)
    {
        float y = Profile(D.TopCenter, T(z));
        float r = P.WheelRadius;
        float xIn = P.TrackWidth * 0.5f - P.WheelWidth * 0.5f - 0.02f;
        float x7 = HalfWidth(z) * D.TopEdgeIn;
        float f = xIn / x7;
        if (f >= 0.98f) return y;
        float ys = SideTop(z);
        for (int a = 0; a < 2; a++)
        {
            float span = r + 0.25f;
            float u = (z - axleZ[a]) / span;
            if (MathF.Abs(u) >= 1f) continue;
            float need = r + (r + 0.5f * P.SuspensionTravel + 0.03f) * MathF.Sqrt(1f - u * u);
            y = MathF.Max(y, (need - ys * f) / (1f - f));
        }
        return y;
    }

    private static float Profile(Vector2[] pts, float t)
    {
        if (t <= pts[0].X) return pts[0].Y;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t <= pts[i].X)
            {
                var a = pts[i - 1];
                var b = pts[i];
                float k = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1f;
                return a.Y + (b.Y - a.Y) * k;
            }
        }
        return pts[^1].Y;
    }

    private static float Bump(float u) => MathF.Abs(u) >= 1f ? 0f : (1f - u * u) * (1f - u * u);

    // ----- cross-sections -----

    /// <summary>Number of points on one half of a section (bottom centre to top centre).</summary>
    public const int HalfPoints = 9;

    /// <summary>Index of the shoulder's top edge in a half section (the glass house stands on it).</summary>
    public const int TopEdge = 7;

    /// <summary>
    /// The right half of the body's cross-section at <paramref name="z"/>, (x, y) from the bottom centre round to the
    /// top centre. Inside a wheel arch pass its ceiling height and the axle: the section then leaves the wheel well open.
    /// </summary>
    public Vector2[] Half(float z, float archY = float.NaN, int axle = -1)
    {
        float hw = HalfWidth(z);
        float yb = Bottom(z);
        float ys = SideTop(z);
        float yc = CenterTop(z);
        bool arch = !float.IsNaN(archY);
        float ya = arch ? MathF.Max(archY, yb) : yb;
        float xi = axle >= 0 ? innerX[axle] : MathF.Min(innerX[NearestAxle(z)], hw * 0.7f);
        float h = ys - yb;
        var p = new Vector2[HalfPoints];
        p[0] = new Vector2(0f, yb);
        p[1] = new Vector2(xi, yb);
        p[2] = new Vector2(xi, ya);
        p[3] = new Vector2(arch ? hw * 0.99f : hw * D.RockerTuck, ya);
        p[4] = new Vector2(hw * 0.985f, yb + 0.1f * h);
        p[5] = new Vector2(hw, yb + D.WaistHeight * h);
        p[6] = new Vector2(hw * D.ShoulderIn, yb + D.ShoulderHeight * h);
        p[7] = new Vector2(hw * D.TopEdgeIn, ys);
        p[8] = new Vector2(0f, yc);
        for (int k = 4; k <= 7; k++)
            if (p[k].Y < p[k - 1].Y + 0.004f) p[k] = p[k] with { Y = p[k - 1].Y + 0.004f };
        for (int k = 4; k <= 6; k++)
            if (p[k].Y > ys - 0.004f * (7 - k)) p[k] = p[k] with { Y = ys - 0.004f * (7 - k) };
        return p;
    }

    private int NearestAxle(float z) => MathF.Abs(z - axleZ[0]) < MathF.Abs(z - axleZ[1]) ? 0 : 1;

    /// <summary>A full closed ring from a half section: right side up, over the top, left side down.</summary>
    public static Vector3[] Ring(Vector2[] half, float z)
    {
        var ring = new Vector3[2 * HalfPoints - 2];
        for (int k = 0; k < HalfPoints; k++) ring[k] = new Vector3(half[k].X, half[k].Y, z);
        for (int k = 1; k < HalfPoints - 1; k++) ring[2 * HalfPoints - 2 - k] = new Vector3(-half[k].X, half[k].Y, z);
        return ring;
    }

    /// <summary>A station of the body loft: where, and the arch ceiling there (NaN outside the arches).</summary>
    public readonly record struct Station(float Z, float ArchY, int Axle);

    /// <summary>Stations from nose to tail: dense at the ends, along every profile break, round each arch.</summary>
    public List<Station> Stations()
    {
        var ts = new List<float> { 0f, 0.004f, 0.012f, 0.025f, 0.045f, 0.07f, 0.1f, 0.14f };
        for (int i = 0; i < 8; i++) ts.Add(1f - ts[i]);
        foreach (var p in D.TopCenter) ts.Add(p.X);
        foreach (var p in D.TopSide) ts.Add(p.X);
        ts.Add(D.ScreenT);
        ts.Add(D.RearT);
        var zs = new List<float>();
        foreach (var t in ts) zs.Add(Z(Math.Clamp(t, 0f, 1f)));
        zs.Sort();
        // Fill long gaps.
        for (int i = 0; i + 1 < zs.Count; i++)
            if (zs[i + 1] - zs[i] > 0.22f) zs.Insert(i + 1, zs[i] + (zs[i + 1] - zs[i]) * 0.5f);

        var result = new List<Station>();
        foreach (var z in zs)
        {
            // The cabin opening's ends must be stations; others keep clear of the arches' end stations.
            bool kept = MathF.Abs(z - ScreenZ) < 1e-4f || MathF.Abs(z - RearZ) < 1e-4f;
            bool inArch = false;
            for (int a = 0; a < 2; a++)
                if (MathF.Abs(z - axleZ[a]) <= archR[a] + (kept ? 0.002f : 0.012f)) inArch = true;
            if (inArch) continue;
            if (!kept && result.Count > 0 && z - result[^1].Z < 0.012f) continue;
            if (kept && result.Count > 0 && z - result[^1].Z < 0.012f) result.RemoveAt(result.Count - 1);
            result.Add(new Station(z, float.NaN, -1));
        }
        float r = P.WheelRadius;
        for (int a = 0; a < 2; a++)
        {
            float ra = archR[a];
            var arch = new List<Station> { new(axleZ[a] - ra, float.NaN, a) };
            const int steps = 6;
            for (int k = 0; k <= steps; k++)
            {
                float th = MathF.PI * k / steps;
                arch.Add(new Station(axleZ[a] - ra * MathF.Cos(th), r + ra * MathF.Sin(th), a));
            }
            arch.Add(new Station(axleZ[a] + ra, float.NaN, a));
            int at = 0;
            while (at < result.Count && result[at].Z < arch[0].Z) at++;
            result.InsertRange(at, arch);
        }
        return result;
    }

    /// <summary>The half section a station stands for.</summary>
    public Vector2[] Half(Station s) => Half(s.Z, s.ArchY, s.Axle);

    // ----- glass house -----

    /// <summary>The shoulder's top edge at <paramref name="z"/>: where the glass house meets the body.</summary>
    public Vector2 Belt(float z) => Half(z)[TopEdge];

    /// <summary>Height of the roof's side edge (the crown rises above it toward the centre).</summary>
    public float RoofEdgeY(float z)
    {
        float top = RoofTop - D.RoofCrown;
        if (z < RoofPeakZ)
        {
            float u = (RoofPeakZ - z) / MathF.Max(0.01f, RoofPeakZ - RoofFrontZ);
            return top - D.RoofFrontDrop * u * u;
        }
        else
        {
            float u = (z - RoofPeakZ) / MathF.Max(0.01f, RoofBackZ - RoofPeakZ);
            return top - D.RoofBackDrop * u * u;
        }
    }

    /// <summary>The glass house's side surface: x at (z, y), leaning in from the shoulder to the roof.</summary>
    public float SideX(float z, float y)
    {
        var belt = Belt(z);
        float top = RoofTop - D.RoofCrown;
        float s = Math.Clamp((y - belt.Y) / MathF.Max(0.05f, top - belt.Y), 0f, 1f);
        return belt.X - (belt.X - RoofHalfWidth) * s;
    }

    public float RoofEdgeX(float z) => SideX(z, RoofEdgeY(z));

    /// <summary>The roof's stations from front to back.</summary>
    public float[] RoofStations(int count = 6)
    {
        var z = new float[count];
        for (int i = 0; i < count; i++) z[i] = RoofFrontZ + (RoofBackZ - RoofFrontZ) * i / (count - 1);
        return z;
    }

    // ----- surface queries (for details laid onto the body) -----

    /// <summary>The nose surface at (x, y): a point on it (searching back from the nose).</summary>
    public Vector3 FrontPoint(Vector2 xy) => new(xy.X, xy.Y, SearchZ(MathF.Abs(xy.X), xy.Y, fromFront: true));

    /// <summary>The tail surface at (x, y).</summary>
    public Vector3 RearPoint(Vector2 xy) => new(xy.X, xy.Y, SearchZ(MathF.Abs(xy.X), xy.Y, fromFront: false));

    /// <summary>The right (positive x) side surface at (z, y); mirror x for the left.</summary>
    public Vector3 SidePoint(Vector2 zy)
    {
        var h = Half(zy.X);
        float y = zy.Y;
        for (int k = 3; k < TopEdge; k++)
        {
            if (y >= h[k].Y && y <= h[k + 1].Y)
            {
                float f = h[k + 1].Y > h[k].Y ? (y - h[k].Y) / (h[k + 1].Y - h[k].Y) : 0f;
                return new Vector3(h[k].X + (h[k + 1].X - h[k].X) * f, y, zy.X);
            }
        }
        return new Vector3(y < h[3].Y ? h[3].X : h[TopEdge].X, y, zy.X);
    }

    /// <summary>The top surface (hood, deck, shoulders) at (x, z).</summary>
    public Vector3 TopPoint(Vector2 xz)
    {
        var h = Half(xz.Y);
        float x = MathF.Abs(xz.X);
        for (int k = 8; k > 4; k--)
        {
            var a = h[k];
            var b = h[k - 1];
            if (x >= a.X && x <= b.X)
            {
                float f = b.X > a.X ? (x - a.X) / (b.X - a.X) : 0f;
                return new Vector3(xz.X, a.Y + (b.Y - a.Y) * f, xz.Y);
            }
        }
        return new Vector3(xz.X, h[5].Y, xz.Y);
    }

    private float SearchZ(float x, float y, bool fromFront)
    {
        float start = fromFront ? Front : -Front;
        float dir = fromFront ? 1f : -1f;
        const float step = 0.015f;
        float prev = start;
        for (int i = 0; i < 160; i++)
        {
            float z = start + dir * step * i;
            if (Inside(Half(z), x, y))
            {
                if (i == 0) return z;
                float lo = prev, hi = z;
                for (int k = 0; k < 12; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Inside(Half(mid), x, y)) hi = mid;
                    else lo = mid;
                }
                return hi;
            }
            prev = z;
        }
        // Not over the body at all (above the tail, say): stay on the end face rather than run through the car.
        return start;
    }

    /// <summary>Whether (x, y) (x ≥ 0) lies inside a half section closed along the centre line.</summary>
    private static bool Inside(Vector2[] half, float x, float y)
    {
        bool inside = false;
        int n = half.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = half[i];
            var b = half[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
