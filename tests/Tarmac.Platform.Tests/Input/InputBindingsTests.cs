/*
 * Checks how control bindings are read from, repaired in and written to the settings file they
 * share with other settings. Load reads and falls back to defaults without touching the file, Save
 * writes the bindings back, and Open, used at game start, also keeps a damaged file aside and puts
 * a good one in its place. Each file test works in its own temporary folder and many capture the
 * log, since a silent fallback would count as a failure. One test starts the whole runtime to see
 * that the player is told, and the last ones cover the names used for keys and gamepad controls in
 * the file.
 */
using System.Text.Json.Nodes;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;
using Tarmac.Platform.Tests.Services;

namespace Tarmac.Platform.Tests.Input;

public class InputBindingsTests
{
    [Fact]
    public void A_damaged_file_gives_the_defaults_with_a_warning_and_is_kept_aside_when_saving()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture(LogLevel.Warning);
        string path = folder.File(InputBindings.FileName);
        // Cut off in the middle of an object, so the text as a whole can't be parsed and no single
        // entry can be rescued.
        const string damaged = "{ \"input\": { \"bindings\": { \"Throttle\": ";
        File.WriteAllText(path, damaged);

        var b = InputBindings.Load(folder.Path);

        Assert.NotNull(b.LoadProblem);
        Assert.True(log.Contains(LogLevel.Warning, "input", path));
        Assert.Equal(new[] { Key.Up, Key.W }, b.Get(InputAction.Throttle).Keys);
        // Load must leave the damaged text where it is; moving it aside is left to Save.
        Assert.Equal(damaged, File.ReadAllText(path));

        Assert.True(b.Save(folder.Path));
        // The name ends in a part that varies, hence the pattern. The player's old text has to
        // survive the save unchanged.
        var aside = Directory.GetFiles(folder.Path, InputBindings.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Null(InputBindings.Load(folder.Path).LoadProblem);
    }

    [Fact]
    public void A_partly_bad_file_keeps_its_good_entries_and_defaults_the_rest()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture(LogLevel.Warning);
        // Each bad entry fails in its own way: a dead zone out of range, an unknown key, a string
        // where a list belongs, a stick axis without a direction, an action left with nothing, an
        // unknown action and a number in place of an object. Throttle and triggerDeadZone are good
        // and must come through beside them.
        File.WriteAllText(folder.File(InputBindings.FileName), """
            {
              "window": { "width": 1000 },
              "input": {
                "stickDeadZone": 3,
                "triggerDeadZone": 0.1,
                "bindings": {
                  "Throttle": { "keys": ["I", "Up"], "gamepad": ["RightTrigger+", "FaceDown"] },
                  "Brake": { "keys": ["NoSuchKey"] },
                  "Handbrake": { "keys": "Space" },
                  "Mirror": { "gamepad": ["LeftX"] },
                  "Pause": { "keys": [], "gamepad": [] },
                  "Teleport": { "keys": ["T"] },
                  "CameraNext": 5
                }
              }
            }
            """);

        var b = InputBindings.Load(folder.Path);

