using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.World;

namespace Tarmac.Game.Traffic;

/// <summary>
/// The lanes traffic drives on: the downtown grid's streets, one lane each way (right-hand traffic, the lane's middle
/// <see cref="LaneOffset"/> right of the street's centre line, clear of the cars parked at the kerb). A lane runs from
/// one junction's far stop line to the next junction's stop line; at a junction a car leaves its lane for any lane
/// that leaves the junction except the one back the way it came. The arterials out of the grid towards the other areas
/// carry lanes too, each ending at a turning place short of its area, where the cars turn round and come back.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>Lane middle from the street's centre line (metres).</summary>
    public const float LaneOffset = 3.5f;

    /// <summary>From a junction's centre to the stop line across its approach (the painted one).</summary>
    public const float StopLine = CityLayout.StreetWidth * 0.5f + 6.4f;

    /// <summary>Directions, in this order: east (+X), west, south (+Z), north.</summary>
    public static readonly Vector3[] Directions = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    public readonly struct Lane
    {
        public Lane(Vector3 start, Vector3 end, int from, int to, int direction)
        {
            Start = start;
            End = end;
            From = from;
            To = to;
            Direction = direction;
            Length = Vector3.Distance(start, end);
        }

        public Vector3 Start { get; }
        public Vector3 End { get; }
        public float Length { get; }

        /// <summary>The junction the lane leaves and the one it ends at.</summary>
        public int From { get; }

        public int To { get; }

        /// <summary>Index into <see cref="Directions"/>.</summary>
        public int Direction { get; }

        public Vector3 Forward => Directions[Direction];

        public Vector3 PointAt(float s) => Start + Forward * Math.Clamp(s, 0f, Length);
    }

    private readonly int side;

    public Lane[] Lanes { get; }

    /// <summary>Junction centres (y at the road surface).</summary>
    public Vector3[] Junctions { get; }

    /// <summary>The lane leaving junction j in direction d, or -1: index j * 4 + d.</summary>
    private readonly int[] outgoing;

    /// <summary>Arterial turning places: from the middle of a grid edge (direction index) to where the cars turn round.</summary>
    private static readonly (int Direction, float End)[] ArterialEnds =
    {
        (0, CityLayout.SeaPortSpawn.X - 20f),   // east, short of the port's gate and its spawn point
        (1, CityLayout.OffroadX1 + 8f),          // west, where the hills begin
        (2, CityLayout.ApronZ0 - 10f),           // south, before the apron
        (3, CityLayout.ArenaZ1 + 10f),           // north, before the arena
    };

    private RoadNetwork(float[] lines)
    {
        side = lines.Length;
        Junctions = new Vector3[side * side + ArterialEnds.Length];
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
                Junctions[JunctionIndex(i, j)] = new Vector3(lines[i], RoadBuilders.SurfaceY, lines[j]);
        outgoing = new int[Junctions.Length * 4];
        Array.Fill(outgoing, -1);
        var lanes = new List<Lane>();
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
                for (int d = 0; d < 4; d++)
                {
                    var dir = Directions[d];
                    int ni = i + (int)dir.X, nj = j + (int)dir.Z;
                    if (ni < 0 || nj < 0 || ni >= side || nj >= side) continue;
                    int a = JunctionIndex(i, j), b = JunctionIndex(ni, nj);
                    var right = RightOf(dir) * LaneOffset;
                    outgoing[a * 4 + d] = lanes.Count;
                    lanes.Add(new Lane(Junctions[a] + dir * StopLine + right, Junctions[b] - dir * StopLine + right, a, b, d));
                }
        int mid = side / 2, last = side - 1;
        for (int k = 0; k < ArterialEnds.Length; k++)
        {
            var (d, end) = ArterialEnds[k];
            var dir = Directions[d];
            int edge = d switch { 0 => JunctionIndex(last, mid), 1 => JunctionIndex(0, mid), 2 => JunctionIndex(mid, last), _ => JunctionIndex(mid, 0) };
            int node = side * side + k;
            var centre = Junctions[edge];
            Junctions[node] = MathF.Abs(dir.X) > 0.5f ? new Vector3(end, centre.Y, centre.Z) : new Vector3(centre.X, centre.Y, end);
            var right = RightOf(dir) * LaneOffset;
            // Out to the turning place (the lane ends at it: no junction there), and back to the grid's stop line.
            outgoing[edge * 4 + d] = lanes.Count;
            lanes.Add(new Lane(centre + dir * StopLine + right, Junctions[node] + right, edge, node, d));
            outgoing[node * 4 + Opposite(d)] = lanes.Count;
            lanes.Add(new Lane(Junctions[node] - right, centre + dir * StopLine - right, node, edge, Opposite(d)));
        }
        Lanes = lanes.ToArray();
    }

    /// <summary>The downtown grid's network (built once; it never changes).</summary>
    public static RoadNetwork City { get; } = new(CityLayout.StreetLines);

    private int JunctionIndex(int i, int j) => i * side + j;

    /// <summary>The right-hand side of a driver heading along <paramref name="dir"/> (flat).</summary>
    public static Vector3 RightOf(Vector3 dir) => new(-dir.Z, 0f, dir.X);

    /// <summary>The lane leaving <paramref name="junction"/> towards <paramref name="direction"/>, or -1.</summary>
    public int Outgoing(int junction, int direction) => outgoing[junction * 4 + direction];

    private static int Opposite(int d) => d ^ 1;

    /// <summary>
    /// The lane a car on <paramref name="lane"/> takes at its end: straight on about half the time, else a turn;
    /// never back the way it came (a corner of the grid leaves one way only).
    /// </summary>
    public int ChooseNext(int lane, Random rng)
    {
        var l = Lanes[lane];
        int d = l.Direction;
        int straight = Outgoing(l.To, d);
        int left = Outgoing(l.To, LeftOf(d)), right = Outgoing(l.To, Opposite(LeftOf(d)));
        int roll = rng.Next(4);
        if (straight >= 0 && (roll < 2 || (left < 0 && right < 0))) return straight;
        if (left >= 0 && right >= 0) return (roll & 1) == 0 ? left : right;
        if (left >= 0) return left;
        if (right >= 0) return right;
        return straight >= 0 ? straight : Outgoing(l.To, Opposite(d));
    }

    /// <summary>The direction a driver heading <paramref name="d"/> turns to when turning left.</summary>
    public static int LeftOf(int d) => d switch
    {
        0 => 3, // east -> north
        1 => 2, // west -> south
        2 => 0, // south -> east
        _ => 1, // north -> west
    };

    /// <summary>The path from the end of lane <paramref name="from"/> to the start of lane <paramref name="to"/> across their junction.</summary>
    public Turn TurnBetween(int from, int to)
    {
        var a = Lanes[from];
        var b = Lanes[to];
        Vector3 control;
        if (b.Direction == Opposite(a.Direction))
        {
            // Turning round: out ahead and back, about a lane's width beyond the lane's end at the furthest.
            control = (a.End + b.Start) * 0.5f + a.Forward * (2f * LaneOffset);
            return new Turn(a.End, control, b.Start, TurnKind.Round);
        }
        if (a.Direction == b.Direction) control = (a.End + b.Start) * 0.5f;
        else
        {
            // Where the two lane lines cross: the corner the curve rounds.
            var fa = a.Forward;
            control = MathF.Abs(fa.X) > 0.5f ? new Vector3(b.Start.X, a.End.Y, a.End.Z) : new Vector3(a.End.X, a.End.Y, b.Start.Z);
        }
        return new Turn(a.End, control, b.Start, a.Direction == b.Direction ? TurnKind.Straight : b.Direction == LeftOf(a.Direction) ? TurnKind.Left : TurnKind.Right);
    }

    /// <summary>Where a point lies nearest on the network: the lane, the distance along it and how far off its middle.</summary>
    public int NearestLane(Vector3 p, out float along, out float offset)
    {
        int best = -1;
        along = 0f;
        offset = float.MaxValue;
        for (int i = 0; i < Lanes.Length; i++)
        {
            var l = Lanes[i];
            float s = Math.Clamp(Vector3.Dot(p - l.Start, l.Forward), 0f, l.Length);
            var q = l.PointAt(s);
            float dx = p.X - q.X, dz = p.Z - q.Z;
            float dist = MathF.Sqrt(dx * dx + dz * dz);
            if (dist < offset)
            {
                offset = dist;
                along = s;
                best = i;
            }
        }
        return best;
    }
}

