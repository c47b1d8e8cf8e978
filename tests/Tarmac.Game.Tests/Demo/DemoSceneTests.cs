/*
 * Exercises the demo scene, the script steps and the command line in two ways. Some tests run a
 * HeadlessHost inside the test process and read its objects directly; the others start the game
 * through GameProcess.Run and judge it by exit code, output and the files it leaves. In those runs
 * 0 means success, 1 a script that failed or was refused, and 2 arguments or an environment the
 * game cannot start with. Tests that need files use a TempDir, which in most script runs is also
 * the profile folder, so prefs.json there shows which steps took effect.
 */
using System.Numerics;
using Tarmac.Game.Demo;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Demo;

public class DemoSceneTests
{
    [Fact]
    public void Button_ChangesTheLabel_AndPlaysItsSound()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(DemoScene.SceneName);
        var label = host.Find("DemoLabel")!.GetComponent<Label>()!;
        Assert.Equal("Press the button", label.Text);

        host.Click("ChangeLabelBtn");
        host.Frames(1);
        Assert.Equal("Pressed 1 time", label.Text);
        var counter = label.GameObject.GetComponent<DemoCounter>()!;
        Assert.True(counter.IsChiming);
        // Three seconds outlast the chime, so a sound that looped or never stopped would fail the
        // next check.
        host.Wait(3f);
        Assert.False(counter.IsChiming);

