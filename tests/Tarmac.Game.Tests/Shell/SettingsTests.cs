/*
 * Checks the settings screen: how stored values are applied when the menu opens, what each button
 * stores and changes, and how the result is shown in pictures and words. The settings act on
 * objects that belong to the engine, namely render quality, audio and driving input, so tests can
 * set those before Open and read them afterwards. A few tests skip the menu and start two hosts on
 * one directory in turn, to see what is applied at boot alone. The stored numbers follow no common
 * scheme: 1 means off for sound and music but on for the effect switches, and graphics 0 is
 * Medium.
 */
using Tarmac.Game.City;
using Tarmac.Game.Shell;
using Tarmac.Game.TestTrack;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Shell;

public class SettingsTests
{
    /// <summary>
    /// Quality belongs to the engine's render world and not to the menu scene, so it can be reached
    /// before the menu is loaded.
    /// </summary>
    private static QualitySettings Quality(MenuFixture f) => RenderWorld.Of(f.Engine).Quality;

    /// <summary>Puts the world's settings where a new profile must move them away from.</summary>
    private static void Scramble(MenuFixture f)
    {
        // Each value differs from what the new profile must give: level 0 against 3, effects on
        // against off, sound paused against playing, Tilt against Buttons. A default that was
        // never applied therefore shows up.
        var q = Quality(f);
        q.Level = 0;
        q.ShadowsEnabled = true;
        q.AntiAliasing = true;
        q.LensFlares = true;
        AudioSystem.Of(f.Engine).Paused = true;
        DrivingInputSettings.Of(f.Engine).Mode = DrivingInputMode.Tilt;
    }

    [Fact]
    public void ANewProfile_AppliesSoundAndMusicOn_Medium_ArrowsWithButtons_AndEveryEffectOff()
    {
        using var f = new MenuFixture();
        // Has to come before Open, since the menu applies its settings as it starts and would
        // otherwise be overwritten here.
        Scramble(f);
        f.Open();
        f.Host.Frames(2);
        var m = f.Menu;
        var q = Quality(f);

        Assert.False(AudioSystem.Of(f.Engine).Paused);
        Assert.True(m.IsAudioOn);
        Assert.Same(m.AudioOn_img, m.Audio_Btn!.Texture);
        Assert.True(m.IsMusicOn);
        Assert.True(m.Music!.IsPlaying);
        Assert.Same(m.MusicOn_img, m.Music_Btn!.Texture);

        // No Graphics key is stored, so it reads 0, which selects Medium at quality level 3.
        Assert.Equal(3, q.Level);
        Assert.Same(m.Selected, m.Medium!.Texture);
        Assert.All(new[] { m.Low!, m.High!, m.Ultra! }, b => Assert.Same(m.NotSelected, b.Texture));

        Assert.Equal(0, m.ControllsTypeIndex);
        Assert.Equal(DrivingInputMode.Buttons, DrivingInputSettings.Of(f.Engine).Mode);
        Assert.Same(m.Arrows, m.Controlls_Btn!.Texture);

        Assert.False(q.ShadowsEnabled);
        Assert.False(q.AntiAliasing);
        Assert.False(q.LensFlares);
        Assert.Equal((false, false, false, false), (m.CanShowShadows, m.CanShowAntiAlias, m.CanShowLensFlares, m.CanShowFPS));
        Assert.Same(m.Shadows_NotSelected, m.Shadows_Btn!.Texture);
        Assert.Same(m.AntiAlias_NotSelected, m.AntiAlias_Btn!.Texture);
        Assert.Same(m.LensFlares_NotSelected, m.LensFlares_Btn!.Texture);
        Assert.Same(m.FPS_NotSelected, m.FPS_Btn!.Texture);
        Assert.False(f.Label("FpsReadout").Enabled);
        // The defaults are applied to the engine without being written to the profile.
        Assert.Equal(0, f.Prefs.Count);
    }

