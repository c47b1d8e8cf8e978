using System.Numerics;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.World;
using Tarmac.Platform.Core;

namespace Tarmac.Game.City.Levels;

/// <summary>
/// The city's checkpoint runs, in level order: chains of glowing gates through the areas, each run with its own
/// time limit. Only the first gate of a run stands at the start; each pass shows the next. The runs grow from a
/// few gates down one downtown street to laps of the container port, the stunt arena, the airfield and the dirt
/// circuit in the hills, and the limits leave less to spare as they go (about a quarter to a third over a careful
/// drive in the first car early on, a fifth at the end).
/// </summary>
/// <remarks>
/// Gates stand across the road the car should be on, facing the way it passes (right-hand traffic: a car heading
/// north keeps to the east half of a street). Downtown streets are 14 m wide at x/z = -160, -80, 0, 80, 160; the
/// port's lanes run north-south between the container blocks at x = 348 and 403 with cross lanes along z = 0 and
/// z = ±235; the arena's floor is clear along x = 0 and x = 40; the airfield's taxiway runs along z = 440 and the
/// runway along z = 500; the dirt circuit is the closed curve of <see cref="CircuitPoint"/> round (-420, 0),
/// joined to the west arterial by the straight dirt road along z = 0.
/// </remarks>
public static class CheckpointRuns
{
    private const float Y = RoadBuilders.SurfaceY;

    private static readonly Vector3 N = -Vector3.UnitZ, S = Vector3.UnitZ, E = Vector3.UnitX, W = -Vector3.UnitX;

    /// <summary>One gate: where it stands (x, z), the way it is passed, its width, and whether it sits on the hills.</summary>
    public readonly record struct Gate(float X, float Z, Vector3 Forward, float Width = GateBuilders.DefaultWidth, bool OnTerrain = false);

    /// <summary>One run: its name, where the car starts and faces, the limit in seconds and the gates in order.</summary>
    public sealed record Run(string Name, Vector3 Start, Vector3 Forward, int Limit, Gate[] Gates);

    /// <summary>The runs, in level order.</summary>
    public static IReadOnlyList<Run> Runs { get; } = new[]
    {
        // 1. Up the main street and right at the top.
        new Run("MainStreet", new Vector3(3.5f, Y, 120f), N, 31, new[]
        {
            new Gate(0f, 40f, N), new Gate(0f, -40f, N), new Gate(50f, -80f, E),
        }),
        // 2. Round a downtown block, three right turns.
        new Run("RoundTheBlock", new Vector3(3.5f, Y, 62f), N, 40, new[]
        {
            new Gate(0f, 30f, N), new Gate(40f, 0f, E), new Gate(80f, 40f, S), new Gate(40f, 80f, W),
        }),
        // 3. East along the arterial through the port's gate and up a lane between the containers.
        new Run("HarbourGate", new Vector3(100f, Y, 3.5f), E, 47, new[]
        {
            new Gate(200f, 0f, E), new Gate(290f, 0f, E), new Gate(348f, -60f, N), new Gate(348f, -150f, N),
        }),
        // 4. South out of downtown, across the apron between the airliners and out along the taxiway.
        new Run("TerminalDash", new Vector3(-3.5f, Y, 100f), S, 55, new[]
        {
            new Gate(0f, 140f, S), new Gate(0f, 230f, S), new Gate(0f, 320f, S), new Gate(0f, 410f, S, 20f),
            new Gate(80f, 440f, E, 24f), new Gate(200f, 440f, E, 24f),
        }),
        // 5. Across the west side of downtown, turning both ways.
        new Run("Crosstown", new Vector3(-76.5f, Y, 140f), N, 59, new[]
        {
            new Gate(-80f, 40f, N), new Gate(-120f, 0f, W), new Gate(-160f, -40f, N), new Gate(-120f, -80f, E), new Gate(-80f, -120f, N),
        }),
        // 6. A zigzag through the middle of downtown, five turns.
        new Run("UptownZigzag", new Vector3(-80f, Y, 83.5f), E, 68, new[]
        {
            new Gate(-40f, 80f, E), new Gate(0f, 40f, N), new Gate(40f, 0f, E), new Gate(80f, -40f, N), new Gate(40f, -80f, W),
            new Gate(0f, -120f, N),
        }),
        // 7. North into the stunt arena, a lap of its floor past the jumps, and out through the arch again.
        new Run("ArenaLap", new Vector3(3.5f, Y, -120f), N, 77, new[]
        {
            new Gate(0f, -210f, N), new Gate(0f, -300f, N), new Gate(0f, -420f, N), new Gate(25f, -475f, E),
            new Gate(40f, -400f, S), new Gate(40f, -320f, S), new Gate(0f, -230f, S),
        }),
        // 8. Out west onto the dirt and half way round the circuit in the hills.
        new Run("HillTrail", new Vector3(-190f, Y, -3.5f), W, 81, new[]
        {
            new Gate(-225f, 0f, W), CircuitGate(0.55f), CircuitGate(1.3f), CircuitGate(2.1f), CircuitGate(MathF.PI),
        }),
        // 9. Flat out down the runway, then back along the taxiway.
        new Run("RunwaySprint", new Vector3(-370f, Y, 505f), E, 82, new[]
        {
            new Gate(-200f, 500f, E, 40f), new Gate(150f, 500f, E, 40f), new Gate(370f, 465f, N, 20f), new Gate(200f, 440f, W, 24f),
            new Gate(-100f, 440f, W, 24f),
        }),
        // 10. The container port end to end: up one lane, across the north end, down the next and back up the first.
        new Run("ContainerMaze", new Vector3(265f, Y, 3.5f), E, 102, new[]
        {
            new Gate(348f, -50f, N), new Gate(348f, -200f, N), new Gate(376f, -235f, E), new Gate(403f, -150f, S),
            new Gate(403f, 60f, S), new Gate(376f, 235f, W), new Gate(348f, 150f, N),
        }),
        // 11. A whole lap of the dirt circuit and back to the tarmac.
        new Run("HillCircuit", new Vector3(-190f, Y, -3.5f), W, 138, new[]
        {
            new Gate(-225f, 0f, W), CircuitGate(0.8f), CircuitGate(1.6f), CircuitGate(2.4f), CircuitGate(3.2f), CircuitGate(4.0f),
            CircuitGate(4.8f), CircuitGate(5.6f), new Gate(-262f, 0f, E, 12f, OnTerrain: true),
        }),
    };

