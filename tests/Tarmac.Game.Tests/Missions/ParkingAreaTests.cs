using System.Numerics;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// The bay's rules on the small driving scene: a bay built by the level builder far from everything, and kinematic
/// boxes tagged "Player" moved by hand where the car's body would be, so each frame's overlaps are known exactly.
/// </summary>
public class ParkingAreaTests
{
    private const float BayWidth = 3f, BayLength = 6f;
    private static readonly Vector3 BayCentre = new(150f, 0f, 150f);

    // A car's lower body: clear of the ground, within the volumes' height.
    private static readonly Vector3 BodySize = new(1.8f, 0.5f, 4.2f);
    private const float BodyY = 0.15f + 0.25f;

    /// <summary>The scene in a level mode (so completing opens the next level), with one bay facing north.</summary>
    private sealed class BayScene : IDisposable
    {
        public readonly GameplayFixture F = new(prefs =>
        {
            prefs.SetInt("EnableParking", 1);
            prefs.SetInt("SelectedParkingMission", 0);
            prefs.SetInt("UnlockedParkingMissions", 0);
        });

        public readonly BayObjects Bay;
        public readonly ParkingArea_Handler Handler;

        public BayScene(bool withHandler = true)
        {
            F.Host.Frames(2);
            var e = F.Engine;
            BayObjects? bay = null;
            e.Build(() =>
            {
                var root = new GameObject(e, "BayLevel");
                var a = new AreaBuilder(new GeometrySink(oneCell: true), root, 1);
                bay = a.ParkingBay("ParkingArea", BayPose.Level(BayCentre, -Vector3.UnitZ), BayWidth, BayLength);
                return root;
            });
            Bay = bay!;
            Handler = ParkingArea_Handler.AddTo(Bay.Root, Bay.Inside, Bay.Head, Bay.RightSide, Bay.Entrance, Bay.LeftSide);
            // Without its handler the bay's flags still follow the car, but nothing completes.
            if (!withHandler) Handler.Enabled = false;
        }

        public Engine Engine => F.Engine;

        public PhysicsWorld Physics => PhysicsWorld.Of(F.Engine);

        public bool Won => F.Handler.rewardedpanel!.ActiveSelf;

        public ParkingArea_Inside Inside => Bay.Inside.GetComponent<ParkingArea_Inside>()!;

        public ParkingArea_OutSide Border(int k) => (k switch { 0 => Bay.Head, 1 => Bay.RightSide, 2 => Bay.Entrance, _ => Bay.LeftSide }).GetComponent<ParkingArea_OutSide>()!;

        public bool AnyBorder => Border(0).isTrue || Border(1).isTrue || Border(2).isTrue || Border(3).isTrue;

        /// <summary>A box on a kinematic body of its own, its centre <paramref name="right"/> m right of and <paramref name="ahead"/> m ahead of the bay's centre.</summary>
        public GameObject Probe(float right, float ahead, string tag = "Player", Vector3? size = null)
        {
            var e = F.Engine;
            return e.Build(() =>
            {
                var root = new GameObject(e, "Probe") { Tag = tag };
                root.Transform.Position = At(right, ahead);
                root.AddComponent(new Rigidbody { IsKinematic = true });
                var body = new GameObject(e, "ProbeBody", root.Transform) { Tag = tag };
                body.AddComponent(new BoxCollider { Size = size ?? BodySize });
                return root;
            });
        }

        public static Vector3 At(float right, float ahead) => BayCentre + new Vector3(right, BodyY, -ahead);

        /// <summary>
        /// Frames until at least one physics step has run (the overlaps are then those of the probes' poses), or a few
        /// frames when the world is stopped (after a win).
        /// </summary>
        public void Step()
        {
            long before = Physics.StepCount;
            for (int k = 0; k < 4 && Physics.StepCount == before; k++) F.Host.Frames(1);
        }

        public void Dispose() => F.Dispose();
    }

    // Half the body's length along the bay and half its width across it, to put its ends and sides on the lines.
    private const float HalfLength = 2.1f, HalfWidth = 0.9f;

    [Theory]
    [InlineData(0, 0f, BayLength / 2f - HalfLength + 0.05f)]  // its nose over the head line
    [InlineData(1, BayWidth / 2f - HalfWidth + 0.05f, 0f)]    // its right side over the right line
    [InlineData(2, 0f, -(BayLength / 2f - HalfLength + 0.05f))] // its tail over the way in
    [InlineData(3, -(BayWidth / 2f - HalfWidth + 0.05f), 0f)] // its left side over the left line
    public void On_a_border_it_is_not_parked_and_the_frame_it_clears_the_border_it_is(int border, float right, float ahead)
    {
        using var s = new BayScene();
        var probe = s.Probe(right, ahead);
        for (int k = 0; k < 20; k++) s.Step();
        Assert.True(s.Inside.isTrue);
        for (int k = 0; k < 4; k++) Assert.Equal(k == border, s.Border(k).isTrue);
        Assert.False(s.Won);
        Assert.False(s.Handler.IsLevelComplete);

        // Into the middle of the bay: the level is won in the very frame the border lets go, with no wait.
        probe.Transform.Position = BayScene.At(0f, 0f);
        for (int frame = 0; frame < 10 && !s.Won; frame++)
        {
            s.F.Host.Frames(1);
            Assert.Equal(s.Border(border).isTrue, !s.Won);
        }
        Assert.True(s.Won);
        Assert.True(s.Handler.IsLevelComplete);
        Assert.Equal(1, s.F.Host.Prefs.GetInt("UnlockedParkingMissions"));
        Assert.Equal(0f, s.Engine.Time.TimeScale);
    }