        // The order of the file is kept, and its keys replace the default Up and W instead of
        // being added to them.
        Assert.Equal(new[] { Key.I, Key.Up }, b.Get(InputAction.Throttle).Keys);
        // "RightTrigger+" equals the axis built without naming a direction, so plus is the
        // default.
        Assert.Equal(new[] { GamepadControl.Of(GamepadAxis.RightTrigger), GamepadControl.Of(GamepadButton.FaceDown) }, b.Get(InputAction.Throttle).Gamepad);
        // Pause, left without any key or button, could never be reached: it keeps its default like a bad entry.
        foreach (var bad in new[] { InputAction.Brake, InputAction.Handbrake, InputAction.Mirror, InputAction.CameraNext, InputAction.Pause })
            Assert.True(b.Get(bad).SameAs(InputBindings.Default(bad)), bad.ToString());
        // A dead zone of 3 is replaced by the default, not clamped to the nearest allowed value.
        Assert.Equal(InputBindings.DefaultStickDeadZone, b.StickDeadZone);
        Assert.Equal(0.1f, b.TriggerDeadZone, 5);
        // Every rejected entry must be named in a warning. For Teleport that is the one thing to
        // check, as there is no such action to look up.
        foreach (var word in new[] { "Brake", "Handbrake", "Mirror", "CameraNext", "Pause", "Teleport", "stickDeadZone" })
            Assert.True(log.Contains(LogLevel.Warning, "input", word), word);
    }

    [Fact]
    public void Save_and_load_round_trip_keeping_the_other_settings()
    {
        using var folder = new TempFolder();
        // Holds no input section at all, so Save has to add one and leave the window section as it
        // is.
        File.WriteAllText(folder.File(InputBindings.FileName), "{ \"window\": { \"width\": 1000, \"mode\": \"borderless\" } }");
        var b = new InputBindings();
        // Mixes two keys, a button and an axis in its non-default direction, so losing a list
        // entry or a direction on the way through the file would show.
        b.Set(InputAction.Handbrake, new ActionBinding([Key.LeftShift, Key.B], GamepadControl.Of(GamepadButton.FaceLeft), GamepadControl.Of(GamepadAxis.RightY, false)));
        b.Set(InputAction.Pause, new ActionBinding([Key.F1]));
        b.StickDeadZone = 0.25f;

        Assert.True(b.Save(folder.Path));
        var again = InputBindings.Load(folder.Path);

        Assert.Null(again.LoadProblem);
        // Count marks the end of the enum and is not an action, so the loop stops before it.
        for (var a = (InputAction)0; a < InputAction.Count; a++) Assert.True(again.Get(a).SameAs(b.Get(a)), a.ToString());
        Assert.Equal(0.25f, again.StickDeadZone, 5);
        var root = JsonNode.Parse(File.ReadAllText(folder.File(InputBindings.FileName)))!;
        Assert.Equal(1000, (int)root["window"]!["width"]!);
        Assert.Equal("borderless", (string)root["window"]!["mode"]!);
        // A leftover temporary file would mean that the save didn't finish by replacing the real
        // one.
        Assert.False(File.Exists(folder.File(InputBindings.FileName + ".tmp")));
    }

    /// <summary>
    /// A fixed clock gives the kept file a name known in advance, which lets the test force a clash
    /// within the same second.
    /// </summary>
    private static readonly DateTime Stamp = new(2024, 3, 9, 14, 5, 7);

    // At game start a file that could not be used as it was is kept aside byte for byte and replaced by a good one
    // once; the next start reads it quietly. Other settings survive when the file parsed.
    [Theory]
    [InlineData("{ \"input\": { \"bindings\": { \"Throttle\": ", true, false)]
    [InlineData("", true, false)]
    [InlineData("[1, 2, 3]", true, false)]
    [InlineData("{ \"window\": { \"width\": 1000 }, \"input\": 5 }", true, true)]
    [InlineData("{ \"window\": { \"width\": 1000 }, \"input\": { \"bindings\": [] } }", true, true)]
    [InlineData("{ \"window\": { \"width\": 1000 }, \"input\": { \"bindings\": { \"Throttle\": { \"keys\": [], \"gamepad\": [] }, \"Pause\": { \"keys\": [\"F1\"] } } } }", false, true)]
    [InlineData("{ \"window\": { \"width\": 1000 }, \"input\": { \"stickDeadZone\": -2 } }", false, true)]
    public void A_damaged_file_at_start_is_kept_aside_and_replaced_by_a_good_one(string content, bool unusable, bool keepsWindow)
    {
        // The first three contents yield nothing, so the window section is lost too. In the next
        // two the JSON parses but the input part has the wrong shape: unusable, yet the window
        // survives. In the last two just single entries are bad, and the message speaks of
        // defaults instead of an unreadable file.
        using var folder = new TempFolder();
        string path = folder.File(InputBindings.FileName);
        File.WriteAllText(path, content);
        // A file kept from an earlier failure in the same second survives.
        string earlier = folder.File("settings.damaged-20240309-140507.json");
        File.WriteAllText(earlier, "earlier");
        using (var log = Log.Capture(LogLevel.Warning))
        {
            var b = InputBindings.Open(folder.Path, () => Stamp);

            // The plain name for this second is already taken by the earlier file, so the new one
            // gets "-2" instead of overwriting it.
            Assert.Equal(folder.File("settings.damaged-20240309-140507-2.json"), b.DamagedFileKeptAs);
            Assert.Equal(content, File.ReadAllText(b.DamagedFileKeptAs!));
            Assert.Equal("earlier", File.ReadAllText(earlier));
            Assert.Contains("settings.damaged-20240309-140507-2.json", b.RepairMessage);
            Assert.Contains(unusable ? "could not be read" : "back to their defaults", b.RepairMessage);
            Assert.True(log.Contains(LogLevel.Warning, "input", b.DamagedFileKeptAs!));
            // However little survived, every action can be reached.
            for (var a = (InputAction)0; a < InputAction.Count; a++)
                Assert.True(b.Get(a).Keys.Count + b.Get(a).Gamepad.Count > 0, a.ToString());
            // None of the contents offers a usable Throttle, so the default applies in each case.
            Assert.Equal(new[] { Key.Up, Key.W }, b.Get(InputAction.Throttle).Keys);
            Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
        }

        var root = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(keepsWindow, root["window"] != null);
        using var quiet = Log.Capture(LogLevel.Warning);
        // One second later, a needless second repair would get a new name and raise the count of
        // kept files from two to three.
        var again = InputBindings.Open(folder.Path, () => Stamp.AddSeconds(1));
        Assert.Null(again.LoadProblem);
        Assert.Null(again.RepairMessage);
        Assert.Empty(quiet.Snapshot());
        Assert.Equal(2, Directory.GetFiles(folder.Path, "settings.damaged-*").Length);
        // Pause was good in the file whose Throttle was empty, so the repaired file must still
        // hold the player's F1.
        if (content.Contains("F1")) Assert.Equal(new[] { Key.F1 }, again.Get(InputAction.Pause).Keys);
    }

    [Fact]
    public void A_good_file_and_a_missing_one_are_left_as_they_are_at_start()
    {
        using var folder = new TempFolder();
        var b = InputBindings.Open(folder.Path, () => Stamp);
        Assert.Null(b.RepairMessage);
        // A missing file is normal on a first start: Open gives defaults without a message and
        // doesn't create one.
        Assert.False(File.Exists(folder.File(InputBindings.FileName)));

        // Names a single action. Leaving the others out is no damage, so the file must not be
        // rewritten or copied.
        const string good = "{ \"input\": { \"bindings\": { \"Throttle\": { \"keys\": [\"I\"] } } } }";
        File.WriteAllText(folder.File(InputBindings.FileName), good);
        b = InputBindings.Open(folder.Path, () => Stamp);
        Assert.Null(b.RepairMessage);
        Assert.Equal(new[] { Key.I }, b.Get(InputAction.Throttle).Keys);
        Assert.Equal(good, File.ReadAllText(folder.File(InputBindings.FileName)));
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void An_action_rebound_to_nothing_keeps_its_default_with_a_warning()
    {
        using var log = Log.Capture(LogLevel.Warning);
        var b = new InputBindings();
        // The same rule as for the file: an action with neither key nor button could not be
        // reached, so Set puts the default in its place.
        b.Set(InputAction.Throttle, new ActionBinding(Array.Empty<Key>()));
        Assert.True(b.Get(InputAction.Throttle).SameAs(InputBindings.Default(InputAction.Throttle)));
        Assert.True(log.Contains(LogLevel.Warning, "input", "Throttle"));
    }

    // The whole start: a profile and settings that could not be read are both told in the one toast, and the
    // controls work with what the repaired settings say.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_runtime_says_on_screen_what_was_damaged_and_W_drives(bool damagedSettings, bool damagedPrefs)
    {
        using var folder = new TempFolder();
        // Settings and saved progress live in separate folders, so each can be damaged without the
        // other.
        string config = Path.Combine(folder.Path, "config"), profile = Path.Combine(folder.Path, "profile");
        Directory.CreateDirectory(Path.Combine(config, "tarmac"));
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(config, "tarmac", InputBindings.FileName), damagedSettings
            ? "{ \"input\": { \"bindings\": { \"Throttle\": { \"keys\": [] } } } }"
            : "{ \"input\": { } }");
        if (damagedPrefs) File.WriteAllText(Path.Combine(profile, PreferenceStore.FileName), "not json {");
        // The environment lookup and the platform flag are passed in, so the paths don't depend on
        // the machine running the test or touch its real settings.
        var paths = new AppPaths(profile, name => name == "XDG_CONFIG_HOME" ? config : null, _ => folder.Path, isLinux: true);
        using var runtime = GameRuntime.Create(new RuntimeOptions { ProfileDir = profile, Paths = paths });
        runtime.Engine.Scenes.Register(new DelegateScene("T", _ => new GameObject("x")));
        runtime.Engine.Scenes.LoadScene("T");

        // Falls back to empty text so that a missing toast fails the comparisons below and doesn't
        // throw here.
        string text = runtime.Toast.Current?.Text ?? "";
        // Comparing with the flag checks both directions: damage must be mentioned, and an intact
        // file must not be.
        Assert.Equal(damagedSettings, text.Contains("control settings"));
        Assert.Equal(damagedSettings, text.Contains("settings.damaged-"));
        Assert.Equal(damagedPrefs, text.Contains("saved progress"));
        Assert.Equal(ToastPosition.Top, runtime.Toast.Current!.Position);
        runtime.Input.Scripted!.KeyDown(Key.W);
        // The key is pressed before the frame and the action read after it, so the press passes
        // through the engine's normal input handling. Neither settings text has a usable Throttle
        // key, so W comes from the defaults.
        runtime.Engine.RunFrame(1f / 60f);
        Assert.True(runtime.Input.GetAction(InputAction.Throttle));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        using var folder = new TempFolder();
        var b = InputBindings.Load(folder.Path);
        // No file is not a problem to report, unlike a file that can't be read.
        Assert.Null(b.LoadProblem);
        Assert.Equal(new[] { Key.Space }, b.Get(InputAction.Handbrake).Keys);
        Assert.Equal(new[] { Key.C }, b.Get(InputAction.CameraNext).Keys);
    }

    [Theory]
    [InlineData("FaceDown", true, false, "FaceDown")]
    [InlineData("leftx-", true, true, "LeftX-")]
    [InlineData("RightTrigger", true, true, "RightTrigger+")]
    [InlineData("RightY+", true, true, "RightY+")]
    [InlineData("LeftX", false, false, "")]         // a stick needs a direction
    [InlineData("LeftTrigger-", false, false, "")]  // triggers only go one way
    [InlineData("FaceDown+", false, false, "")]
    [InlineData("3", false, false, "")]
    [InlineData("Count", false, false, "")]
    [InlineData("", false, false, "")]
    public void Gamepad_control_names(string text, bool ok, bool isAxis, string canonical)
    {
        Assert.Equal(ok, GamepadControl.TryParse(text, out var c));
        if (!ok) return;
        Assert.Equal(isAxis, c.IsAxis);
        // ToString gives the form with standard casing and an explicit direction: "leftx-" becomes
        // "LeftX-" and "RightTrigger" becomes "RightTrigger+".
        Assert.Equal(canonical, c.ToString());
    }

    [Theory]
    [InlineData("W", Key.W)]
    [InlineData("a", Key.A)]
    [InlineData("7", Key.Digit7)]
    [InlineData("esc", Key.Escape)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("f12", Key.F12)]
    [InlineData("None", Key.None)]
    [InlineData("12", Key.None)]
    [InlineData("Count", Key.None)]
    public void Key_names(string text, Key expected)
    {
        bool ok = InputNames.TryParseKey(text, out var k);
        // Key.None stands for refusal here, even for the text "None". Digits need care: "7" is the
        // key Digit7, while "12" must not be taken as a raw enum value, as Enum.TryParse would do.
        Assert.Equal(expected != Key.None, ok);
        // Checked after a failure too: the out value must then be Key.None.
        Assert.Equal(expected, k);
    }
}
