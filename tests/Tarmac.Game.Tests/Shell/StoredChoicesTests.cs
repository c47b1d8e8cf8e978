using System.Text.Json.Nodes;
using Tarmac.Game.Shell;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Shell;

/// <summary>Choices made in one run of the game, seen in the next one on the same profile folder.</summary>
public class StoredChoicesTests
{
    private static readonly string[] WeatherToggles = { "Checknormal", "Checklight", "Checkrain" };
    private static readonly string[] ModeToggles = { "CheckParking", "CheckPoints", "DrivingSchool" };

    /// <summary>
    /// One run of the game on <paramref name="dir"/>: <paramref name="before"/> on the profile, the menu opened,
    /// <paramref name="play"/> run, then the host closed (which writes the profile).
    /// </summary>
    private static void Run(TempDir dir, Action<HeadlessHost> play, Action<PreferenceStore>? before = null)
    {
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        before?.Invoke(host.Prefs);
        host.LoadScene(MainMenuScene.SceneName);
        play(host);
    }

    private static void Click(HeadlessHost host, string buttons)
    {
        foreach (var name in buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries)) host.Click(name);
    }

    /// <summary>
    /// The first run: the choices made with the menu's buttons (with every lock gone when <paramref name="unlocked"/>),
    /// the mode screen left, the game quit with its exit button.
    /// </summary>
    private static void Choose(TempDir dir, string environmentClicks, string modeClicks, bool unlocked = true) => Run(dir, host =>
    {
        host.Click("PlayBtn");
        Click(host, environmentClicks);
        host.Click("modeSelection");
        Click(host, modeClicks);
        host.Click("ModeSelection_Back");
        host.Click("ExitBtn");
        host.Click("ExitBtn_Yes");
    }, prefs =>
    {
        if (!unlocked) return;
        prefs.SetInt("UnlockedStuntsMissions", 3);
        prefs.SetInt("UnlockedParkingMissions", 4);
        prefs.SetInt("UnlockedCheckPointsMissions", 4);
    });

    /// <summary>What the environment and mode screens show: the highlighted area (-1 none), the way on, the weather and the mode ("" none).</summary>
    private static void AssertShown(HeadlessHost host, int area, string weather, string mode)
    {
        host.Click("PlayBtn");
        for (int i = 0; i < 5; i++) Assert.Equal(i == area, host.Find("Selections_img" + i)!.ActiveSelf);
        Assert.Equal(area >= 0, host.Find("GotoGameplayBtn")!.ActiveInHierarchy);
        foreach (var name in WeatherToggles) Assert.Equal(name == weather, host.Find(name)!.GetComponent<Toggle>()!.IsOn);
        foreach (var name in ModeToggles) Assert.Equal(name == mode, host.Find(name)!.GetComponent<Toggle>()!.IsOn);
        if (area >= 0)
        {
            host.Click("modeSelection");
            Assert.True(host.Find("ChallangesPanel")!.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData("SelectMode2 Checkrain", "CheckParking", 2, "Checkrain", "CheckParking")]
    [InlineData("SelectMode4 SelectMode3 Checkrain Checklight", "CheckPoints DrivingSchool", 3, "Checklight", "DrivingSchool")]
    [InlineData("SelectMode0 Checklight Checknormal", "CheckPoints CheckPoints", 0, "Checknormal", "")]
    [InlineData("SelectMode4 Checkrain", "CheckParking", 4, "Checkrain", "CheckParking")]
    public void TheAreaWeatherAndModeChosen_AreShownAgainAfterARestart_WithoutTheMenuWritingAnything(
        string environmentClicks, string modeClicks, int area, string weather, string mode)
    {
        using var dir = new TempDir();
        Choose(dir, environmentClicks, modeClicks);

        Run(dir, host =>
        {
            int revision = host.Prefs.Revision;
            host.Frames(2);
            AssertShown(host, area, weather, mode);
            Assert.Equal(revision, host.Prefs.Revision);
        });
    }

    [Fact]
    public void TheSettingsChosen_AreInForceAgainAfterARestart_WithTheirLooks()
    {
        using var dir = new TempDir();
        Run(dir, host =>
        {
            host.Click("SettingsBtn");
            Click(host, "AudioBtn MusicBtn High_Graphics ControllsType ControllsType ShowShadows ShowLensFlares ShowFPS Settings_BackBtn");
        });

        Run(dir, host =>
        {
            host.Frames(2);
            var menu = Game.Shell.MainMenu.instance!;
            var q = RenderWorld.Of(host.Engine).Quality;
            Assert.True(AudioSystem.Of(host.Engine).Paused);
            Assert.Same(menu.AudioOff_img, menu.Audio_Btn!.Texture);
            Assert.False(menu.Music!.IsPlaying);
            Assert.Equal(4, q.Level);
            Assert.Same(menu.Selected, menu.High!.Texture);
            Assert.Same(menu.NotSelected, menu.Medium!.Texture);
            Assert.Equal(DrivingInputMode.Tilt, DrivingInputSettings.Of(host.Engine).Mode);
            Assert.Same(menu.Tilt, menu.Controlls_Btn!.Texture);
            Assert.Equal((true, false, true), (q.ShadowsEnabled, q.AntiAliasing, q.LensFlares));
            Assert.True(host.Find("FpsReadout")!.GetComponent<Label>()!.Enabled);
        });
    }

    /// <summary>
    /// The first run stores SeaPort in rain; then the profile file is edited by hand before the second run.
    /// Every damaged value is logged, written over by nothing, and shown the way a drive would read it.
    /// </summary>
    [Theory]
    [InlineData("City=1", 0, "Checkrain", "", "2 area keys are set; showing City")]
    [InlineData("SeaPort=5", -1, "Checkrain", "", "SeaPort = 5 is neither 0 nor 1")]
    [InlineData("EnableRain=5", 2, "Checknormal", "", "EnableRain = 5 is neither 0 nor 1")]
    [InlineData("EnableLight=1", 2, "Checkrain", "", "2 weather keys are set; showing EnableRain")]
    [InlineData("SeaPort=0 StuntsArena=1", -1, "Checkrain", "", "stored area StuntsArena is locked")]
    [InlineData("EnableCheckPoints=1", 2, "Checkrain", "", "stored mode EnableCheckPoints is locked")]
    [InlineData("EnableParking=1 EnableDrivingSchool=1", 2, "Checkrain", "CheckParking", "2 mode keys are set; showing EnableParking")]
    public void ADamagedStoredChoice_IsLoggedAndShownAsADriveWouldReadIt(string damage, int area, string weather, string mode, string logged)
    {
        using var dir = new TempDir();
        Choose(dir, "SelectMode2 Checkrain", "", unlocked: false);
        var file = dir.File(PreferenceStore.FileName);
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        foreach (var pair in damage.Split(' '))
        {
            var kv = pair.Split('=');
            json["int"]![kv[0]] = int.Parse(kv[1]);
        }
        File.WriteAllText(file, json.ToJsonString());

        using var log = Log.Capture();
        Run(dir, host =>
        {
            int revision = host.Prefs.Revision;
            host.Frames(2);
            Assert.True(log.Contains(LogLevel.Warning, "menu", logged), logged);
            AssertShown(host, area, weather, mode);
            Assert.Equal(revision, host.Prefs.Revision);
        });
    }
}