    [Fact]
    public void StoredSettings_AreAppliedWithTheirLooks_SoundAndMusicOffIncluded()
    {
        using var f = new MenuFixture(p =>
        {
            // For Audio and Music 1 means off, the reverse of the Show keys below, so that a
            // missing key leaves both playing.
            p.SetInt("Audio", 1);
            p.SetInt("Music", 1);
            p.SetInt("ControllsType", 2);
            p.SetInt("ShowShadows", 1);
            p.SetInt("ShowAntiAlias", 2);   // any nonzero value is on
            p.SetInt("ShowLensFlares", 1);
            p.SetInt("ShowFPS", 1);
        });
        f.Open();
        var m = f.Menu;
        var q = Quality(f);

        Assert.True(AudioSystem.Of(f.Engine).Paused);
        Assert.Same(m.AudioOff_img, m.Audio_Btn!.Texture);
        Assert.False(m.Music!.IsPlaying);
        Assert.Same(m.MusicOff_img, m.Music_Btn!.Texture);
        Assert.Equal(DrivingInputMode.Tilt, DrivingInputSettings.Of(f.Engine).Mode);
        Assert.Same(m.Tilt, m.Controlls_Btn!.Texture);
        Assert.True(q.ShadowsEnabled && q.AntiAliasing && q.LensFlares);
        Assert.Same(m.Shadows_Selected, m.Shadows_Btn!.Texture);
        Assert.Same(m.AntiAlias_Selected, m.AntiAlias_Btn!.Texture);
        Assert.Same(m.LensFlares_Selected, m.LensFlares_Btn!.Texture);
        Assert.Same(m.FPS_Selected, m.FPS_Btn!.Texture);
    }

    /// <summary>
    /// Stored values do not rise with quality: 0 is Medium, 1 Low, 2 High and 3 Ultra. They map to
    /// levels 3, 2, 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "Low")]
    [InlineData(0, 3, "Medium")]
    [InlineData(2, 4, "High")]
    [InlineData(3, 5, "Ultra")]
    [InlineData(7, 1, null)]     // names no level: the level in force stays, no button is marked
    [InlineData(-1, 1, null)]
    public void TheStoredGraphicsLevel_SelectsItsQualityLevelAndMarksItsButton(int stored, int level, string? marked)
    {
        using var f = new MenuFixture(p => p.SetInt("Graphics", stored));
        // Level 1 belongs to none of the four buttons, so a level left in force can be told from
        // one that was applied.
        Quality(f).Level = 1;
        f.Open();
        var m = f.Menu;

        Assert.Equal(level, Quality(f).Level);
        // With null no name matches, and all four buttons must carry the unselected picture.
        foreach (var (name, image) in new[] { ("Low", m.Low!), ("Medium", m.Medium!), ("High", m.High!), ("Ultra", m.Ultra!) })
            Assert.Same(name == marked ? m.Selected : m.NotSelected, image.Texture);
    }

    [Theory]
    [InlineData("Low_Graphics", 1, 2)]
    [InlineData("Medium_Graphics", 0, 3)]
    [InlineData("High_Graphics", 2, 4)]
    [InlineData("Ultra_Graphics", 3, 5)]
    public void AGraphicsButton_StoresItsLevel_SelectsItsQuality_AndMarksOnlyItself_LeavingTheShadowChoice(string button, int stored, int level)
    {
        // The profile starts on another level than the button's: High starts from Ultra (3) and
        // the rest from High (2). The click therefore has to change something.
        using var f = new MenuFixture(p => p.SetInt("Graphics", stored == 2 ? 3 : 2)).Open();
        f.Host.Click("SettingsBtn");

        f.Host.Click(button);

        Assert.Equal(stored, f.Prefs.GetInt("Graphics"));
        Assert.Equal(level, Quality(f).Level);
        var m = f.Menu;
        var images = new[] { m.Low!, m.Medium!, m.High!, m.Ultra! };
        // The picture sits on a child named like the button without its suffix: Low_Graphics holds
        // Low.
        var mine = f.Host.Find(button)!.Transform.Find(button.Replace("_Graphics", ""))!.GameObject.GetComponent<Image>();
        foreach (var image in images) Assert.Same(image == mine ? m.Selected : m.NotSelected, image.Texture);
        // Shadows have their own switch. Even Ultra must leave them off when the player has not
        // turned them on.
        Assert.False(Quality(f).ShadowsEnabled);
    }

