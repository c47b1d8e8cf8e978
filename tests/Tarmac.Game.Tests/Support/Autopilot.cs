using System.Numerics;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Support;

/// <summary>A point of a driven path and the speed to hold towards it; a negative speed reverses to it.</summary>
public readonly record struct Waypoint(float X, float Z, float SpeedKmh = 30f, float Radius = 2.5f)
{
    public Vector2 XZ => new(X, Z);
}

/// <summary>
/// Drives a car along waypoints the way a careful person would: steers at the next point (pure pursuit),
/// holds each point's speed with throttle and brake, stops and engages reverse for reversed points, and
/// slows for the last point. Tests use it to prove that a level can be won by driving it normally.
/// </summary>
public static class Autopilot
{
    /// <summary>
    /// Drives until <paramref name="done"/> holds (true) or the path is driven, the car comes to rest at its end
    /// and <paramref name="done"/> still fails, or <paramref name="maxSeconds"/> of frames pass (false).
    /// <paramref name="log"/> receives a line per reached point, for failure messages; <paramref name="reached"/> is
    /// told the index of each point as the car reaches it (a driver's own actions on the way, such as indicating).
    /// </summary>
    public static bool Drive(HeadlessHost host, CarController car, IReadOnlyList<Waypoint> path, Func<bool> done,
        float maxSeconds = 120f, List<string>? log = null, Action<int>? reached = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(car);
        int target = 0;
        int frames = (int)(maxSeconds / host.FrameDt);
        int restAtEnd = 0;
        try
        {
            for (int f = 0; f < frames; f++)
            {
                if (done()) return true;
                var pos = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
                // Advance past reached points (or points already behind the car).
                while (target < path.Count && Reached(car, path[target], pos)) log?.Add($"reached {target} at {pos.X:0.0},{pos.Y:0.0} after {f * host.FrameDt:0.0} s");
                if (target >= path.Count)
                {
                    // Brake to a stop, then hold the handbrake: the brake held at a standstill would select reverse.
                    bool rolling = car.SpeedKmh > 1f;
                    car.SetOverride(0f, rolling && car.Gear >= 0 ? 1f : 0f, 0f, rolling ? 0f : 1f);
                    if (rolling && car.Gear < 0) car.SetOverride(0.6f, 0f, 0f, 0f);
                    host.Frames(1);
                    if (car.SpeedKmh < 0.5f && ++restAtEnd > 30) return done();
                    continue;
                }
                var wp = path[target];
                bool reverse = wp.SpeedKmh < 0f;
                float want = MathF.Abs(wp.SpeedKmh);
                // Slow down for the last point so the car stops on it.
                if (target == path.Count - 1)
                {
                    float d = Vector2.Distance(pos, wp.XZ);
                    want = MathF.Min(want, MathF.Max(4f, d * 2.2f));
                }
                Steer(host, car, wp, pos, reverse, want);
                host.Frames(1);
            }
            return done();
        }
        finally
        {
            car.ClearOverride();
        }

        bool Reached(CarController c, Waypoint wp, Vector2 at)
        {
            if (Vector2.Distance(at, wp.XZ) <= wp.Radius)
            {
                reached?.Invoke(target);
                target++;
                return true;
            }
            return false;
        }
    }

