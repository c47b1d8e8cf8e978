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

        float forwardSpeed = car.ForwardSpeed * 3.6f;
        float throttle = 0f, brake = 0f;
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
        car.SetOverride(throttle, brake, steer, 0f);
    }
}
