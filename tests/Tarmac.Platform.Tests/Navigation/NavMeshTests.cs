/*
 * Checks path finding over flat convex polygons and the agent that walks the result. Meshes are
 * built from rectangles or raw outlines; TryFindPath fills a caller's list with the start, the
 * bends and the end, all placed on the mesh. The last test puts a NavMeshAgent on a GameObject and
 * drives it with fixed engine frames, comparing its travel time with the path length.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Navigation;

namespace Tarmac.Platform.Tests.Navigation;

public class NavMeshTests
{
    // An L of three rectangles round a solid block at x 0..10, z 0..10: the way from the south arm to the east arm
    // must bend at the block's corner, never cut across it.
    private static NavMesh LShape() => NavMesh.FromRectangles(new[]
    {
        (-4f, 0f, 0f, 20f, 0.2f), // west arm, x -4..0, z 0..20
        (-4f, -4f, 0f, 0f, 0.2f), // the corner piece
        (0f, -4f, 20f, 0f, 0.1f), // north arm, x 0..20, z -4..0
    });

    [Fact]
    public void A_path_round_a_corner_bends_once_at_the_corner_and_keeps_to_the_mesh()
    {
        var mesh = LShape();
        // Rectangles count as neighbours where their edges touch: the west arm meets only the
        // corner piece, which meets both arms.
        Assert.Equal(1, mesh.NeighbourCount(0));
        Assert.Equal(2, mesh.NeighbourCount(1));
        var corners = new List<Vector3>();
        Assert.True(mesh.TryFindPath(new Vector3(-2f, 0f, 18f), new Vector3(18f, 0f, -2f), corners));
        Assert.Equal(3, corners.Count);
        Assert.Equal(new Vector3(-2f, 0.2f, 18f), corners[0]);
        // Only X and Z are checked at the bend, since pieces at heights 0.2 and 0.1 meet there.
        Assert.Equal(0f, corners[1].X, 3);
        Assert.Equal(0f, corners[1].Z, 3);
        Assert.Equal(new Vector3(18f, 0.1f, -2f), corners[2]);
    }

    [Fact]
    public void A_straight_way_has_no_bends_and_a_detached_part_has_no_way()
    {
        var mesh = NavMesh.FromRectangles(new[]
        {
            (0f, 0f, 10f, 4f, 0f), (10f, 0f, 20f, 4f, 0f), (30f, 0f, 40f, 4f, 0f),
        });
        var corners = new List<Vector3>();
        Assert.True(mesh.TryFindPath(new Vector3(1f, 0f, 2f), new Vector3(19f, 0f, 2f), corners));
        Assert.Equal(2, corners.Count);
        // The list still holds the two corners of the path before; a failed search must empty it,
        // so no caller walks a stale path.
        Assert.False(mesh.TryFindPath(new Vector3(1f, 0f, 2f), new Vector3(35f, 0f, 2f), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Points_off_the_mesh_are_moved_onto_its_nearest_edge()
    {
        var mesh = LShape();
        // The point is 5 m from both arms on the ground plane, so either edge is accepted below.
        var p = mesh.ClosestPoint(new Vector3(5f, 3f, 5f), out int poly);
        Assert.True(poly >= 0);
        // Inside the block: the nearest walkable point is on the north arm's edge or the west arm's.
        Assert.True((MathF.Abs(p.Z) < 1e-3f && p.X > 0f) || (MathF.Abs(p.X) < 1e-3f && p.Z > 0f), $"{p}");
        var corners = new List<Vector3>();
        Assert.True(mesh.TryFindPath(new Vector3(-2f, 0f, 30f), new Vector3(30f, 0f, -2f), corners));
        Assert.Equal(new Vector3(-2f, 0.2f, 20f), corners[0]);
        Assert.Equal(new Vector3(20f, 0.1f, -2f), corners[^1]);
    }

    [Fact]
    public void A_polygon_that_is_not_convex_or_too_small_is_refused()
    {
        // The corner at (1, 1) turns the other way from the rest, which makes the outline concave.
        // The second case has just two points and so no area.
        var dart = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(1, 1), new Vector2(0, 4) };
        Assert.Throws<ArgumentException>(() => new NavMesh(new[] { dart }, new[] { 0f }));
        Assert.Throws<ArgumentException>(() => new NavMesh(new[] { new[] { Vector2.Zero, Vector2.One } }, new[] { 0f }));
        // Either winding is taken.
        var clockwise = new[] { new Vector2(0, 0), new Vector2(0, 4), new Vector2(4, 4), new Vector2(4, 0) };
        Assert.Equal(0, new NavMesh(new[] { clockwise }, new[] { 0f }).PolygonAt(new Vector2(2, 2)));
    }

    [Fact]
    public void An_agent_walks_the_path_at_its_speed_turning_to_face_its_way_and_stops_at_the_end()
    {
        var e = new Engine();
        var go = new GameObject(e, "Walker");
        go.Transform.Position = new Vector3(-2f, 0f, 18f);
        // The turn rate is set very high so that facing follows the path almost at once and does
        // not disturb the checks.
        var agent = go.AddComponent(new NavMeshAgent { Mesh = LShape(), Speed = 2f, AngularSpeed = 10_000f });
        e.RunFrame(0.02f);
        Assert.True(agent.SetDestination(new Vector3(18f, 0f, -2f)));
        float length = agent.RemainingDistance;
        // Two equal legs of sqrt(2² + 18²) = 18.11 m, 36.22 m in all, so about 18.1 s at 2 m/s.
        Assert.InRange(length, 2f * MathF.Sqrt(2f * 2f + 18f * 18f) - 0.01f, 2f * MathF.Sqrt(2f * 2f + 18f * 18f) + 0.01f);
        float t = 0f;
        // The 60 s cap ends the loop if the agent never arrives; the time check below then fails.
        while (agent.HasPath && t < 60f)
        {
            e.RunFrame(0.02f);
            t += 0.02f;
            // A moment well inside the first leg, which takes about 9 s, so the agent is still on
            // the west arm at height 0.2.
            if (t is > 1f and < 1.1f)
            {
                // Heading north-east towards the corner (forward is -Z).
                var f = go.Transform.Forward;
                Assert.True(f.X > 0f && f.Z < 0f, $"facing {f}");
                Assert.Equal(0.2f, go.Transform.Position.Y, 3);
            }
        }
        Assert.InRange(t, length / 2f - 0.05f, length / 2f + 0.05f);
        Assert.True(Vector3.Distance(new Vector3(18f, 0.1f, -2f), go.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }
}
