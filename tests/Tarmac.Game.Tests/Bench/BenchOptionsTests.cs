using Tarmac.Game.Profile;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.Bench;

/// <summary>The bench's choices of a drive: parsed from what the engine's command line passes through, written into the profile.</summary>
public class BenchOptionsTests
{
    [Theory]
    [InlineData(new[] { "bench" }, null, "normal")]
    [InlineData(new[] { "bench", "--area", "Offroad", "--weather", "rain" }, "Offroad", "rain")]
    [InlineData(new[] { "bench", "--weather", "storm", "--json", "--area", "seaport", "--render-only" }, "seaport", "storm")]
    public void The_command_line_chooses_the_area_and_weather(string[] args, string? area, string weather)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.True(o != null, error);
        var drive = BenchOptions.Parse(o.BenchArguments, out error);
        Assert.True(drive != null, error);
        Assert.Equal(area, drive.Area);
        Assert.Equal(weather, drive.Weather);
    }

    [Theory]
    [InlineData(new[] { "--weather", "hail" }, "--weather needs normal, storm or rain")]
    [InlineData(new[] { "--weather" }, "--weather needs normal, storm or rain")]
    [InlineData(new[] { "--area" }, "--area needs an area name")]
    [InlineData(new[] { "--area", "City", "--wat" }, "unknown argument '--wat'")]
    [InlineData(new[] { "--area", "Harbour" }, "unknown area 'Harbour' (one of City, Offroad, SeaPort, Airport, StuntsArena)")]
    [InlineData(new[] { "--weather", "rain", "--area", "--json" }, "unknown area '--json' (one of City, Offroad, SeaPort, Airport, StuntsArena)")]
    public void A_bad_bench_argument_is_explained(string[] args, string message)
    {
        Assert.Null(BenchOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData("SeaPort", "storm", PrefKeys.EnableLight)]
    [InlineData("City", "normal", PrefKeys.EnableNormal)]
    [InlineData("StuntsArena", "rain", PrefKeys.EnableRain)]
    public void The_drive_sets_one_area_and_one_weather_flag_as_the_menu_leaves_them(string area, string weather, string weatherFlag)
    {
        var prefs = PreferenceStore.InMemory();
        // Whatever an earlier choice left set is cleared.
        foreach (var a in BenchOptions.Areas) prefs.SetInt(a, 1);
        foreach (var flag in Tarmac.Game.City.Weathers.PrefKeys) prefs.SetInt(flag, 1);

        BenchOptions.ChooseDrive(prefs, BenchOptions.AreaKey(area)!, weather);

        foreach (var a in BenchOptions.Areas) Assert.Equal(a == area ? 1 : 0, prefs.GetInt(a, -1));
        foreach (var flag in new[] { PrefKeys.EnableNormal, PrefKeys.EnableLight, PrefKeys.EnableRain })
            Assert.Equal(flag == weatherFlag ? 1 : 0, prefs.GetInt(flag, -1));
    }

    [Fact]
    public void Area_names_match_without_regard_to_case_and_unknown_ones_are_refused()
    {
        Assert.Equal(PrefKeys.SeaPort, BenchOptions.AreaKey("seaport"));
        Assert.Equal(PrefKeys.StuntsArena, BenchOptions.AreaKey("STUNTSARENA"));
        Assert.Null(BenchOptions.AreaKey("Harbour"));
    }
}
