/*
 * Drives a car at, past or up against a post and checks when Knockable turns it from static
 * scenery into a simulated body. Each test builds a Scene, sets the car's motion and controls,
 * steps the physics and then reads the post's state, the recorded releases and the world's body
 * count.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Tests.Vehicles;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Physics;

/// <summary>
/// A knockable post (a static box 0.3 × 6 × 0.3 m on the car fixture's floor) stays static until something moving is
/// about to reach it, then is a loose body the hit pushes over.
/// </summary>
public class KnockableTests
{
    private sealed class Scene
    {
        public readonly CarFixture F = new();
        public readonly CarController Car;
        public readonly Knockable Post;
        public readonly List<float> Releases = new();

        public Scene(float postX)
        {
            Car = F.Car(CarPreset.Default, new Vector3(0f, 0f, 1000f));
            var go = new GameObject(F.Engine, "Post");
            // The post stands 25 m ahead of the car, which faces -Z. Its centre is at half its 6 m
            // height, so its foot is on the ground; postX shifts it sideways out of the car's
            // path.
            go.Transform.Position = new Vector3(postX, 3f, 975f);
            go.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 6f, 0.3f) });
            Post = go.AddComponent(new Knockable { Mass = 150f });
            Post.Released += (_, speed) => Releases.Add(speed);
            F.Steps(2);
        }
    }

    [Fact]
    public void Hit_at_50_kmh_the_post_comes_loose_falls_and_sleeps_and_the_car_drives_on()
    {
        var s = new Scene(0f);
        // Taken while the post is static, so that coming loose must add exactly one body.
        int bodies = s.F.Physics.BodyCount;
        s.Car.Body.Velocity = s.Car.Transform.Forward * (50f / 3.6f);
        s.Car.SetOverride(0.3f, 0f, 0f, 0f);
        float slowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            s.F.Steps(1);
            slowest = MathF.Min(slowest, s.Car.SpeedKmh);
        }
        Assert.True(s.Post.IsLoose);
        Assert.Equal(bodies + 1, s.F.Physics.BodyCount);
        var released = Assert.Single(s.Releases);
        // The car sets off at 50 / 3.6 = 13.9 m/s, and the reported speed must lie near that.
        Assert.InRange(released, 12f, 18f);
        Assert.True(slowest > 40f, $"the car dropped to {slowest:0} km/h");
        s.F.Steps(250);
        // An up.y below 0.2 means a tilt of more than 78°. The height check adds that the centre
        // has come down from 3 m.
        Assert.True(s.Post.Transform.Up.Y < 0.2f, $"the post still stands (up.y {s.Post.Transform.Up.Y:0.00})");
        Assert.True(s.Post.Transform.Position.Y < 0.5f, "the post does not lie on the ground");
        Assert.True(s.Post.Body!.IsSleeping, "the fallen post is still simulated");
    }

    [Theory]
    [InlineData(4f)]   // driving past, 4 m to the side
    [InlineData(1.6f)] // brushing past just clear of the mirrors
    public void Passing_it_leaves_it_static(float postX)
    {
        var s = new Scene(postX);
        int bodies = s.F.Physics.BodyCount;
        s.Car.Body.Velocity = s.Car.Transform.Forward * (50f / 3.6f);
        s.Car.SetOverride(0.3f, 0f, 0f, 0f);
        s.F.Steps(150);
        // Shows that the car really went by, 15 m beyond the post; otherwise a car that never
        // arrived would pass the checks below.
        Assert.True(s.Car.Transform.Position.Z < 960f, "the car did not pass the post");
        Assert.False(s.Post.IsLoose);
        Assert.Empty(s.Releases);
        Assert.Equal(bodies, s.F.Physics.BodyCount);
        // The Rigidbody must not exist before release, since having one would make the post
        // dynamic.
        Assert.Null(s.Post.GetComponent<Rigidbody>());
    }

    [Fact]
    public void A_car_standing_against_it_does_not_knock_it_loose()
    {
        var s = new Scene(0f);
        // Parked with its nose 20 cm from the post.
        s.Car.Reposition(new Vector3(0f, 0f, 975f + 0.15f + 0.2f + s.Car.Preset.Length * 0.5f), Quaternion.Identity);
        s.Car.SetOverride(0f, 0f, 0f, 1f);
        s.F.Seconds(3f);
        Assert.False(s.Post.IsLoose);
        // The post must not keep the parked car awake by its nearness.
        Assert.True(s.Car.Body.IsSleeping);
    }
}
