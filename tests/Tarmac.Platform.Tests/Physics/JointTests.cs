using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

/// <summary>
/// <see cref="CharacterJoint"/> on real bodies: the shared point holds under gravity and blows, the swing stops at
/// its limit, and a body taken out of the world and put back is joined again.
/// </summary>
public class JointTests
{
    /// <summary>A 0.2 × 0.6 × 0.2 bar whose top end is at <paramref name="top"/>, hanging straight down.</summary>
    private static (GameObject Go, Rigidbody Body) Bar(PhysicsFixture f, string name, Vector3 top, float mass = 3f)
    {
        var go = f.Box(name, top - new Vector3(0f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 0.2f), mass);
        return (go, go.GetComponent<Rigidbody>()!);
    }

    private static CharacterJoint Join(GameObject go, Rigidbody? to, float swing, float twist = 20f)
    {
        var j = go.AddComponent<CharacterJoint>();
        j.ConnectedBody = to;
        j.Anchor = new Vector3(0f, 0.3f, 0f);
        j.Axis = -Vector3.UnitY;
        j.SwingLimit = swing;
        j.TwistLimit = twist;
        return j;
    }

    [Theory]
    [InlineData(30f, 4f)]
    [InlineData(60f, 8f)]
    [InlineData(90f, 15f)]
    public void A_struck_two_link_chain_keeps_its_joints_together_and_swings_no_further_than_its_limits(float swing, float kick)
    {
        var f = new PhysicsFixture();
        var upper = Bar(f, "Upper", new Vector3(0f, 5f, 0f));
        var lower = Bar(f, "Lower", new Vector3(0f, 4.35f, 0f), 2f);
        var top = Join(upper.Go, null, swing);
        var mid = Join(lower.Go, upper.Body, swing);
        f.Step(1);
        Assert.True(top.IsConnected && mid.IsConnected);

        lower.Body.Velocity = new Vector3(kick, 0f, kick * 0.5f);
        float worstGap = 0f, settledGap = 0f, worstSwingTop = 0f, worstSwingMid = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Step(1);
            float gap = MathF.Max(Vector3.Distance(top.WorldAnchor, new Vector3(0f, 5f, 0f)), Vector3.Distance(mid.WorldAnchor, mid.ConnectedWorldAnchor));
            worstGap = MathF.Max(worstGap, gap);
            if (i >= 100) settledGap = MathF.Max(settledGap, gap);
            worstSwingTop = MathF.Max(worstSwingTop, top.SwingAngle);
            worstSwingMid = MathF.Max(worstSwingMid, mid.SwingAngle);
        }

        // A hard blow stretches a joint for a step or two, never apart; swinging freely it stays shut.
        Assert.True(worstGap < 0.08f, $"a joint opened by {worstGap:0.000} m");
        Assert.True(settledGap < 0.02f, $"a joint stayed open by {settledGap:0.000} m");
        // The limit is soft for a step or two under a blow; a few degrees over is all it gives.
        Assert.True(worstSwingTop < swing + 6f, $"top swung {worstSwingTop:0.0}° against a {swing}° limit");
        Assert.True(worstSwingMid < swing + 6f, $"middle swung {worstSwingMid:0.0}° against a {swing}° limit");
        // It did swing: the blow was not simply absorbed.
        Assert.True(worstSwingMid > MathF.Min(10f, swing * 0.5f), $"middle swung only {worstSwingMid:0.0}°");
    }

    [Fact]
    public void A_body_taken_out_of_the_world_and_put_back_is_joined_again_where_it_then_is()
    {
        var f = new PhysicsFixture();
        var upper = Bar(f, "Upper", new Vector3(0f, 5f, 0f));
        var lower = Bar(f, "Lower", new Vector3(0f, 4.35f, 0f));
        Join(upper.Go, null, 45f);
        var mid = Join(lower.Go, upper.Body, 45f);
        f.Step(2);
        Assert.True(mid.IsConnected);

        upper.Body.Enabled = false;
        f.Step(1);
        Assert.False(mid.IsConnected);
        // Without its partner the lower bar falls.
        f.Seconds(0.5f);
        Assert.True(lower.Go.Transform.Position.Y < 3.5f);

        upper.Body.Enabled = true;
        lower.Body.Teleport(new Vector3(0f, 4.05f, 0f), Quaternion.Identity);
        f.Step(2);
        Assert.True(mid.IsConnected);
        f.Seconds(1f);
        Assert.True(Vector3.Distance(mid.WorldAnchor, mid.ConnectedWorldAnchor) < 0.05f);
        Assert.True(lower.Go.Transform.Position.Y > 4f, "the rejoined bar fell away");
    }
}
