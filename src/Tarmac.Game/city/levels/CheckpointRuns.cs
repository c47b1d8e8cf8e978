using System.Numerics;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.World;
using Tarmac.Platform.Core;

namespace Tarmac.Game.City.Levels;

/// <summary>
/// The city's checkpoint runs, in level order: chains of glowing gates, each run with its own time limit. Only the
/// first gate of a run stands at the start; each pass shows the next.
/// </summary>
public static class CheckpointRuns
{
    private const float Y = RoadBuilders.SurfaceY;

    /// <summary>One gate: where it stands (x, z), the way it is passed, its width, and whether it sits on the hills.</summary>
    public readonly record struct Gate(float X, float Z, Vector3 Forward, float Width = GateBuilders.DefaultWidth, bool OnTerrain = false);

    /// <summary>One run: its name, where the car starts and faces, the limit in seconds and the gates in order.</summary>
    public sealed record Run(string Name, Vector3 Start, Vector3 Forward, int Limit, Gate[] Gates);

    /// <summary>The runs, in level order.</summary>
    public static IReadOnlyList<Run> Runs { get; } = Array.Empty<Run>();

    /// <summary>The runs' level objects under <paramref name="parent"/>, hidden, in level order.</summary>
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
}
