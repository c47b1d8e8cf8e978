using Tarmac.Platform.Core;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The registry of the modes of a run: one row per mode, naming the driving scene it belongs to and how to make
/// it. Adding a mode is one new file with its <see cref="GameplayMode"/> and one row here.
/// </summary>
/// <remarks>
/// Order matters twice. The controller's start asks the run modes in row order, so the level modes come in the
/// order their set-ups must run (parking, then free roam when no level mode is chosen, then the checkpoint run,
/// then the driving school). The pause menu's leave path asks the city missions in row order after the three it
/// tests by name (destruction, stunts, taxi).
/// </remarks>
public static class GameplayModes
{
    public const string FreeRoam = "FreeRoam";
    public const string Parking = "Parking";
    public const string CheckPoints = "CheckPoints";
    public const string DrivingSchool = "DrivingSchool";

    // The city missions the pause menu's leave path tests by name, in its order.
    public const string Destruction = "Destruction";
    public const string Stunts = "Stunts";
    public const string Taxi = "Taxi";

    /// <summary>One mode: its name, the scene it runs in and how to make it.</summary>
    public sealed record Row(string Name, string Scene, Func<GameplayMode> Create);

    public static readonly Row[] Rows =
    {
        new(Parking, SceneNames.Gameplay_City, () => new ParkingMode()),
        new(FreeRoam, SceneNames.Gameplay_City, () => new FreeRoamMode()),
        new(CheckPoints, SceneNames.Gameplay_City, () => new CheckpointsMode()),
        new(DrivingSchool, SceneNames.Gameplay_City, () => new DrivingSchoolMode()),
        new(Taxi, SceneNames.Gameplay_City, () => new TaxiMode()),
        new(Destruction, SceneNames.Gameplay_City, () => new DestructionMode()),
    };

    /// <summary>
    /// Adds the modes of <paramref name="scene"/> to the controller, in row order, on a "GameplayModes" object
    /// under it. Call while the scene is built, before its panels are built. <paramref name="rows"/> replaces the
    /// registry (tools and tests that try a mode out).
    /// </summary>
    public static IReadOnlyList<GameplayMode> AddTo(Gameplay_Handler handler, string scene, IReadOnlyList<Row>? rows = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        rows ??= Rows;
        var holder = new GameObject(handler.Engine, "GameplayModes", handler.Transform);
        var modes = new List<GameplayMode>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Scene != scene) continue;
            var mode = rows[i].Create();
            mode.Handler = handler;
            mode.ModeName = rows[i].Name;
            holder.AddComponent(mode);
            modes.Add(mode);
        }
        return modes;
    }
}