    [Fact]
    public void Rolling_through_at_speed_it_wins_the_first_step_it_is_in_the_bay_and_clear_of_every_line()
    {
        using var s = new BayScene();
        // From well short of the way in, straight up the bay at 15 m/s.
        float ahead = -BayLength / 2f - HalfLength - 3f;
        var probe = s.Probe(0f, ahead);
        s.Step();
        const float speed = 15f;
        // Clear of the lines: the body's ends within the lines' inner edges.
        float clear = BayLength / 2f - BayBuilders.BorderThickness / 2f - HalfLength;
        int steps = 0;
        while (!s.Won && steps < 200)
        {
            long before = s.Physics.StepCount;
            float stepAhead = ahead; // the pose the next physics step will see
            s.F.Host.Frames(1);
            bool stepped = s.Physics.StepCount != before;
            if (stepped) steps++;
            bool expected = stepped && MathF.Abs(stepAhead) < clear;
            Assert.True(s.Won == expected, $"at {stepAhead:0.00} m (clear inside ±{clear:0.00}), stepped {stepped}: won {s.Won}");
            ahead += speed * s.F.Host.FrameDt;
            probe.Transform.Position = BayScene.At(0f, ahead);
        }
        Assert.True(s.Won, "never won");
        Assert.Equal(1, s.F.Host.Prefs.GetInt("UnlockedParkingMissions"));
    }

    [Fact]
    public void After_the_win_the_bay_does_nothing_more_and_completes_the_level_once()
    {
        using var s = new BayScene();
        var probe = s.Probe(0f, 0f);
        s.Step();
        Assert.True(s.Won);
        int cash = s.F.Host.Prefs.GetInt("TotalCash");

        // Let the world run again and park, leave and park once more: a second completion would stop time again.
        s.Engine.Time.TimeScale = 1f;
        s.F.Handler.rewardedpanel!.SetActive(false);
        float[] route = { 0f, BayLength / 2f - HalfLength + 0.05f, 0f, BayLength + 2f, 0f };
        foreach (float ahead in route)
        {
            probe.Transform.Position = BayScene.At(0f, ahead);
            for (int k = 0; k < 10; k++) s.Step();
            Assert.True(s.Handler.IsLevelComplete);
            Assert.False(s.F.Handler.rewardedpanel!.ActiveSelf);
            Assert.Equal(1f, s.Engine.Time.TimeScale);
        }
        // The volumes keep following the car; only the handler stops.
        Assert.True(s.Inside.isTrue);
        Assert.Equal(cash, s.F.Host.Prefs.GetInt("TotalCash"));
        Assert.Equal(1, s.F.Host.Prefs.GetInt("UnlockedParkingMissions"));
    }

    [Fact]
    public void Each_flag_is_one_boolean_the_latest_enter_or_leave_of_a_player_collider_decides_and_other_tags_do_not_count()
    {
        using var s = new BayScene(withHandler: false);
        var border = s.Border(0);
        float onHead = BayLength / 2f;
        var small = new Vector3(0.8f, 0.5f, 0.8f);
        // Something else (a knocked cone, another car) on the line changes nothing.
        var other = s.Probe(0f, onHead, "Untagged", small);
        s.Step();
        Assert.False(border.isTrue);

        var a = s.Probe(-0.6f, onHead, size: small);
        s.Step();
        Assert.True(border.isTrue);
        var b = s.Probe(0.6f, onHead, size: small);
        s.Step();
        Assert.True(border.isTrue);
        // One of the two leaves: the flag clears although the other still touches the line.
        b.Transform.Position = BayScene.At(0.6f, 0f);
        s.Step();
        Assert.False(border.isTrue);
        Assert.True(s.Inside.isTrue);
        // The one left on the line moving about on it reports nothing new; leaving clears again, coming back sets it.
        a.Transform.Position = BayScene.At(-0.5f, onHead);
        s.Step();
        Assert.False(border.isTrue);
        a.Transform.Position = BayScene.At(-0.6f, 0f);
        s.Step();
        Assert.False(border.isTrue);
        a.Transform.Position = BayScene.At(-0.6f, onHead);
        s.Step();
        Assert.True(border.isTrue);
        other.Transform.Position = BayScene.At(0f, BayLength + 3f);
        s.Step();
        Assert.True(border.isTrue);
        // The floor volume follows the same rule.
        a.Transform.Position = BayScene.At(-0.6f, BayLength + 3f);
        s.Step();
        Assert.False(s.Inside.isTrue);
    }

    [Fact]
    public void With_one_collider_still_on_a_line_the_latest_leave_lets_the_level_be_won()
    {
        // The car's body and cabin are two colliders: as one boolean per volume, the border clears when either leaves.
        using var s = new BayScene();
        var small = new Vector3(0.8f, 0.5f, 0.8f);
        float onHead = BayLength / 2f;
        s.Probe(-0.6f, onHead, size: small);
        var b = s.Probe(0.6f, onHead, size: small);
        for (int k = 0; k < 5; k++) s.Step();
        Assert.False(s.Won);
        b.Transform.Position = BayScene.At(0.6f, 0f);
        s.Step();
        Assert.True(s.Won);
    }

    [Fact]
    public void A_missing_volume_is_logged_once_and_the_bay_never_completes()
    {
        using var s = new BayScene();
        using var log = Log.Capture(LogLevel.Warning);
        s.Handler.outside_2 = null;
        s.Probe(0f, 0f);
        for (int k = 0; k < 30; k++) s.Step();
        Assert.False(s.Won);
        Assert.False(s.Handler.IsLevelComplete);
        Assert.Single(log.Snapshot(), e => e.Category == "parking");
    }
}