    [Fact]
    public void TheSteeringButton_CyclesWheelTiltArrows_StoringEachStepAndSettingTheControlsMode()
    {
        using var f = new MenuFixture().Open();
        f.Host.Click("SettingsBtn");
        // From an empty profile the value runs 0, 1, 2 and back to 0, so three clicks cover the
        // full cycle. The looks below are in the same order and are matched by position.
        var expected = new[] { (1, DrivingInputMode.SteeringWheel), (2, DrivingInputMode.Tilt), (0, DrivingInputMode.Buttons) };
        var looks = new[] { f.Menu.Steering, f.Menu.Tilt, f.Menu.Arrows };

        for (int i = 0; i < expected.Length; i++)
        {
            f.Host.Click("ControllsType");
            Assert.Equal(expected[i].Item1, f.Prefs.GetInt("ControllsType"));
            Assert.Equal(expected[i].Item2, DrivingInputSettings.Of(f.Engine).Mode);
            Assert.Same(looks[i], f.Menu.Controlls_Btn!.Texture);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheControlsSwitch_SaysItsChoiceInWords_StoresItAndTellsTheDrivingControls(int stored, bool always)
    {
        // Starting once from 0 and once from 1, a single click covers both directions of the
        // switch.
        using var f = new MenuFixture(p => p.SetInt("ControlsAlwaysShown", stored)).Open();
        var settings = DrivingInputSettings.Of(f.Engine);
        Assert.Equal(always, settings.ControlsAlwaysShown);
        f.Host.Click("SettingsBtn");
        Assert.Equal(always ? "CONTROLS: ALWAYS ON" : "CONTROLS: AUTO-HIDE", f.Label("ShowControlsAlwaysCaption").Text);

        f.Host.Click("ShowControlsAlways");
        Assert.Equal(always ? 0 : 1, f.Prefs.GetInt("ControlsAlwaysShown"));
        Assert.Equal(!always, settings.ControlsAlwaysShown);
        Assert.Equal(!always ? "CONTROLS: ALWAYS ON" : "CONTROLS: AUTO-HIDE", f.Label("ShowControlsAlwaysCaption").Text);
        // This switch has no pictures of its own and uses those of the FPS switch.
        Assert.Same(!always ? f.Menu.FPS_Selected : f.Menu.FPS_NotSelected, f.Menu.ControlsShown_Btn!.Texture);
    }

    [Fact]
    public void AStoredSteeringValueOutsideTheCycle_ChangesNothing_AndTheButtonStartsFromArrows()
    {
        // The cycle knows 0 to 2 only, so 5 names no steering input.
        using var f = new MenuFixture(p => p.SetInt("ControllsType", 5));
        // Tilt is set before the menu opens and is not the default, so finding it unchanged shows
        // that the bad value was ignored rather than replaced by Buttons.
        DrivingInputSettings.Of(f.Engine).Mode = DrivingInputMode.Tilt;
        f.Open();
        Assert.Equal(DrivingInputMode.Tilt, DrivingInputSettings.Of(f.Engine).Mode);
        f.Host.Click("SettingsBtn");
        f.Host.Click("ControllsType");
        // The click counts on from 0, as if arrows had been stored, and gives 1 and not 6.
        Assert.Equal(1, f.Prefs.GetInt("ControllsType"));
    }

    /// <summary>
    /// Columns are the widget name, the preference key and a tag used only by this test. For the
    /// second row the widget and its key are spelled differently, and both spellings must stay as
    /// they are, since lookups go by name.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        { "ShowShadows", "ShowShadows", "shadows" },
        { "ShowAntiAliansing", "ShowAntiAlias", "antialias" },
        { "ShowLensFlares", "ShowLensFlares", "flares" },
        { "ShowFPS", "ShowFPS", "fps" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EachSwitch_StoresOneThenZero_AndAppliesItsEffectAndLook(string button, string key, string effect)
    {
        using var f = new MenuFixture().Open();
        f.Host.Click("SettingsBtn");
        var m = f.Menu;
        var q = Quality(f);
        // Three switches change render quality, while the FPS switch, which falls to the default
        // arm, enables a label.
        bool Effect() => effect switch
        {
            "shadows" => q.ShadowsEnabled,
            "antialias" => q.AntiAliasing,
            "flares" => q.LensFlares,
            _ => f.Label("FpsReadout").Enabled,
        };
        Texture? Look() => effect switch
        {
            "shadows" => m.Shadows_Btn!.Texture,
            "antialias" => m.AntiAlias_Btn!.Texture,
            "flares" => m.LensFlares_Btn!.Texture,
            _ => m.FPS_Btn!.Texture,
        };

        // The profile is new, so the first click must turn the switch on and store 1, and the
        // second must turn it off and store 0.
        foreach (bool on in new[] { true, false })
        {
            f.Host.Click(button);
            f.Host.Frames(1);
            Assert.Equal(on ? 1 : 0, f.Prefs.GetInt(key));
            Assert.Equal(on, Effect());
            // The shadow pictures are expected for all four switches, so these must share the same
            // texture objects: Assert.Same compares references, not contents.
            Assert.Same(on ? m.Shadows_Selected : m.Shadows_NotSelected, Look());
        }
    }

    [Fact]
    public void SoundAndMusicButtons_FlipTheirKeysAndPlayback_AndSoundOffLastsThroughTheLoadIntoTheCity()
    {
        using var f = new MenuFixture().Open();
        var audio = AudioSystem.Of(f.Engine);
        f.Host.Click("SettingsBtn");

        f.Host.Click("MusicBtn");
        // 1 stands for music off, so the stored value and IsPlaying move in opposite directions.
        Assert.Equal(1, f.Prefs.GetInt("Music"));
        Assert.False(f.Menu.Music!.IsPlaying);
        f.Host.Click("MusicBtn");
        Assert.Equal(0, f.Prefs.GetInt("Music"));
        Assert.True(f.Menu.Music.IsPlaying);

        f.Host.Click("AudioBtn");
        Assert.Equal(1, f.Prefs.GetInt("Audio"));
        Assert.True(audio.Paused);
        Assert.Same(f.Menu.AudioOff_img, f.Menu.Audio_Btn!.Texture);

        f.Host.Click("Settings_BackBtn");
        f.Host.Click("PlayBtn");
        f.Host.Click("SelectMode0");
        f.Host.Click("modeSelection");
        f.Host.Click("Goto_Gameplay");
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == CityScene.SceneName, 10f));
        f.Host.Wait(0.5f);
        // Loading the city must not start the sound again.
        Assert.True(audio.Paused);
        f.Host.Click("Drive");
        f.Host.Wait(0.5f);
        // Checked once more after Drive, because leaving the start view is another point where
        // playback could resume.
        Assert.True(audio.Paused);
    }

    [Fact]
    public void AtBoot_TheStoredGraphicsAreApplied_ButNotTheSound_SoADirectStartInADrivingSceneLooksAsChosen()
    {
        using var dir = new TempDir();
        // The block closes the first host before the second opens the same directory, so the
        // second reads a finished profile.
        using (var first = new HeadlessHost(dir.Path, TarmacGame.Install))
        {
            first.Prefs.SetInt("Graphics", 1);
            first.Prefs.SetInt("ShowShadows", 1);
            first.Prefs.SetInt("ShowLensFlares", 1);
            first.Prefs.SetInt("Audio", 1);
        }

        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        var q = RenderWorld.Of(host.Engine).Quality;
        // Stored 1 is Low, which is quality level 2. No scene has been loaded, so the boot alone
        // applied it.
        Assert.Equal(2, q.Level);
        Assert.True(q.ShadowsEnabled);
        // This key was not stored, so the effect stays off while its two neighbours are on.
        Assert.False(q.AntiAliasing);
        Assert.True(q.LensFlares);
        // Audio is stored as 1, which means off, yet the sound is not paused here: that setting is
        // applied when the menu opens, not at boot.
        Assert.False(AudioSystem.Of(host.Engine).Paused);
    }
    [Theory]
    [InlineData(1, DrivingInputMode.SteeringWheel, "SteerWheel")]
    [InlineData(2, DrivingInputMode.Tilt, "SteerTilt")]
    [InlineData(0, DrivingInputMode.Buttons, "SteerArrows")]
    [InlineData(3, DrivingInputMode.Buttons, "SteerArrows")]    // names no input: the mode in force stays, with a log line
    [InlineData(-1, DrivingInputMode.Buttons, "SteerArrows")]
    public void AtBoot_TheStoredSteeringInputIsApplied_SoADirectStartInADrivingSceneSteersAsChosen(int stored, DrivingInputMode mode, string shown)
    {
        using var dir = new TempDir();
        // Stores the value and closes this host in one statement, before the host under test opens
        // the directory.
        using (var first = new HeadlessHost(dir.Path, TarmacGame.Install)) first.Prefs.SetInt("ControllsType", stored);

        // Started after the first host is gone, so only lines from the second boot and what
        // follows are captured.
        using var log = Log.Capture();
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        Assert.Equal(mode, DrivingInputSettings.Of(host.Engine).Mode);
        // The warning must appear for 3 and -1 and must be absent for 0, 1 and 2.
        Assert.Equal(stored is < 0 or > 2, log.Contains(LogLevel.Warning, "settings", $"ControllsType = {stored} names no steering input"));

        host.LoadScene(TestTrackScene.SceneName);
        host.Frames(2);
        // All three groups are checked, so exactly one set of steering controls may be on screen.
        foreach (var group in new[] { "SteerArrows", "SteerWheel", "SteerTilt" })
            Assert.Equal(group == shown, host.Find(group)!.ActiveInHierarchy);
    }

    /// <summary>
    /// The last three columns are the text on opening, after one click and after two. Switches
    /// return to their first text, steering moves on to its third value, and High_Graphics stays at
    /// HIGH, because pressing it again selects the same level.
    /// </summary>
    [Theory]
    [InlineData("AudioBtn", "AudioBtnCaption", "SOUND: ON", "SOUND: OFF", "SOUND: ON")]
    [InlineData("MusicBtn", "MusicBtnCaption", "MUSIC: ON", "MUSIC: OFF", "MUSIC: ON")]
    [InlineData("ControllsType", "ControllsTypeCaption", "STEERING: ARROWS", "STEERING: WHEEL", "STEERING: TILT")]
    [InlineData("High_Graphics", "GraphicsTitle", "GRAPHICS: MEDIUM", "GRAPHICS: HIGH", "GRAPHICS: HIGH")]
    [InlineData("ShowShadows", "ShowShadowsValue", "OFF", "ON", "OFF")]
    [InlineData("ShowAntiAliansing", "ShowAntiAliansingValue", "OFF", "ON", "OFF")]
    [InlineData("ShowLensFlares", "ShowLensFlaresValue", "OFF", "ON", "OFF")]
    [InlineData("ShowFPS", "ShowFPSValue", "OFF", "ON", "OFF")]
    public void EverySetting_SaysItsValueInWords_AndFollowsEachClick(string button, string label, string shown, string afterOne, string afterTwo)
    {
        using var f = new MenuFixture().Open();
        f.Host.Frames(1);
        f.Host.Click("SettingsBtn");
        f.Host.Frames(1);
        var seen = new List<string> { f.Label(label).Text };
        for (int i = 0; i < 2; i++)
        {
            f.Host.Click(button);
            f.Host.Frames(1);
            seen.Add(f.Label(label).Text);
        }
        Assert.Equal(new[] { shown, afterOne, afterTwo }, seen);
    }

    [Fact]
    public void TheStoredSettings_AreInWordsWhenTheScreenFirstOpens()
    {
        // Music and ShowFPS are left out, so the expected words mix stored values with defaults:
        // MUSIC: ON and a final OFF.
        using var f = new MenuFixture(p =>
        {
            p.SetInt("Audio", 1);
            p.SetInt("ControllsType", 2);
            p.SetInt("Graphics", 3);
            p.SetInt("ShowShadows", 1);
        }).Open();
        f.Host.Frames(1);
        f.Host.Click("SettingsBtn");
        f.Host.Frames(1);
        // Read right after the screen opens and before any setting is clicked, so the words must
        // come from the stored profile and not from a click handler.
        Assert.Equal(
            new[] { "SOUND: OFF", "MUSIC: ON", "STEERING: TILT", "GRAPHICS: ULTRA", "ON", "OFF" },
            new[] { "AudioBtnCaption", "MusicBtnCaption", "ControllsTypeCaption", "GraphicsTitle", "ShowShadowsValue", "ShowFPSValue" }.Select(n => f.Label(n).Text));
    }
}
