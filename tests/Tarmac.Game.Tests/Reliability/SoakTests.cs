using System.Globalization;
using Tarmac.Game.Tests.Support;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Reliability;

/// <summary>
/// Random play through every scene (see <see cref="Soak"/>). The short form runs with the other tests;
/// TARMAC_SOAK_MINUTES=60 (and TARMAC_SOAK_SEED=N for another seed) gives the long form, `tools/reliability.sh`
/// runs it with the figures shown.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>Growth of the heap after a full collection taken as a leak: well above what a visit's noise is.</summary>
    private const long AllowedGrowthBytes = 2L * 1024 * 1024;

    [Fact]
    public void Random_play_through_every_scene_throws_nothing_logs_no_error_and_keeps_its_memory()
    {
        double minutes = Setting("TARMAC_SOAK_MINUTES", 6);
        int seed = (int)Setting("TARMAC_SOAK_SEED", 20261226);
        using var dir = new TempDir();
        using var soak = new Soak(dir.Path, seed, minutes * 60);
        SoakFigures figures;
        try
        {
            figures = soak.Run();
        }
        finally
        {
            output.WriteLine($"seed {seed}, {minutes} simulated minutes");
            output.WriteLine(soak.Figures.Describe());
        }

        Assert.True(figures.Errors.Count == 0, $"the game logged {figures.Errors.Count} errors:\n{string.Join("\n", figures.Errors.Take(10))}");
        var growth = figures.Growth(AllowedGrowthBytes);
        Assert.True(growth.Count == 0, "the heap grew:\n" + string.Join("\n", growth));
        // Every scene of the round was visited, the city through the menu's buttons.
        foreach (var scene in Soak.Round) Assert.Contains(figures.Visits, v => v.Scene == scene);
        Assert.True(figures.CityEntriesThroughTheMenu > 0, "the city was never reached through the menu: " + string.Join("; ", figures.MenuPathFailures));
    }

    private static double Setting(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
}