        // A real pointer click on the button's centre works the same way.
        host.RunScript("pointer move 124 174\nframes 1\npointer down\nframes 1\npointer up\nframes 2");
        // The count carries on from the first click, and the label switches from "time" to
        // "times". The pointer position above is fixed, so moving the button in the layout means
        // changing it too.
        Assert.Equal("Pressed 2 times", label.Text);
    }

    [Fact]
    public void ScriptRun_FromTheCommandLine_ClicksAndDumpsTheChangedState()
    {
        using var dir = new TempDir();
        // The raw string drops the indentation of its closing quotes, so each command starts at
        // the first column of the script file. The dump comes last in order to record the
        // preference set just before it.
        File.WriteAllText(dir.File("run.script"), $"""
            wait 0.5
            expect scene Demo
            click ChangeLabelBtn
            pref int TotalCash 1500
            dump {dir.File("state.json")}
            """);
        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--scene", "Demo", "--script", dir.File("run.script")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("state.json")));
        Assert.Equal("Demo", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(1500, doc.RootElement.GetProperty("prefs").GetProperty("int").GetProperty("TotalCash").GetInt32());
        Assert.Contains("DemoPanel", doc.RootElement.GetProperty("panels").EnumerateArray().Select(e => e.GetString()));
        // The profile was written to the folder given.
        Assert.Contains("TotalCash", File.ReadAllText(dir.File("prefs.json")));
    }

    [Fact]
    public void FailingScriptStep_ExitsNonZero_NamingTheLine()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bad.script"), "wait 0.1\n# comment\nexpect scene MainMenu\n");
        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--scene", "Demo", "--script", dir.File("bad.script")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 3", r.Stderr);
    }

    // A wait that times out fails like any step; a malformed one is refused before the first step runs.
    [Theory]
    [InlineData("wait until scene MainMenu 0.5", "timed out after 0.5 s: the active scene is 'Demo'", true)]
    [InlineData("wait until scene MainMenu", "the last word must be the timeout", false)]
    public void WaitUntil_FromTheCommandLine_FailsWithExitCode1_NamingTheLine(string line, string reason, bool ranBefore)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("wait.script"), $"pref int Ran 1\n{line}\n");
        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--scene", "Demo", "--script", dir.File("wait.script")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script line 2", r.Stderr);
        Assert.Contains(reason, r.Stderr);
        string prefs = dir.File("prefs.json");
        // The mark tells a failure while running from a refusal up front: the timed-out wait
        // leaves "Ran" in prefs.json, the malformed one does not. A missing prefs.json counts as
        // nothing having run.
        Assert.Equal(ranBefore, File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"Ran\""));
    }

    // Times and counts out of their range are refused with the line before anything runs, instead of a run that
    // never ends or a clock running backwards.
    [Theory]
    [InlineData("wait 1e9", "a wait must be 0 to 3600 s (one hour), not 1e9")]
    [InlineData("frames 2147483647", "frames must be 0 to 216000 (one hour at 0.016667 s a frame)")]
    [InlineData("drive 1 0 0 0 1e9", "a drive must be 0 to 3600 s")]
    [InlineData("timescale -1", "the time scale must be 0 to 100, not -1")]
    [InlineData("timescale 1e30", "the time scale must be 0 to 100, not 1e30")]
    public void ScriptValuesOutOfRange_FromTheCommandLine_FailWithExitCode1_BeforeTheFirstStep(string line, string reason)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bounds.script"), $"pref int Ran 1\n{line}\n");
        // The process timeout bounds the test should an oversized value be accepted, as a wait of
        // 1e9 s would otherwise keep the run going.
        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--scene", "Demo", "--script", dir.File("bounds.script")], timeoutMs: 60_000);
        Assert.Equal(1, r.ExitCode);
        // The error must quote the script line as written as well as its number. The frame limit
        // in the cases above matches the one-hour wait limit: 3600 s at 60 frames a second is
        // 216000 frames.
        Assert.Contains($"script line 2 ({line}): {reason}", r.Stderr);
        Assert.False(File.Exists(dir.File("prefs.json")) && File.ReadAllText(dir.File("prefs.json")).Contains("\"Ran\""));
    }

    // Bad arguments end the run at once with exit code 2 and one line on stderr; a script that is not text is
    // refused without echoing its bytes. {dir} is a folder, {file} a plain file, {binary} a file of raw bytes.
    [Theory]
    [InlineData(new[] { "--size", "32767x32767" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--size", "99999x99999" }, "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320")]
    [InlineData(new[] { "--fixed-dt", "1e-7", "--headless", "--frames", "1" }, "--fixed-dt needs seconds from 0.001 to 0.1")]
    [InlineData(new[] { "--headless", "--frames", "216001" }, "--frames needs a whole number of frames from 0 to 216000")]
    [InlineData(new[] { "--headless", "--frames", "1", "--profile", "{file}" }, "--profile needs a folder, and '{file}' is a file")]
    [InlineData(new[] { "--headless", "--script", "{dir}" }, "--script needs a file, and '{dir}' is a folder")]
    [InlineData(new[] { "--headless", "--script", "{missing}" }, "cannot read script '{missing}'")]
    [InlineData(new[] { "--headless", "--script", "{binary}" }, "script '{binary}' is not a text file (a NUL byte at offset 7)")]
    [InlineData(new[] { "bench", "--area", "Harbour" }, "unknown area 'Harbour' (one of City, Offroad, SeaPort, Airport, StuntsArena)")]
    public void BadArguments_ExitWithCode2_InOneLine(string[] args, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "x");
        // "wait 1" and its newline fill offsets 0 to 6, which puts the NUL at offset 7, as the
        // expected message says. The bytes after it are invalid UTF-8 and a terminal escape
        // sequence, so echoing them would show up in the last check.
        File.WriteAllBytes(dir.File("binary"), [.. "wait 1\n"u8, 0, 0xff, 0x1b, .. "[2J\n"u8]);
        // Attribute arguments must be constants, so the cases carry placeholders that are filled
        // in once the temporary folder exists. The same function fills the expected message,
        // keeping its paths equal to those passed in. The missing script is deliberately never
        // created.
        string Fill(string s) => s.Replace("{dir}", dir.Path).Replace("{file}", dir.File("file"))
            .Replace("{binary}", dir.File("binary")).Replace("{missing}", dir.File("missing.script"));

        var r = GameProcess.Run(args.Select(Fill), timeoutMs: 60_000);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal("", r.Stdout);
        // Only newlines at the end are trimmed; one inside the message would give a second line
        // and fail the count.
        var lines = r.Stderr.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, r.Stderr);
        Assert.StartsWith("tarmac: ", lines[0]);
        Assert.Contains(Fill(message), lines[0]);
        // U+FFFD is what undecodable bytes turn into when read as text. A carriage return is a
        // control character too, so the line has to end in a bare newline.
        Assert.DoesNotContain(lines[0], c => char.IsControl(c) || c == '\uFFFD');
    }

    // The render steps set what they set in the window; headless nothing is drawn.
    [Fact]
    public void GraphicsAndCameraSteps_RunHeadless_SettingTheQualityAndTheView()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(DemoScene.SceneName);
        var world = RenderWorld.Of(host.Engine);

        host.RunScript("graphics level 2\ngraphics shadows on\ngraphics aa on\ngraphics flares off\ncamera at 0 12 40\nframes 1");
        var q = world.Quality;
        Assert.Equal((2, true, true, false), (q.Level, q.ShadowsEnabled, q.AntiAliasing, q.LensFlares));
        var camera = world.MainCamera!.Transform;
        Assert.Equal(new Vector3(0, 12, 40), camera.Position);

        host.RunScript("camera sun 10\nframes 1");
        // Direction points the way the light travels, so its negative points towards the sun.
        var toSun = -Vector3.Normalize(world.Sun!.Direction);
        // Rounding can push the dot product slightly past 1, where Acos returns NaN; the clamp
        // prevents that. A dot product of about 0.985 gives the expected 10 degrees.
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(camera.Forward, toSun), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(10f, degrees, 0.1f);
        // The angle alone does not say on which side of the sun the camera looks; this requires it
        // to look below.
        Assert.True(camera.Forward.Y < toSun.Y);

        // Run in process, a bad step surfaces as an exception instead of an exit code.
        var ex = Assert.Throws<Tarmac.Platform.Automation.ScriptException>(() => host.RunScript("graphics level 9"));
        Assert.Contains("the level must be 0 to 5", ex.Message);
    }

    [Fact]
    public void GraphicsAndCameraSteps_FromTheHeadlessCommandLine_Pass()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("look.script"), "graphics level 4\ngraphics shadows off\ncamera at 0 12 40\ncamera sun 5\nframes 2\n");
        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--scene", "Demo", "--script", dir.File("look.script")], timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage")]
    [InlineData(new[] { "--help" }, 0, "[--scene NAME] [--area NAME] [--weather normal|storm|rain]")]
    [InlineData(new[] { "bench", "--weather", "hail" }, 2, "--weather needs normal, storm or rain")]
    [InlineData(new[] { "bench", "--area", "Harbour", "--render-only" }, 2, "unknown area 'Harbour'")]
    [InlineData(new[] { "--area", "SeaPort" }, 2, "unknown argument '--area'")]
    [InlineData(new[] { "--version" }, 0, "tarmac ")]
    [InlineData(new[] { "--frames", "x" }, 2, "--frames needs")]
    [InlineData(new[] { "--headless" }, 2, "needs --script")]
    public void CommandLine_AnswersOrExplains(string[] args, int code, string text)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(code, r.ExitCode);
        // Both streets of output are joined, so a case need not say whether its text is an answer
        // on stdout or an error on stderr.
        Assert.Contains(text, r.Stdout + r.Stderr);
    }

    [Fact]
    public void WithoutADisplay_TheWindowRefusesClearly_InsteadOfCrashing()
    {
        // Both variables are overridden, since either an X11 or a Wayland display could be enough
        // to open a window.
        var r = GameProcess.Run(["--scene", "Demo", "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        // The refusal has to point the user to the option that works without a display.
        Assert.Contains("--headless", r.Stderr);
    }
}
