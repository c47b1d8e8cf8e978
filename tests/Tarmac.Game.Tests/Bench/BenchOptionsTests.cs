/*
 * Covers the parsing of bench arguments and the writing of the chosen drive into preferences. The
 * accepted command lines go through LaunchOptions.Parse and then BenchOptions.Parse, as in
 * Launcher, while the refused ones go straight to the second parser. The writing tests call
 * ChooseLevel or ChooseDrive on an in-memory store and read the keys back; for levels, the result
 * is compared with a real menu clicked through in a MenuFixture. Reads fall back to -1, which
 * tells a key that was never written from one set to 0.
 */
using Tarmac.Game.Profile;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.Bench;

/// <summary>The bench's choices of a drive: parsed from what the engine's command line passes through, written into the profile.</summary>
public class BenchOptionsTests
{
    /// <summary>
    /// Bench choices may stand in any order with flags such as --json between them. The area keeps
    /// the spelling it was typed in, "seaport" in the third case; AreaKey turns it into the proper
    /// key later. Without flags the area is null and the weather "normal".
    /// </summary>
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

    /// <summary>
    /// For --weather, --mode and --level a missing value gives the same message as a bad one.
    /// --area takes the next word whatever it looks like, so "--area --json" is reported as an
    /// unknown area called '--json'.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--weather", "hail" }, "--weather needs normal, storm or rain")]
    [InlineData(new[] { "--weather" }, "--weather needs normal, storm or rain")]
    [InlineData(new[] { "--area" }, "--area needs an area name")]
    [InlineData(new[] { "--area", "City", "--wat" }, "unknown argument '--wat'")]
    [InlineData(new[] { "--mode", "hover" }, "--mode needs parking, checkpoint or school")]
    [InlineData(new[] { "--mode" }, "--mode needs parking, checkpoint or school")]
    [InlineData(new[] { "--level", "2" }, "--level needs --mode")]
    [InlineData(new[] { "--mode", "parking", "--level", "-1" }, "--level needs a level index (0 for the first)")]
    [InlineData(new[] { "--mode", "parking", "--level", "two" }, "--level needs a level index (0 for the first)")]
    [InlineData(new[] { "--mode", "school", "--level" }, "--level needs a level index (0 for the first)")]
    [InlineData(new[] { "--area", "Harbour" }, "unknown area 'Harbour' (one of City, Offroad, SeaPort, Airport, StuntsArena)")]
    [InlineData(new[] { "--weather", "rain", "--area", "--json" }, "unknown area '--json' (one of City, Offroad, SeaPort, Airport, StuntsArena)")]
    public void A_bad_bench_argument_is_explained(string[] args, string message)
    {
        Assert.Null(BenchOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The mode comes back in lower case ("School" gives "school"), --level may stand before
    /// --mode, and the level is 0 when it is not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "bench" }, null, 0)]
    [InlineData(new[] { "bench", "--mode", "parking", "--level", "2" }, "parking", 2)]
    [InlineData(new[] { "bench", "--level", "4", "--area", "City", "--mode", "School" }, "school", 4)]
    [InlineData(new[] { "bench", "--mode", "checkpoint", "--json" }, "checkpoint", 0)]
    public void The_command_line_chooses_a_level_to_start(string[] args, string? mode, int level)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.True(o != null, error);
        var drive = BenchOptions.Parse(o.BenchArguments, out error);
        Assert.True(drive != null, error);
        Assert.Equal((mode, level), (drive.Mode, drive.Level));
    }

    /// <summary>The keys the bench writes for a level are the ones the menu leaves when that level's card is clicked.</summary>
    [Theory]
    [InlineData("parking", "CheckParking", "ParkingMission", 2, PrefKeys.EnableDrivingSchool)]
    [InlineData("checkpoint", "CheckPoints", "CheckPointsMission", 0, PrefKeys.EnableParking)]
    [InlineData("school", "DrivingSchool", "DrivingMission", 3, PrefKeys.EnableCheckPoints)]
    public void A_level_is_chosen_in_the_profile_as_the_menu_leaves_it(string mode, string toggle, string card, int level, string earlierMode)
    {
        // The three mode switches and the three selected-level keys. All six are compared, so a
        // switch left on from the earlier mode fails the test as surely as a wrong level.
        string[] keys = [PrefKeys.EnableParking, PrefKeys.EnableCheckPoints, PrefKeys.EnableDrivingSchool,
            PrefKeys.SelectedParkingMission, PrefKeys.SelectCheckPointsMissions, PrefKeys.SelectedDrivingMission];

        // An earlier run chose another mode, which the choice must switch off.
        var bench = PreferenceStore.InMemory();
        bench.SetInt(earlierMode, 1);
        BenchOptions.ChooseLevel(bench, mode, level);

        using var f = new Tarmac.Game.Tests.Shell.MenuFixture(p =>
        {
            // The menu starts from the same earlier mode as the bench's store. The unlock values
            // of 4 cover the cards clicked here, of which the highest has index 3.
            p.SetInt(earlierMode, 1);
            p.SetInt(PrefKeys.UnlockedParkingMissions, 4);
            p.SetInt(PrefKeys.UnlockedCheckPointsMissions, 4);
            p.SetInt(PrefKeys.UnlockedSelectedDrivingMission, 4);
        }).Open();
        // The clicks walk the menu in the order a player meets it: play, mode selection, the
        // mode's toggle, then a card named by prefix and level, such as "ParkingMission2". A frame
        // passes between the toggle and the card.
        f.Host.Click("PlayBtn");
        f.Host.Click("SelectMode0");
        f.Host.Click("modeSelection");
        f.Host.Click(toggle);
        f.Host.Frames(1);
        f.Host.Click(card + level);

        // Because a missing key reads as -1 on both sides, the bench must also leave unwritten
        // whatever the menu leaves unwritten.
        foreach (var key in keys) Assert.True(f.Prefs.GetInt(key, -1) == bench.GetInt(key, -1), $"{key}: menu {f.Prefs.GetInt(key, -1)}, bench {bench.GetInt(key, -1)}");
        // The loop above would also pass if both sides had failed to store the level, so the
        // selected key is checked against the level itself.
        Assert.Equal(level, bench.GetInt(BenchOptions.LevelModes[BenchOptions.LevelModeIndex(mode)].Keys.Selected, -1));
    }

    [Fact]
    public void A_level_past_the_end_of_its_list_is_refused_before_anything_runs()
    {
        var o = LaunchOptions.Parse(["bench", "--mode", "parking", "--level", "999"], out var error)!;
        var drive = BenchOptions.Parse(o.BenchArguments, out error)!;
        // Parsing accepts 999; it is Bench.Run that turns the level down, with the same code 2
        // that Launcher returns for bad arguments.
        Assert.Equal(2, Tarmac.Bench.Run(o, drive));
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

        // ChooseDrive takes the preference key and not the typed name, so the name goes through
        // AreaKey first.
        BenchOptions.ChooseDrive(prefs, BenchOptions.AreaKey(area)!, weather);

        // The flags not chosen must be stored as 0. Deleting them would not do, since a missing
        // key reads as -1 here.
        foreach (var a in BenchOptions.Areas) Assert.Equal(a == area ? 1 : 0, prefs.GetInt(a, -1));
        foreach (var flag in new[] { PrefKeys.EnableNormal, PrefKeys.EnableLight, PrefKeys.EnableRain })
            Assert.Equal(flag == weatherFlag ? 1 : 0, prefs.GetInt(flag, -1));
    }

    /// <summary>
    /// AreaKey gives back the key in its own spelling whatever the case of the input, and null for
    /// a name it does not know, which is how callers can tell a refusal.
    /// </summary>
    [Fact]
    public void Area_names_match_without_regard_to_case_and_unknown_ones_are_refused()
    {
        Assert.Equal(PrefKeys.SeaPort, BenchOptions.AreaKey("seaport"));
        Assert.Equal(PrefKeys.StuntsArena, BenchOptions.AreaKey("STUNTSARENA"));
        Assert.Null(BenchOptions.AreaKey("Harbour"));
    }
}
