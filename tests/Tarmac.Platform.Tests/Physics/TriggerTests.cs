/*
 * Checks which enter, stay and exit calls a trigger collider raises, and on which objects, as
 * bodies cross it, rest in it or are around while it is hidden. Each test builds its own world in
 * a PhysicsFixture, attaches its listeners before the first step, advances time and compares the
 * ordered event text. A logged name is that of the other collider's object, so a child part
 * appears under its own name and not its body's. Logs only grow during a test, so later checks
 * either repeat the earlier entries or skip past them.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A "Player" body with two colliders (front and rear child objects, 3 m apart) coasting along +X.</summary>
    private static (GameObject Body, Rigidbody Rb, Recorder Log) Player(PhysicsFixture f, float speed)
    {
        var body = new GameObject(f.Engine, "Player") { Tag = "Player" };
        foreach (var (name, x) in new[] { ("Front", 0f), ("Rear", -3f) })
        {
            // The tag goes on each part as well as on the body, because PlayerCounter tests the
            // tag of the object that holds the collider, which is the child.
            var part = new GameObject(f.Engine, name, body.Transform) { Tag = "Player" };
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent(new BoxCollider { Size = Vector3.One });
        }
        // With no gravity and no drag set to turn it, the body should keep its start velocity, so
        // any change in speed or height would have to come from the trigger.
        var rb = body.AddComponent(new Rigidbody { UseGravity = false, AngularDrag = 0f });
        var log = body.AddComponent<Recorder>();
        rb.Velocity = new Vector3(speed, 0, 0);
        return (body, rb, log);
    }

    /// <summary>
    /// Counts the way game code would, by tag, and keeps order and part name so that a doubled or
    /// missing call shows up in the list.
    /// </summary>
    private sealed class PlayerCounter : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player")) Seen.Add("in " + other.Name);
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (other.GameObject.CompareTag("Player")) Seen.Add("out " + other.Name);
        }
    }

    [Fact]
    public void Two_colliders_of_one_body_enter_once_each_and_leave_one_at_a_time_without_being_pushed()
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", new Vector3(10, 0, 0), new Vector3(6, 4, 4)); // x 7..13
        var counter = zone.AddComponent<PlayerCounter>();
        var zoneLog = zone.AddComponent<Recorder>();
        var (body, rb, bodyLog) = Player(f, 5f);

        f.Seconds(2.3f); // both inside (front entered at 1.3 s, rear at 1.9 s)
        Assert.Equal(new[] { "in Front", "in Rear" }, counter.Seen);
        f.Seconds(0.6f); // the front has left (2.7 s), the rear has not
        Assert.Equal(new[] { "in Front", "in Rear", "out Front" }, counter.Seen);
        // Ends at 4.0 s. The rear part trails by 3 m, so it clears x = 13 when the body is at 16.5
        // m, after 3.3 s.
        f.Seconds(1.1f);
        Assert.Equal(new[] { "in Front", "in Rear", "out Front", "out Rear" }, counter.Seen);
        Assert.Equal(counter.Seen.Count, zoneLog.Events.Count);
        // Stays are counted apart from Events, which is why the list above holds only the four
        // enters and exits.
        Assert.True(zoneLog.Stays > 50);

        // The object holding the Rigidbody hears each collider pair too.
        Assert.Equal(new[] { "enter Zone", "enter Zone", "exit Zone", "exit Zone" }, bodyLog.Events);
        // No collision response from a trigger.
        Assert.Equal(5f, rb.Velocity.X, 4);
        Assert.Equal(0f, body.Transform.Position.Y, 4);
        // 4.0 s at 5 m/s is 20 m; a push or a slowdown inside the zone would show here. The last
        // argument is a number of decimals, not a tolerance.
        Assert.Equal(20f, body.Transform.Position.X, 2);
    }

    [Fact]
    public void A_hidden_trigger_reports_nothing_and_a_shown_one_reports_a_fresh_enter()
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var log = zone.AddComponent<Recorder>();
        var box = f.Box("Crate", Vector3.Zero, Vector3.One);
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Step(3);
        Assert.Equal(new[] { "enter Crate" }, log.Events);

        zone.SetActive(false);
        // Read after hiding, so the later comparison covers only the steps taken while the zone is
        // off.
        int stays = log.Stays;
        f.Step(10);
        box.Transform.Position = new Vector3(50, 0, 0); // leaves while the zone is hidden
        f.Step(5);
        // The crate is back where it started before the zone returns, so the overlap looks
        // unchanged. The second enter therefore shows that hiding dropped the old pair, and no
        // exit is logged for it.
        box.Transform.Position = Vector3.Zero;
        f.Step(5);
        Assert.Equal(new[] { "enter Crate" }, log.Events);
        Assert.Equal(stays, log.Stays);

        zone.SetActive(true);
        f.Step(2);
        Assert.Equal(new[] { "enter Crate", "enter Crate" }, log.Events);
    }

    [Fact]
    public void A_trigger_riding_on_a_body_reports_static_colliders_it_passes()
    {
        var f = new PhysicsFixture();
        var post = f.Box("Post", new Vector3(6, 0, 0), new Vector3(0.5f, 3, 0.5f), dynamic: false);
        var postLog = post.AddComponent<Recorder>();
        var car = new GameObject(f.Engine, "Car");
        car.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 1), Center = new Vector3(0, 3, 0) }); // passes above the post
        var sensor = new GameObject(f.Engine, "Sensor", car.Transform);
        // The sphere reaches the post's near side (x = 5.75) with the car at 4.75 m, about 1.2 s
        // in, and clears the far side (6.25) at 7.25 m, about 1.8 s, well within the 3 s run.
        sensor.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        var rb = car.AddComponent(new Rigidbody { UseGravity = false });
        // The recorder sits on the car, not on the sensor, so this also checks that a child
        // trigger's events reach the object with the Rigidbody.
        var carLog = car.AddComponent<Recorder>();
        rb.Velocity = new Vector3(4, 0, 0);
        f.Seconds(3f);
        Assert.Equal(new[] { "enter Post", "exit Post" }, carLog.Events);
        Assert.Equal(new[] { "enter Sensor", "exit Sensor" }, postLog.Events);
        Assert.Equal(4f, rb.Velocity.X, 4);
    }

    // A fixed trigger with nothing inside is not queried while no awake body comes near it; each way a body can
    // still be, or come, inside must be seen as before.
    [Theory]
    [InlineData("falls asleep inside")]        // stays inside: no exit while it sleeps
    [InlineData("shown over a sleeper")]       // a trigger switched on round a sleeping body: enter
    [InlineData("moved over a sleeper")]       // a trigger moved onto a sleeping body: enter
    [InlineData("kinematic moved by hand")]    // a resting kinematic body put into it: enter
    [InlineData("awake body drives in")]       // from far away, while another body sleeps elsewhere
    public void A_still_trigger_sees_every_body_that_is_or_comes_inside(string how)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // For the move case the zone starts 30 m off, spanning x 28 to 32, clear of the sleeper at
        // 0.
        var zoneAt = how is "moved over a sleeper" ? new Vector3(30, 1, 0) : new Vector3(0, 1, 0);
        var zone = f.Trigger("Zone", zoneAt, new Vector3(4, 2, 4));
        var log = zone.AddComponent<Recorder>();
        if (how == "shown over a sleeper") zone.SetActive(false);
        var sleeper = f.Box("Sleeper", new Vector3(how is "awake body drives in" ? 60 : 0, 0.5f, 0), Vector3.One);
        var sleeperBody = sleeper.GetComponent<Rigidbody>()!;
        GameObject? other = null;
        if (how == "kinematic moved by hand")
        {
            // Removed before the first step, so it never enters the log. Its sleeperBody reference
            // is not read again in this case.
            f.Engine.DestroyImmediate(sleeper);
            other = f.Box("Mover", new Vector3(-40, 0.5f, 0), Vector3.One);
            other.GetComponent<Rigidbody>()!.IsKinematic = true;
        }
        if (how == "awake body drives in")
        {
            other = f.Box("Mover", new Vector3(-20, 0.5f, 0), Vector3.One);
            other.GetComponent<Rigidbody>()!.UseGravity = false;
        }
        f.Seconds(3f);
        if (how != "kinematic moved by hand") Assert.True(sleeperBody.IsSleeping);
        else Assert.True(other!.GetComponent<Rigidbody>()!.IsSleeping, "the kinematic body should rest asleep before it is put in");
        // Entries up to here come from the settling time; the cases that act on something skip
        // them and check only what their action caused.
        int before = log.Events.Count;

        // "falls asleep inside" has no branch on purpose of the case itself: nothing is touched,
        // and the zone simply runs another 3 s over a sleeping body.
        switch (how)
        {
            case "shown over a sleeper": zone.SetActive(true); break;
            case "moved over a sleeper": zone.Transform.Position = new Vector3(0, 1, 0); break;
            case "kinematic moved by hand": other!.Transform.Position = new Vector3(0, 0.5f, 0); break;
            // From x = -20 at 10 m/s the mover touches the zone (x -2 to 2) after 1.75 s and
            // leaves it after 2.25 s, so both events fall within the next 3 s.
            case "awake body drives in": other!.GetComponent<Rigidbody>()!.Velocity = new Vector3(10, 0, 0); break;
        }
        f.Seconds(3f);
        string name = other?.Name ?? "Sleeper";
        // Compares the whole log, since the single enter happened during the settling time and
        // neither a second enter nor an exit may follow.
        if (how == "falls asleep inside") Assert.Equal(new[] { "enter Sleeper" }, log.Events);
        else if (how == "awake body drives in") Assert.Equal(new[] { "enter Mover", "exit Mover" }, log.Events.Skip(before));
        else Assert.Equal(new[] { "enter " + name }, log.Events.Skip(before));
    }
}
