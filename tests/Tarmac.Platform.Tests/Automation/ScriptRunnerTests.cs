/*
 * Drives ScriptRunner against a small engine with in-memory preferences and analytics, and checks
 * the parsing of LaunchOptions. Make builds the world and Run plays the host: it parses a script,
 * pulls frame counts from the runner and runs that many engine frames before asking for more. A
 * failing step surfaces as a ScriptException carrying the step and its line. The launch option
 * tests need none of this and only parse argument arrays.
 */
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.Tests.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>
    /// Records what the runner sends as plain strings, so a test can compare the whole sequence in
    /// order.
    /// </summary>
    private sealed class FakeInput : IScriptInput
    {
        public List<string> Calls = new();
        public string? Key(string action, string keyName)
        {
            // A returned string is the reason for failure and null means success. The refused key
            // is not recorded.
            if (keyName == "Bogus") return "unknown key 'Bogus'";
            Calls.Add($"{action} {keyName}");
            return null;
        }
        public void PointerMove(float x, float y) => Calls.Add($"move {x} {y}");
        public void PointerButton(bool down, int button) => Calls.Add(down ? "down" : "up");
        public void Scroll(float delta) => Calls.Add($"scroll {delta}");
    }

    /// <summary>
    /// Menu is loaded here, before any frame runs, so scripts start with PlayBtn present and shown.
    /// The frame time of 0.02 s given to the context is what the tests' frame counts rest on.
    /// </summary>
    private static (ScriptRunner runner, Engine engine, FakeInput input, PreferenceStore prefs, AnalyticsLog analytics) Make()
    {
        var e = new Engine();
        e.Scenes.Register(new DelegateScene("Menu", _ => new GameObject("PlayBtn")));
        e.Scenes.LoadScene("Menu");
        var input = new FakeInput();
        var prefs = PreferenceStore.InMemory();
        var analytics = AnalyticsLog.InMemory();
        var ctx = new ScriptContext(e, 0.02f, headless: true)
        {
            Input = input,
            Prefs = prefs,
            Analytics = analytics,
            Click = name => e.Find(name, activeOnly: true) == null ? $"no shown button '{name}'" : null,
        };
        return (new ScriptRunner(ctx), e, input, prefs, analytics);
    }

    /// <summary>Runs the script like a host does and returns the frames it asked for.</summary>
    private static int Run(ScriptRunner runner, Engine e, string script)
    {
        int frames = 0;
        var it = runner.Execute(ScriptStep.Parse(script));
        // Each value the runner yields is the number of frames to run before it is resumed. The
        // frames must run inside the loop, between two MoveNext calls, or a later step would see
        // the engine too early. A count of 0 runs no frame and goes straight on.
        while (it.MoveNext())
            for (int i = 0; i < it.Current; i++) { e.RunFrame(runner.Context.FrameDt); frames++; }
        return frames;
    }

    [Fact]
    public void Parse_SkipsCommentsAndBlankLines_KeepingLineNumbersAndInnerHashes()
    {
        var steps = ScriptStep.Parse("# header\n\nwait 2.5   # two and a half\npref string Name a#b c\r\n  frames 3");
        Assert.Equal(3, steps.Count);
        Assert.Equal((3, "wait"), (steps[0].Line, steps[0].Verb));
        // RestAfter(3) skips the three words "pref string Name" and returns the rest with its
        // inner space kept.
        Assert.Equal("a#b c", steps[1].RestAfter(3));
        Assert.Equal(5, steps[2].Line);
    }

    [Fact]
    public void HideAndShow_SwitchAnObjectOffAndOn_AndNameAMissingOne()
    {
        var (runner, e, _, _, _) = Make();
        Run(runner, e, "hide PlayBtn\nexpect inactive PlayBtn");
        // Find is called without activeOnly here, because it has to return the object while it is
        // hidden.
        Assert.False(e.Find("PlayBtn")!.ActiveSelf);
        Run(runner, e, "show PlayBtn\nexpect active PlayBtn");
        Assert.True(e.Find("PlayBtn")!.ActiveSelf);
        var error = Assert.Throws<ScriptException>(() => Run(runner, e, "hide Nothing"));
        Assert.Contains("no object named 'Nothing'", error.Message);
    }

    [Fact]
    public void WaitAndFrames_AdvanceRealTimeInFixedFrames()
    {
        var (runner, e, _, _, _) = Make();
        int frames = Run(runner, e, "wait 2.5\nframes 10\nwait 0");
        // 2.5 s at 0.02 s a frame is 125 frames, and "wait 0" adds none. The 135 frames together
        // make the 2.7 s checked below.
        Assert.Equal(125 + 10, frames);
        Assert.Equal(2.7, e.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void PrefsAndExpectations_PassAndFailWithTheLineNamed()
    {
        var (runner, e, _, prefs, analytics) = Make();
        analytics.Record("Parking_Start: 0");
        // The raw string's indentation is stripped up to the closing quotes, so each step starts
        // at the beginning of its line.
        Run(runner, e, """
            pref int TotalCash 1500
            pref float Volume 0.5
            pref string Name Road Runner
            expect pref int TotalCash 1500
            expect pref float Volume 0.5
            expect pref string Name Road Runner
            expect pref absent Nothing
            expect scene Menu
            expect active PlayBtn
            expect event Parking_Start: 0
            """);
        Assert.Equal(1500, prefs.GetInt("TotalCash"));

        var ex = Assert.Throws<ScriptException>(() => Run(runner, e, "wait 0.1\n\nexpect pref int TotalCash 500"));
        Assert.Equal(3, ex.Step.Line);
        Assert.Contains("TotalCash is 1500", ex.Message);
        Assert.Contains("line 3", ex.Message);
    }

    [Theory]
    [InlineData("expect scene Garage", "active scene is 'Menu'")]
    [InlineData("expect active Missing", "no object")]
    [InlineData("expect event Nope", "no event")]
    [InlineData("click Missing", "no shown button")]
    [InlineData("key down Bogus", "unknown key")]
    [InlineData("key press W", "key down|up|tap")]
    [InlineData("wait soon", "not a number")]
    [InlineData("fly 3", "unknown step 'fly'")]
    [InlineData("expect pref int TotalCash 5", "absent")]
    public void FailingSteps_EndTheRunWithAReason(string line, string reason)
    {
        // Each case gets a new world with an empty preference store, which is why the pref case
        // reports the key as absent rather than as a different value.
        var (runner, e, _, _, _) = Make();
        var ex = Assert.Throws<ScriptException>(() => Run(runner, e, line));
        Assert.Contains(reason, ex.Message);
    }

    // Every time and count has a bound, checked before the first step runs (the frame time here is 0.02 s, so an
    // hour is 180000 frames), so a slip cannot start a run that never ends.
    [Theory]
    [InlineData("wait 1e9", "a wait must be 0 to 3600 s")]
    [InlineData("wait 3600.5", "a wait must be 0 to 3600 s")]
    [InlineData("wait -1", "a wait must be 0 to 3600 s")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("frames 2147483647", "frames must be 0 to 180000 (one hour at 0.02 s a frame)")]
    [InlineData("frames 180001", "frames must be 0 to 180000")]
    [InlineData("timescale -1", "the time scale must be 0 to 100")]
    [InlineData("timescale 1e30", "the time scale must be 0 to 100")]
    [InlineData("timescale 100.5", "the time scale must be 0 to 100")]
    [InlineData("wait until scene Menu 3601", "the timeout must be at most 3600 s")]
    [InlineData("drive 1 0 0 0 1e9", "a drive must be 0 to 3600 s")]
    [InlineData("drive 1 0 0 0 -1", "a drive must be 0 to 3600 s")]
    [InlineData("drive 1 0 0", "use drive THROTTLE BRAKE STEER HANDBRAKE SECONDS")]
    public void ValuesOutOfRange_AreRefusedBeforeTheFirstStep_NamingTheLine(string line, string reason)
    {
        var (runner, e, _, prefs, _) = Make();
        // The drive cases need this call, since drive is a verb registered on the runner from
        // outside it.
        VehicleAutomation.Register(runner);
        // The bad line comes second, after a step that would leave a trace.
        var ex = Assert.Throws<ScriptException>(() => Run(runner, e, "pref int Ran 1\n" + line));
        Assert.StartsWith($"script line 2 ({line}): ", ex.Message);
        Assert.Contains(reason, ex.Message);
        // If steps were checked only as they were reached, the first line would already have
        // stored Ran.
        Assert.False(prefs.HasKey("Ran"));
    }

    [Fact]
    public void TheBoundsThemselves_AreAccepted()
    {
        var (runner, _, _, _, _) = Make();
        VehicleAutomation.Register(runner);
        // Check is called without Execute, so an hour of frames is not simulated; the test passes
        // if nothing is thrown. The frame limit at this frame time is 3600 / 0.02 = 180000. The
        // throttle of 2 and steer of -5 are accepted too.
        runner.Check(ScriptStep.Parse("wait 3600\nwait 0\nframes 180000\nframes 0\ntimescale 0\ntimescale 100\nwait until scene Menu 3600\ndrive 2 0 -5 0 3600\ndrive 1 0 0 0 0"));
        // The frame count of a long wait at a tiny frame time saturates instead of wrapping round to a negative one.
        Assert.Equal(int.MaxValue, ScriptRunner.FramesFor(1e9f, 1e-7f));
        // The limit is one hour at the given frame time: 3600 s at 60 frames a second is 216000.
        Assert.Equal(216000, ScriptRunner.MaxFramesAt(1f / 60f));
    }

    // A step is quoted in messages with its control characters escaped, so it cannot drive the terminal.
    [Theory]
    [InlineData("fly\u001b[2J", "(fly\\u001b[2J): unknown step 'fly\\u001b[2J'")]
    [InlineData("expect scene \u0007Me\u0085nu", "(expect scene \\u0007Me\\u0085nu): ")]
    [InlineData("wait 1\u001b[31m", "(wait 1\\u001b[31m): '1\\u001b[31m' is not a number")]
    [InlineData("click A\u202eB", "(click A\\u202eB): no shown button 'A\\u202eB'")]
    public void FailingSteps_AreQuotedWithControlCharactersEscaped(string line, string quoted)
    {
        var (runner, e, _, _, _) = Make();
        var ex = Assert.Throws<ScriptException>(() => Run(runner, e, line));
        Assert.Contains(quoted, ex.Message);
        // U+202E reverses the direction of text but is a format character, for which
        // char.IsControl returns false, so it is tested for separately.
        Assert.DoesNotContain(ex.Message, c => char.IsControl(c) || c == '\u202e');
    }

    [Fact]
    public void InputSteps_ReachTheHostInput()
    {
        var (runner, e, input, _, _) = Make();
        Run(runner, e, "key down W\nkey tap Space\nkey up W\npointer move 640 360\npointer down\npointer up\nscroll -1");
        // Compares the full list, so a missing, extra or reordered call fails as well.
        Assert.Equal(new[] { "down W", "tap Space", "up W", "move 640 360", "down", "up", "scroll -1" }, input.Calls);
    }

    [Fact]
    public void Dump_WritesPrefsSceneAndEvents()
    {
        var (runner, e, _, prefs, analytics) = Make();
        prefs.SetInt("TotalCash", 42);
        analytics.Record("FreeRoam , enable");
        // A GUID in the name keeps runs that share the temporary folder from writing to the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), "tarmac-dump-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            Run(runner, e, "dump " + path);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal("Menu", root.GetProperty("scene").GetString());
            Assert.Equal(42, root.GetProperty("prefs").GetProperty("int").GetProperty("TotalCash").GetInt32());
            Assert.Equal("FreeRoam , enable", root.GetProperty("events")[0].GetString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void CustomVerbs_CanHoldStateAcrossFrames()
    {
        var (runner, e, _, _, _) = Make();
        var seen = new List<long>();
        // Registers a verb backed by an iterator, whose locals and position survive while the host
        // runs frames.
        runner.Register("hold", (s, c) => Hold(s, c, seen));
        Run(runner, e, "hold 0.1");
        Assert.Equal(2, seen.Count);
        // 0.1 s at 0.02 s a frame is 5 frames, and the second entry is made only when the runner
        // resumes the iterator after them.
        Assert.Equal(5, seen[1] - seen[0]);
    }

    /// <summary>
    /// The code before the yield runs when the step is reached, and the code after it once the host
    /// has run the yielded number of frames.
    /// </summary>
    private static IEnumerable<int> Hold(ScriptStep s, ScriptContext c, List<long> seen)
    {
        seen.Add(c.Engine.Time.FrameCount);
        // Word 0 is the verb, so argument 1 is the duration in seconds.
        yield return ScriptRunner.FramesFor(ScriptRunner.ParseFloat(s, 1), c.FrameDt);
        seen.Add(c.Engine.Time.FrameCount);
    }

    /// <summary>
    /// An unknown option such as --area is accepted only with the bench command. In "--scene bench"
    /// the word is the value of --scene and not the command, so --area is refused there. The
    /// highest frame count depends on --fixed-dt: at 0.001 s an hour is 3600000 frames, far above
    /// the 216000 of the default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--profile", "/tmp/p", "--scene", "Demo", "--frames", "10", "--fixed-dt", "0.02" }, true)]
    [InlineData(new[] { "--frames", "-1" }, false)]
    [InlineData(new[] { "--fixed-dt", "0" }, false)]
    [InlineData(new[] { "--profile" }, false)]
    [InlineData(new[] { "--wat" }, false)]
    [InlineData(new[] { "bench", "--json", "--scene", "Demo" }, true)]
    [InlineData(new[] { "bench", "--area", "Offroad", "--weather", "rain" }, true)]
    [InlineData(new[] { "--area", "Offroad" }, false)]
    [InlineData(new[] { "--scene", "bench", "--area", "Offroad" }, false)]
    [InlineData(new[] { "bench", "--frames", "x" }, false)]
    [InlineData(new[] { "--size", "320x240" }, true)]
    [InlineData(new[] { "--size", "7680x4320" }, true)]
    [InlineData(new[] { "--fixed-dt", "0.001" }, true)]
    [InlineData(new[] { "--fixed-dt", "0.1" }, true)]
    [InlineData(new[] { "--frames", "0" }, true)]
    [InlineData(new[] { "--frames", "216000" }, true)]
    [InlineData(new[] { "--frames", "3600000", "--fixed-dt", "0.001" }, true)]
    public void LaunchOptions_ParseOrExplain(string[] args, bool ok)
    {
        var o = LaunchOptions.Parse(args, out var error);
        // Exactly one of the two results is null: options without an error, or an error without
        // options.
        Assert.Equal(ok, o != null);
        Assert.Equal(ok, error == null);
    }

    // A value out of its range is a bad argument, explained in one line that gives the range.
    [Theory]
    [InlineData(new[] { "--size", "32767x32767" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--size", "99999x99999" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--size", "7681x4320" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--size", "319x240" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--size", "1280x-720" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--fixed-dt", "1e-7" }, "--fixed-dt needs seconds from 0.001 to 0.1")]
    [InlineData(new[] { "--fixed-dt", "0.11" }, "--fixed-dt needs seconds from 0.001 to 0.1")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "--fixed-dt needs seconds from 0.001 to 0.1")]
    [InlineData(new[] { "--frames", "216001" }, "--frames needs a whole number of frames from 0 to 216000 (one hour at 0.016667 s a frame)")]
    [InlineData(new[] { "--frames", "3600001", "--fixed-dt", "0.001" }, "from 0 to 3600000 (one hour at 0.001 s a frame)")]
    [InlineData(new[] { "--frames", "-1" }, "--frames needs a whole number of frames from 0 to")]
    [InlineData(new[] { "--quality", "6" }, "--quality needs a level from 0 to 5")]
    public void LaunchOptions_RefuseValuesOutOfRange_InOneLine(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error!);
    }

    // The profile folder must be one the game can keep files in: a file, or a path through one, is refused.
    [Fact]
    public void LaunchOptions_RefuseAProfileThatIsAFile()
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs-as-file");
        File.WriteAllText(file, "x");
        Assert.Null(LaunchOptions.Parse(["--profile", file], out var error));
        // The message gives the path as it was typed. When the obstacle is a parent, as in the
        // next case, it names both the file and the full argument with its trailing slash.
        Assert.Equal($"--profile needs a folder, and '{file}' is a file", error);
        Assert.Null(LaunchOptions.Parse(["--profile", Path.Combine(file, "sub") + "/"], out error));
        Assert.Equal($"--profile needs a folder, and '{file}' in '{Path.Combine(file, "sub")}/' is a file", error);
        Assert.Null(LaunchOptions.Parse(["--screenshot", folder.Path], out error));
        Assert.Contains("--screenshot needs a file", error);
        // A folder that does not exist yet is accepted, even when its parent is missing too.
        foreach (var ok in new[] { folder.Path, folder.File("new/deeper") })
            Assert.Equal(ok, LaunchOptions.Parse(["--profile", ok], out _)!.ProfileDir);
    }

    /// <summary>
    /// Arguments the engine does not know are kept in their order with their values, whether they
    /// stand before or after "bench". The command word and the engine's own options are left out,
    /// so the third case passes on an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "bench", "--render-only", "--area", "Offroad", "--json", "--weather", "rain" }, new[] { "--area", "Offroad", "--weather", "rain" })]
    [InlineData(new[] { "--area", "Offroad", "bench", "--scene", "Demo" }, new[] { "--area", "Offroad" })]
    [InlineData(new[] { "bench", "--scene", "Demo", "--quality", "4" }, new string[0])]
    public void LaunchOptions_PassTheProgramsOwnBenchArgumentsThroughInOrder(string[] args, string[] passed)
    {
        var o = LaunchOptions.Parse(args, out var error);
        // Shows the parser's error as the failure message if a case is refused.
        Assert.True(o != null, error);
        Assert.True(o.Bench);
        Assert.Equal(passed, o.BenchArguments);
        // What the engine knows it still takes, wherever the program's own arguments stand.
        Assert.Equal(args.Contains("--json"), o.Json);
        Assert.Equal(args.Contains("--render-only"), o.RenderOnly);
    }

    [Fact]
    public void LaunchOptions_Usage_TakesTheProgramsBenchOptionsAtTheirPlaces()
    {
        string plain = LaunchOptions.Usage;
        // The first text is appended to the bench command line, and the second is a whole option
        // line, with its own newline, placed before --help.
        string with = LaunchOptions.UsageWith(" [--colour C]", "  --colour C          bench: paint the car\n");
        // Line endings are normalised so that the comparison does not depend on the platform's
        // newline.
        Assert.Contains("tarmac bench [--json] [--scene NAME]\n", plain.ReplaceLineEndings("\n"));
        Assert.Contains("tarmac bench [--json] [--scene NAME] [--colour C]\n", with.ReplaceLineEndings("\n"));
        Assert.Contains("sun lens flare\n  --colour C          bench: paint the car\n  --help", with.ReplaceLineEndings("\n"));
    }
}