    private static void Steer(HeadlessHost host, CarController car, Waypoint wp, Vector2 pos, bool reverse, float wantKmh)
    {
        var fwd3 = car.Transform.Forward;
        var right3 = car.Transform.Right;
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z));
        var right = Vector2.Normalize(new Vector2(right3.X, right3.Z));
        var to = wp.XZ - pos;
        float along = Vector2.Dot(to, fwd), side = Vector2.Dot(to, right);
        // Heading error towards the point. Reversing, steering right swings the tail right (as the driver sees it),
        // so the same sign of steering serves: the point's side as the driver sees it, measured from the tail.
        float angle = reverse ? MathF.Atan2(side, -along) : MathF.Atan2(side, along);
        float steer = Math.Clamp(angle / (MathF.PI / 6f), -1f, 1f);

        Pedals(car, reverse, wantKmh, out float throttle, out float brake);
        car.SetOverride(throttle, brake, steer, 0f);
    }

    /// <summary>Throttle and brake that hold <paramref name="wantKmh"/> forwards or (reverse) backwards, stopping and changing direction first.</summary>
    private static void Pedals(CarController car, bool reverse, float wantKmh, out float throttle, out float brake)
    {
        float forwardSpeed = car.ForwardSpeed * 3.6f;
        throttle = 0f;
        brake = 0f;
        if (!reverse)
        {
            if (forwardSpeed < -0.5f) brake = 1f; // still rolling back: stop first
            else if (car.Gear < 0) throttle = 0.6f; // throttle brings the gearbox back to first
            else
            {
                float err = wantKmh - forwardSpeed;
                if (err > 0f) throttle = Math.Clamp(err * 0.08f, 0.15f, 1f);
                else if (err < -3f) brake = Math.Clamp(-err * 0.05f, 0.1f, 1f);
            }
        }
        else
        {
            if (forwardSpeed > 0.5f || car.Gear >= 0) brake = 1f; // stop, then hold the brake until reverse engages
            else
            {
                float err = wantKmh + forwardSpeed; // forwardSpeed is negative while reversing
                if (err > 0f) brake = Math.Clamp(err * 0.08f, 0.15f, 1f); // in reverse the brake pedal drives
                else if (err < -3f) throttle = Math.Clamp(-err * 0.05f, 0.1f, 1f);
            }
        }
    }

    /// <summary>
    /// Drives the car's centre along the path as a line, the way a driver follows the line they mean to take: each run
    /// of points with the same direction (forwards, or backwards for negative speeds) is one leg, steered by pure
    /// pursuit (the rear axle aimed at the point <paramref name="lookahead"/> metres further along the line, with the
    /// car's own wheelbase and steering lock); the car slows for the end of each leg and stops on it before the next.
    /// Unlike <see cref="Drive"/> the points' radii are not used: a leg ends where its line ends. Returns as
    /// <see cref="Drive"/> does. <paramref name="speedCap"/>, when given, is asked each frame for the most the driver
    /// will do just now (km/h), say for something standing in front.
    /// </summary>
    public static bool Follow(HeadlessHost host, CarController car, IReadOnlyList<Waypoint> path, Func<bool> done,
        float maxSeconds = 120f, List<string>? log = null, float lookahead = 3.4f, Func<float>? speedCap = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(car);
        int frames = (int)(maxSeconds / host.FrameDt);
        int f = 0;
        var line = new List<Vector2>();
        var speeds = new List<float>();
        try
        {
            int i = 0;
            while (i < path.Count)
            {
                // One leg: the car's position, then the points up to the next change of direction.
                bool reverse = path[i].SpeedKmh < 0f;
                line.Clear();
                speeds.Clear();
                line.Add(Centre(car));
                while (i < path.Count && (path[i].SpeedKmh < 0f) == reverse)
                {
                    line.Add(path[i].XZ);
                    speeds.Add(MathF.Abs(path[i].SpeedKmh));
                    i++;
                }
                float length = 0f;
                for (int k = 1; k < line.Count; k++) length += Vector2.Distance(line[k - 1], line[k]);
                float progress = 0f;
                int segment = 0;
                for (; f < frames; f++)
                {
                    if (done()) return true;
                    var pos = Centre(car);
                    (progress, segment) = Project(line, pos, progress, segment);
                    float remaining = length - progress;
                    if (remaining < 0.12f) break;
                    float want = MathF.Min(speeds[Math.Min(segment, speeds.Count - 1)], MathF.Max(2.5f, remaining * 3f));
                    if (speedCap != null) want = MathF.Min(want, speedCap());
                    // Steer the rear axle onto the rear axle's own line: the centre's line, half a wheelbase back
                    // along the way the car faces.
                    var target = PointAt(line, progress + lookahead, out var tangent);
                    target -= (reverse ? -tangent : tangent) * (car.Preset.Wheelbase * 0.5f);
                    float steer = PursuitSteer(car, target, reverse);
                    Pedals(car, reverse, want, out float throttle, out float brake);
                    car.SetOverride(throttle, brake, steer, 0f);
                    host.Frames(1);
                }
                log?.Add($"leg to {line[^1].X:0.0},{line[^1].Y:0.0} ended at {Centre(car).X:0.00},{Centre(car).Y:0.00} after {f * host.FrameDt:0.0} s");
                // Stop on the leg's end before the next one (or the end of the path).
                if (Stop(host, car, car.Steer, done, ref f, frames)) return true;
            }
            return done();
        }
        finally
        {
            car.ClearOverride();
        }
    }

    /// <summary>
    /// Holds the wheel at <paramref name="steer"/> (−1 full left .. 1 full right) and creeps forwards or (negative
    /// <paramref name="speedKmh"/>) backwards until the car has turned <paramref name="degrees"/> (positive: its nose
    /// to the right), then stops: the set piece of a parallel park ("full lock until the car is at 45°"). Returns
    /// true as soon as <paramref name="done"/> holds, else false once stopped (or after <paramref name="maxSeconds"/>).
    /// </summary>
    public static bool Swing(HeadlessHost host, CarController car, float steer, float speedKmh, float degrees, Func<bool> done,
        float maxSeconds = 30f, List<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(car);
        int frames = (int)(maxSeconds / host.FrameDt);
        bool reverse = speedKmh < 0f;
        float turned = 0f, last = Yaw(car);
        try
        {
            int f = 0;
            for (; f < frames && MathF.Abs(turned) < MathF.Abs(degrees); f++)
            {
                if (done()) return true;
                float yaw = Yaw(car);
                float step = yaw - last;
                if (step > 180f) step -= 360f;
                if (step < -180f) step += 360f;
                turned += step;
                last = yaw;
                Pedals(car, reverse, MathF.Abs(speedKmh), out float throttle, out float brake);
                car.SetOverride(throttle, brake, steer, 0f);
                host.Frames(1);
            }
            log?.Add($"swing of {turned:0} degrees ended at {Centre(car).X:0.00},{Centre(car).Y:0.00} after {f * host.FrameDt:0.0} s");
            return Stop(host, car, steer, done, ref f, frames) || done();
        }
        finally
        {
            car.ClearOverride();
        }
    }

    /// <summary>
    /// Brakes to a standstill with the wheel held at <paramref name="steer"/>, then holds the handbrake for a moment
    /// (the brake held at a standstill would select the other direction). True if <paramref name="done"/> held meanwhile.
    /// </summary>
    private static bool Stop(HeadlessHost host, CarController car, float steer, Func<bool> done, ref int f, int frames)
    {
        for (int rest = 0; f < frames && rest < 20; f++)
        {
            if (done()) return true;
            bool rolling = car.SpeedKmh > 0.3f;
            if (!rolling) rest++;
            // In reverse the throttle pedal brakes.
            bool inReverse = car.Gear < 0;
            car.SetOverride(rolling && inReverse ? 0.6f : 0f, rolling && !inReverse ? 1f : 0f, steer, rolling ? 0f : 1f);
            host.Frames(1);
        }
        return false;
    }

    /// <summary>The car's heading in degrees, growing as it turns to the right.</summary>
    private static float Yaw(CarController car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, -f.Z) * (180f / MathF.PI);
    }

    private static Vector2 Centre(CarController car) => new(car.Transform.Position.X, car.Transform.Position.Z);

    /// <summary>How far along the line the point lies (never going back), and on which segment.</summary>
    private static (float Progress, int Segment) Project(List<Vector2> line, Vector2 p, float progress, int segment)
    {
        float before = 0f;
        for (int k = 1; k <= segment; k++) before += Vector2.Distance(line[k - 1], line[k]);
        float best = progress;
        int bestSegment = segment;
        float bestDistance = float.MaxValue;
        // Look at this segment and the next two only, so a line that doubles back is not cut short.
        for (int k = segment; k < Math.Min(line.Count - 1, segment + 3); k++)
        {
            var a = line[k];
            var ab = line[k + 1] - a;
            float len = ab.Length();
            float t = len > 1e-5f ? Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f) : 0f;
            float d = Vector2.Distance(p, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = MathF.Max(progress, before + t * len);
                bestSegment = k;
            }
            before += len;
        }
        return (best, bestSegment);
    }

    /// <summary>The point <paramref name="s"/> metres along the line (past its end, further along its last segment) and the line's direction there.</summary>
    private static Vector2 PointAt(List<Vector2> line, float s, out Vector2 tangent)
    {
        tangent = Vector2.Zero;
        for (int k = 1; k < line.Count; k++)
        {
            float len = Vector2.Distance(line[k - 1], line[k]);
            if (len > 1e-5f) tangent = (line[k] - line[k - 1]) / len;
            if (s <= len || k == line.Count - 1) return line[k - 1] + tangent * s;
            s -= len;
        }
        return line[^1];
    }

    /// <summary>Pure pursuit from the rear axle: the steering that puts the rear axle on an arc through the target.</summary>
    private static float PursuitSteer(CarController car, Vector2 target, bool reverse)
    {
        var fwd3 = car.Transform.Forward;
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z));
        var right3 = car.Transform.Right;
        var right = Vector2.Normalize(new Vector2(right3.X, right3.Z));
        float wheelbase = car.Preset.Wheelbase;
        var rear = Centre(car) - fwd * (wheelbase * 0.5f);
        var to = target - rear;
        float d = MathF.Max(0.5f, to.Length());
        var travel = reverse ? -fwd : fwd;
        float sinAlpha = Vector2.Dot(to, right) / d;
        // Behind the way of travel: turn as hard as possible towards it.
        if (Vector2.Dot(to, travel) < 0f) sinAlpha = MathF.Sign(sinAlpha);
        float delta = MathF.Atan(2f * wheelbase * sinAlpha / d) * (180f / MathF.PI);
        return Math.Clamp(delta / MathF.Max(1f, car.SteerAngleLimit), -1f, 1f);
    }
}
