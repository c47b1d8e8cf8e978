/*
 * Checks how driven metres are added up, stored and shown, using bodies that glide at a known
 * speed so that the expected distance is simply speed times time. Glider builds the host, an
 * optional stored record and a one-off scene, and each test then advances frames and reads the
 * TotalDistance preference or the running total. The caller owns the returned host and must
 * dispose of it.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Gameplay;

public class DistanceCalculatorTests
{
    /// <summary>A body gliding at a fixed speed with nothing to slow it, carrying the counter, and a readout label.</summary>
    private static (HeadlessHost Host, Label Readout) Glider(float speed, int counters = 1, float storedMetres = 0f, string? profileDir = null)
    {
        var host = new HeadlessHost(profileDir, TarmacGame.Install);
        // A non-finite record is skipped here because the caller writes it into prefs.json itself;
        // zero leaves the key unset.
        if (storedMetres != 0f && float.IsFinite(storedMetres)) host.Prefs.SetFloat("TotalDistance", storedMetres);
        Label? readout = null;
        host.Engine.Scenes.Register(new DelegateScene("Glide", e =>
        {
            var handler = new GameObject(e, "Gameplay_Handler").AddComponent<Gameplay_Handler>();
            var canvas = UiFactory.Canvas(e, "Hud");
            readout = UiFactory.Label(canvas, "distanceTravelled", "", UiLayout.Stretch(), 20f);
            handler.distanceTravelled = readout;
            for (int i = 0; i < counters; i++)
            {
                var car = new GameObject(e, "Glider" + i);
                // Gliders sit 5 m apart in height with a radius of 0.5 m, so they cannot touch and
                // slow each other.
                car.Transform.Position = new Vector3(0f, 50f + i * 5f, 0f);
                car.AddComponent(new SphereCollider { Radius = 0.5f });
                // Without gravity, drag or sleep the velocity set below stays constant, even at
                // very low speeds.
                var body = car.AddComponent(new Rigidbody { Mass = 1000f, UseGravity = false, Drag = 0f, CanSleep = false });
                body.Velocity = new Vector3(speed, 0f, 0f);
                car.AddComponent<DistanceCalculator>();
            }
        }));
        // Loading runs the scene delegate, which assigns readout, so the label exists by the time
        // it is returned.
        host.LoadScene("Glide");
        return (host, readout!);
    }

    [Fact]
    public void TwentyMetresPerSecondForFiftySeconds_AddsOneKilometre()
    {
        var (host, readout) = Glider(20f);
        using (host)
        {
            // At 60 frames a second this is 50 s, and 50 x 20 = 1000 m.
            host.Frames(50 * 60);
            Assert.InRange(host.Prefs.GetFloat("TotalDistance"), 995f, 1005f);
            Assert.InRange(host.Prefs.GetFloat("totalDistanceInKm"), 0.995f, 1.005f);
            Assert.Equal(host.Prefs.GetFloat("totalDistanceInKm").ToString("F2", System.Globalization.CultureInfo.InvariantCulture), readout.Text);
        }
    }

    [Fact]
    public void NothingGrowsWhilePaused()
    {
        var (host, _) = Glider(20f);
        using (host)
        {
            host.Frames(30);
            float before = host.Prefs.GetFloat("TotalDistance");
            host.Engine.Time.TimeScale = 0f;
            host.Frames(120);
            // Equality is exact: 120 frames at time scale 0 may not add even a rounding error.
            Assert.Equal(before, host.Prefs.GetFloat("TotalDistance"));
        }
    }

    [Fact]
    public void EveryCarOfTheSceneAddsToOneTotal_ContinuingTheStoredRecord()
    {
        // Two counters at 10 m/s for 10 s on top of 5 km already driven: 5200 m.
        var (host, _) = Glider(10f, counters: 2, storedMetres: 5000f);
        using (host)
        {
            host.Frames(600);
            Assert.InRange(host.Prefs.GetFloat("TotalDistance"), 5195f, 5205f);
        }
    }

    [Fact]
    public void TinyStepsStillCountOnAHugeTotal()
    {
        // At 3,000,000 m a float cannot hold a 1 cm step; the running total must not lose them.
        var (host, _) = Glider(0.6f, storedMetres: 3_000_000f);
        using (host)
        {
            host.Frames(60 * 100); // 60 m in steps of 1 cm
            // The running total is a decimal. Neighbouring floats near 3,000,000 are 0.25 m apart,
            // so adding 0.01 m to a float would change nothing and the 60 m would vanish.
            Assert.InRange(DistanceCalculator.totalDistance, 3_000_059m, 3_000_061m);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(3e38f)]
    [InlineData(1e29f)]
    [InlineData(-5f)]
    public void A_damaged_stored_distance_is_kept_as_it_is_and_nothing_throws(float stored)
    {
        using var log = Log.Capture(LogLevel.Warning);
        // The game refuses to store a non-finite figure, but an older or edited file may hold one.
        using var dir = new Tarmac.Game.Tests.Support.TempDir();
        // Infinities and NaN go into the file as quoted strings; the finite cases are stored by
        // Glider through SetFloat.
        if (!float.IsFinite(stored))
        {
            string text = float.IsNaN(stored) ? "NaN" : stored > 0 ? "Infinity" : "-Infinity";
            File.WriteAllText(dir.File("prefs.json"), "{\"int\":{},\"float\":{\"TotalDistance\":\"" + text + "\"},\"string\":{}}");
        }
        var (host, _) = Glider(20f, counters: 2, storedMetres: stored, profileDir: dir.Path);
        using (host)
        {
            host.Frames(120);
            float after = host.Prefs.GetFloat("TotalDistance");
            // Comparing bit patterns demands the identical value, NaN included.
            Assert.Equal(BitConverter.SingleToInt32Bits(stored), BitConverter.SingleToInt32Bits(after));
            // Once for the engine, not once per car or frame.
            Assert.Single(log.Snapshot(), e => e.Message.Contains("lifetime distance", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(16777213f)]
    [InlineData(123456.79f)]
    [InlineData(0.1f)]
    [InlineData(3.4e10f)]
    [InlineData(999999.94f)]
    public void The_stored_distance_reads_back_exactly_so_a_scene_start_never_moves_it(float stored)
    {
        // A plain float to decimal conversion keeps about seven significant digits, so 16777213
        // would become 16777210. TryRecord has to give a decimal that casts back to the same
        // float.
        Assert.True(DistanceCalculator.TryRecord(stored, out var metres));
        Assert.Equal(stored, (float)metres);
        // At speed 0 nothing is driven, so a changed figure could only come from loading and
        // saving it.
        var (host, _) = Glider(0f, storedMetres: stored);
        using (host)
        {
            host.Frames(30);
            Assert.Equal(stored, host.Prefs.GetFloat("TotalDistance"));
        }
    }

    [Fact]
    public void A_huge_time_scale_or_an_absurd_speed_adds_only_what_the_car_could_drive()
    {
        using var log = Log.Capture(LogLevel.Warning);
        var (fast, _) = Glider(20f);
        using (fast)
        {
            fast.Frames(10);
            float before = fast.Prefs.GetFloat("TotalDistance");
            fast.Engine.Time.TimeScale = 1e30f;
            fast.Frames(60);
            float grown = fast.Prefs.GetFloat("TotalDistance") - before;
            // At most the physics steps of each frame: 8 x 0.02 s at 20 m/s = 3.2 m a frame.
            Assert.InRange(grown, 0f, 60 * 3.2f + 0.5f);
        }

        var (broken, _) = Glider(5000f);
        using (broken)
        {
            broken.Frames(60);
            // One second at 5000 m/s would add 5000 m. The total must stay at 0, and the 60 frames
            // may produce only one warning.
            Assert.Equal(0f, broken.Prefs.GetFloat("TotalDistance"));
            Assert.Single(log.Snapshot(), e => e.Message.Contains("is not counted", StringComparison.Ordinal));
        }
    }
}