public enum TurnKind { Straight, Left, Right, Round }

/// <summary>A junction crossing: a quadratic curve from one lane's end, round the corner point, to the next lane's start.</summary>
public readonly struct Turn
{
    public Turn(Vector3 p0, Vector3 control, Vector3 p2, TurnKind kind)
    {
        P0 = p0;
        Control = control;
        P2 = p2;
        Kind = kind;
        // The legs to the corner are equal for every crossing, so distance along the curve is close to proportional
        // to its parameter; the length is summed over a fine polyline.
        float len = 0f;
        var prev = p0;
        for (int k = 1; k <= 16; k++)
        {
            var q = Point(k / 16f);
            len += Vector3.Distance(prev, q);
            prev = q;
        }
        Length = len;
    }

    public Vector3 P0 { get; }
    public Vector3 Control { get; }
    public Vector3 P2 { get; }
    public TurnKind Kind { get; }
    public float Length { get; }

    private Vector3 Point(float t)
    {
        float u = 1f - t;
        return u * u * P0 + 2f * u * t * Control + t * t * P2;
    }

    public Vector3 PointAt(float s) => Point(Length > 0f ? Math.Clamp(s / Length, 0f, 1f) : 1f);

    public Vector3 ForwardAt(float s)
    {
        float t = Length > 0f ? Math.Clamp(s / Length, 0f, 1f) : 1f;
        var d = 2f * (1f - t) * (Control - P0) + 2f * t * (P2 - Control);
        float l = d.Length();
        return l > 1e-5f ? d / l : Vector3.Normalize(P2 - P0);
    }
}