    /// <summary>The runs' level objects under <paramref name="parent"/>, hidden, in level order.</summary>
    /// <summary>What the menu shows of each run: its name and the area of its finish.</summary>
    public static IReadOnlyList<LevelInfo> Catalog { get; } = Runs.Select(r => new LevelInfo(LevelCatalog.TitleOf(r.Name), LevelCatalog.AreaAt(r.Gates[^1].X, r.Gates[^1].Z))).ToArray();

    public static GameObject[] Build(Engine engine, Transform parent) => Build(engine, parent, Runs);

    /// <summary>Level objects for <paramref name="runs"/> (the city's, or a test ground's own).</summary>
    public static GameObject[] Build(Engine engine, Transform? parent, IReadOnlyList<Run> runs)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(runs);
        var levels = new GameObject[runs.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = BuildRun(engine, parent, runs[i], i + 1);
        return levels;
    }

    private static GameObject BuildRun(Engine engine, Transform? parent, Run run, int number)
    {
        var level = LevelObjects.Create<Checkpoint_Level>(engine, parent, "CheckpointRun" + number + "_" + run.Name, run.Start, run.Forward);
        level.AddComponent(new RunTimeLimit { Seconds = run.Limit });
        var gates = new LevelComplete[run.Gates.Length];
        for (int k = 0; k < gates.Length; k++)
        {
            var g = run.Gates[k];
            bool last = k == gates.Length - 1;
            var parts = GateBuilders.CheckpointGate(engine, level.Transform, "Gate" + (k + 1), new Vector3(g.X, Y, g.Z), g.Forward, finish: last, width: g.Width);
            if (g.OnTerrain) parts.Root.AddComponent<GroundSnap>();
            gates[k] = parts.Root.AddComponent(new LevelComplete
            {
                Totalcheckpoint = gates.Length, checkpoint = parts.Arch, confetti = parts.Confetti,
            });
            // Only the first gate stands at the start; each pass shows the next.
            if (k > 0) parts.Root.SetActive(false);
        }
        for (int k = 0; k + 1 < gates.Length; k++) gates[k].Nextcheckpoint = gates[k + 1].GameObject;
        return level;
    }

    // ----- the dirt circuit -----

    /// <summary>
    /// The dirt circuit's centre line at angle <paramref name="t"/> (radians, 0 = its east end where the dirt road
    /// joins, growing southwards), on the ground plane.
    /// </summary>
    public static Vector3 CircuitPoint(float t) => OffroadArea.CircuitPoint(t);

    /// <summary>The way along the circuit at angle <paramref name="t"/> (the way the runs drive it).</summary>
    public static Vector3 CircuitHeading(float t) => Vector3.Normalize(CircuitPoint(t + 0.01f) - CircuitPoint(t - 0.01f));

    private static Gate CircuitGate(float t)
    {
        var p = CircuitPoint(t);
        return new Gate(p.X, p.Z, CircuitHeading(t), 12f, OnTerrain: true);
    }
}
