using System.Text.Json.Nodes;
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
        const string damaged = "{ \"input\": { \"bindings\": { \"Throttle\": ";
        File.WriteAllText(path, damaged);

        var b = InputBindings.Load(folder.Path);

        Assert.NotNull(b.LoadProblem);
        Assert.True(log.Contains(LogLevel.Warning, "input", path));
        Assert.Equal(new[] { Key.Up, Key.W }, b.Get(InputAction.Throttle).Keys);
        Assert.Equal(damaged, File.ReadAllText(path));

        Assert.True(b.Save(folder.Path));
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

        Assert.Equal(new[] { Key.I, Key.Up }, b.Get(InputAction.Throttle).Keys);
        Assert.Equal(new[] { GamepadControl.Of(GamepadAxis.RightTrigger), GamepadControl.Of(GamepadButton.FaceDown) }, b.Get(InputAction.Throttle).Gamepad);
        Assert.Empty(b.Get(InputAction.Pause).Keys);
        foreach (var bad in new[] { InputAction.Brake, InputAction.Handbrake, InputAction.Mirror, InputAction.CameraNext })
            Assert.True(b.Get(bad).SameAs(InputBindings.Default(bad)), bad.ToString());
        Assert.Equal(InputBindings.DefaultStickDeadZone, b.StickDeadZone);
        Assert.Equal(0.1f, b.TriggerDeadZone, 5);
        foreach (var word in new[] { "Brake", "Handbrake", "Mirror", "CameraNext", "Teleport", "stickDeadZone" })
            Assert.True(log.Contains(LogLevel.Warning, "input", word), word);
    }

    [Fact]
    public void Save_and_load_round_trip_keeping_the_other_settings()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(InputBindings.FileName), "{ \"window\": { \"width\": 1000, \"mode\": \"borderless\" } }");
        var b = new InputBindings();
        b.Set(InputAction.Handbrake, new ActionBinding([Key.LeftShift, Key.B], GamepadControl.Of(GamepadButton.FaceLeft), GamepadControl.Of(GamepadAxis.RightY, false)));
        b.Set(InputAction.Pause, new ActionBinding([Key.F1]));
        b.StickDeadZone = 0.25f;

        Assert.True(b.Save(folder.Path));
        var again = InputBindings.Load(folder.Path);

        Assert.Null(again.LoadProblem);
        for (var a = (InputAction)0; a < InputAction.Count; a++) Assert.True(again.Get(a).SameAs(b.Get(a)), a.ToString());
        Assert.Equal(0.25f, again.StickDeadZone, 5);
        var root = JsonNode.Parse(File.ReadAllText(folder.File(InputBindings.FileName)))!;
        Assert.Equal(1000, (int)root["window"]!["width"]!);
        Assert.Equal("borderless", (string)root["window"]!["mode"]!);
        Assert.False(File.Exists(folder.File(InputBindings.FileName + ".tmp")));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        using var folder = new TempFolder();
        var b = InputBindings.Load(folder.Path);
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
        Assert.Equal(expected != Key.None, ok);
        Assert.Equal(expected, k);
    }
}
