using Tarmac.Game.Gameplay;
using System.Diagnostics;
using Tarmac.Game.City;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Support;
using Tarmac.Game.Traffic;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Traffic;

/// <summary>
/// What the traffic costs: the headless city in free roam with the car driven round two downtown blocks along the
/// streets' centre lines (between the two lanes, so the traffic meets it at every junction), for nine simulated
/// minutes, once with the traffic hidden and once with it. Prints the figures; asserts only the drive itself.
/// </summary>
public class TrafficBenchmarkTests(ITestOutputHelper output)
{
    private const float DriveSeconds = 540f;

    [Fact]
    public void Long_drive_among_the_traffic_prints_its_speed_with_and_without_it()
    {
        var without = Drive(traffic: false);
        var with = Drive(traffic: true);
        output.WriteLine($"long drive, {DriveSeconds:0} s simulated: without traffic {without.Factor:0} x, with traffic {with.Factor:0} x; " +
            $"alloc {without.AllocPerFrame:0.0} / {with.AllocPerFrame:0.0} B per frame; driven {without.Metres:0} / {with.Metres:0} m; " +
            $"cars with a body at most {with.MostPhysical}, on average {with.MeanPhysical:0.0}");
        Assert.True(without.Metres > 2000f && with.Metres > 2000f, $"the drive stalled: {without.Metres:0} / {with.Metres:0} m");
    }

    private readonly record struct Figures(double Factor, double AllocPerFrame, float Metres, int MostPhysical, double MeanPhysical);

    private static Figures Drive(bool traffic)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(CityScene.SceneName);
        host.Frames(2);
        host.Runtime.Ui.Press("Drive");
        host.Wait(1f);
        // The lap passes speed cameras faster than some ask: their reward sequence would stop the clock.
        Gameplay_Handler.Of(host.Engine)!.DiableSpeedCameras();
        var root = host.Find(TrafficPlacement.RootName)!;
        var system = root.GetComponent<TrafficSystem>()!;
        if (!traffic) root.SetActive(false);
        var car = CarController.Active(host.Engine)!;
        var crowd = PedestrianCrowd.Of(host.Engine);
        // Round the blocks between the streets x = -80 and 0 and z = -80 and 80 on the centre lines, turning left
        // at each corner: a turn across the lane coming the other way, whose cars see the car ahead and wait.
        var lap = new List<Waypoint>();
        for (int k = 0; k < 12; k++)
        {
            lap.Add(new Waypoint(0f, 70f, 40f));
            lap.Add(new Waypoint(0f, -70f, 40f));
            lap.Add(new Waypoint(0f, -80f, 20f));
            lap.Add(new Waypoint(-10f, -80f, 20f));
            lap.Add(new Waypoint(-70f, -80f, 40f));
            lap.Add(new Waypoint(-80f, -80f, 20f));
            lap.Add(new Waypoint(-80f, -70f, 20f));
            lap.Add(new Waypoint(-80f, 70f, 40f));
            lap.Add(new Waypoint(-80f, 80f, 20f));
            lap.Add(new Waypoint(-70f, 80f, 20f));
            lap.Add(new Waypoint(-10f, 80f, 40f));
            lap.Add(new Waypoint(0f, 80f, 20f));
        }
        // Warm the JIT up on the first lap's start.
        host.Wait(2f);
        float metres = 0f;
        var last = car.Transform.Position;
        int frames = 0, most = 0;
        long physical = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // The driver yields as a person would to a car or a walker right in front, but not for ever: after four
        // seconds of waiting it goes on (a car waiting for the player at a junction would otherwise wait too).
        float waited = 0f;
        float Cap()
        {
            var p = car.Transform.Position;
            var f = car.Transform.Forward;
            bool blocked = false;
            if (traffic)
            {
                foreach (var c in system.Cars)
                {
                    var to = c.Position - p;
                    float ahead = to.X * f.X + to.Z * f.Z, side = MathF.Abs(to.X * f.Z - to.Z * f.X);
                    if (ahead > 2f && ahead < 10f && side < 2f) { blocked = true; break; }
                }
            }
            if (!blocked && crowd != null) blocked = crowd.AnyoneWithin(p + f * 6f, 2.5f);
            waited = blocked ? waited + host.FrameDt : 0f;
            return blocked && waited < 4f ? 0f : float.MaxValue;
        }
        Autopilot.Follow(host, car, lap, () =>
        {
            frames++;
            var p = car.Transform.Position;
            metres += (p - last).Length();
            last = p;
            int n = traffic ? system.PhysicalCount : 0;
            physical += n;
            most = Math.Max(most, n);
            return frames * host.FrameDt >= DriveSeconds;
        }, maxSeconds: DriveSeconds + 1f, speedCap: Cap);
        double wall = sw.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Figures(frames * host.FrameDt / wall, allocated / (double)Math.Max(1, frames), metres, most, physical / (double)Math.Max(1, frames));
    }
}
