/*
 * Runs the garage through simulated keys and pad buttons and checks the panels shown, the active
 * scene and the stored preferences. The back theory opens a screen by clicks taken from Backs,
 * then sends one back input through Press. The purchase test clicks nothing: FocusAndPress walks
 * the focus with Tab and presses Enter, so its steps must follow the order in which the screens
 * open. Both helpers rest on Tap, which gives each key one frame down and one frame up.
 */
using Tarmac.Game.Garage;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;
using Xunit;

namespace Tarmac.Game.Tests.Garage;

/// <summary>The garage without a mouse: every screen goes back by Escape or the pad's B, and a car is bought by keys alone.</summary>
public sealed class GarageKeysTests
{
    /// <summary>
    /// The first column is split at spaces and clicked in order, so "TuneButton ModifyPanel_Rim"
    /// means two clicks. In the last column "escape" and "backspace" are keys; any other word makes
    /// Press use the pad.
    /// </summary>
    public static TheoryData<string, string, string, string> Backs() => new()
    {
        // clicks that open the screen, the screen, what shows after back, how
        { "TuneButton", "ModificationPanel", "GarageMainPanel", "escape" },
        { "TuneButton ModifyPanel_Paint", "PaintPanel", "ModificationPanel", "pad" },
        { "TuneButton ModifyPanel_Paint PaintSwatch2 PaintSave_Btn", "Paint_ConfirmationPanel", "PaintPanel", "escape" },
        { "TuneButton ModifyPanel_Rim", "RimsPanel", "ModificationPanel", "backspace" },
        { "TuneButton ModifyPanel_Decal", "DecalsPanel", "ModificationPanel", "pad" },
        { "TuneButton ModifyPanel_Skooper", "RoofSkooperPanel", "ModificationPanel", "escape" },
        { "GaragePanel_PhotoMode", "PhotoModePanel", "GarageMainPanel", "pad" },
        { "RightBtn buyBtn", "UnlockPanel", "MainSelectionPanel", "escape" },
    };

    [Theory]
    [MemberData(nameof(Backs))]
    public void Every_screen_goes_back_by_escape_backspace_or_the_pads_B(string clicks, string screen, string after, string how)
    {
        using var f = new GarageFixture();
        foreach (var name in clicks.Split(' ')) f.Click(name);
        Assert.True(f.Shown(screen), screen);

        Press(f, how);
        // Both checks are needed: the first fails if back merely opens the other panel over this
        // one, the second if it closes everything.
        Assert.False(f.Shown(screen), $"{screen} still shown after {how}");
        Assert.True(f.Shown(after), after);
    }

    [Fact]
    public void Back_on_the_main_screen_leaves_for_the_menu()
    {
        using var f = new GarageFixture();
        Press(f, "escape");
        // Leaving the garage takes time, so the scene name is read only after 8 seconds of frames.
        f.Host.Wait(8f);
        Assert.Equal(SceneNames.MainMenu, f.Host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_car_is_bought_and_selected_with_the_keyboard_alone()
    {
        using var f = new GarageFixture(p => p.SetInt("TotalCash", 10000));
        FocusAndPress(f, "RightBtn");
        Assert.Equal(1, f.Catalogue.carindex);
        FocusAndPress(f, "buyBtn");
        FocusAndPress(f, "UnlockYes");
        FocusAndPress(f, "InfoPanelOkButton");
        FocusAndPress(f, "selectbtn");
        Assert.Equal(1, f.Prefs.GetInt("Car1"));
        Assert.Equal(1, f.Prefs.GetInt("SelectedCar"));
        // The price comes from the catalogue, so a price change up to the 10000 starting cash does
        // not break the test.
        Assert.Equal(10000 - f.Catalogue.Price[1], f.Prefs.GetInt("TotalCash"));

        // And into the paint shop and back out, still by keys (the tune button shows after paging away and back).
        FocusAndPress(f, "LeftBtn");
        FocusAndPress(f, "RightBtn");
        FocusAndPress(f, "TuneButton");
        FocusAndPress(f, "ModifyPanel_Paint");
        FocusAndPress(f, "PaintSwatch3");
        Assert.True(f.Shown("PaintSave_Btn"));
        Press(f, "escape");
        Assert.True(f.Shown("ModificationPanel"));
    }

    // Tab walks the shown screen's buttons; Enter presses the focused one.
    private static void FocusAndPress(GarageFixture f, string name)
    {
        var ui = UiSystem.Of(f.Host.Engine);
        // Stops as soon as the wanted button has focus, at once if it already has it. The cap of
        // 40 Tabs turns an unreachable button into a failed assert on the next line instead of an
        // endless loop.
        for (int i = 0; i < 40 && ui.Focused?.GameObject.Name != name; i++) Tap(f, Key.Tab);
        Assert.Equal(name, ui.Focused?.GameObject.Name);
        Tap(f, Key.Enter);
    }

    private static void Press(GarageFixture f, string how)
    {
        switch (how)
        {
            case "escape": Tap(f, Key.Escape); break;
            case "backspace": Tap(f, Key.Backspace); break;
            default:
                f.Host.Input.GamepadConnected = true;
                f.Host.Input.SetGamepadButton(GamepadButton.FaceRight, true);
                // The button needs a frame down to be seen and a frame up so that a later press
                // counts as new.
                f.Host.Frames(1);
                f.Host.Input.SetGamepadButton(GamepadButton.FaceRight, false);
                f.Host.Frames(1);
                break;
        }
    }

    private static void Tap(GarageFixture f, Key key)
    {
        f.Host.Input.KeyDown(key);
        f.Host.Frames(1);
        f.Host.Input.KeyUp(key);
        f.Host.Frames(1);
    }
}
