/*
 * Runs the real game install on a headless host to check the ad and analytics controllers. One
 * test compares recorded events, in memory and in the log file, with their exact texts; one calls
 * the ad operations and looks for side effects; the last follows the controllers through several
 * scene loads. They are reached through the static Alive properties, so a scene must be loaded
 * first, and the tests check that the instance belongs to their own engine.
 */
using System.Text.Json;
using Tarmac.Game.Monetization;
using Tarmac.Game.Shell;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Monetization;

public class AdsAndAnalyticsTests
{
    [Fact]
    public void AnalyticsEvents_AreRecordedExactlyAsNamed_OneFileLineEach()
    {
        using var dir = new TempDir();
        // Disposed before the directory, since using variables go in reverse order, so the host
        // has finished with its files by then.
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        host.LoadScene(MainMenuScene.SceneName);
        var analytics = AnalyticsManager.Alive!;
        Assert.Same(host.Engine, analytics.Engine);

        analytics.VXAnalyticsEvent(AnalyticsEvents.Parking_Start, 0);
        analytics.VXAnalyticsEvent(AnalyticsEvents.Stunts_Start, 12);
        analytics.VXAnalyticsEvent(AnalyticsEvents.LevelFailed, 3);
        analytics.VXAnalyticsEvent_Name(AnalyticsEvents.Customization_Skoopers);
        analytics.VXAnalyticsEvent_Name(AnalyticsEvents.FreeRoam_Enable);
        analytics.VXAnalyticsEvent_Name(AnalyticsEvents.FreeRoam_Enable);

        // Spacing, case and punctuation differ from event to event and are compared as they stand,
        // so tidying one breaks the match. The repeated FreeRoam entry shows that equal events are
        // not merged.
        string[] expected = ["Parking_Start: 0", "Stunts_start :12", "LevelFailed3", "customization , Skoopers", "FreeRoam , enable", "FreeRoam , enable"];
        Assert.Equal(expected, host.Analytics.Events);
        // Read while the host is still running, so each event must already be on disk and not wait
        // for shutdown. Parsing line by line also proves that each line is a complete JSON object.
        var lines = File.ReadAllLines(dir.File(AnalyticsLog.FileName));
        Assert.Equal(expected, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void AdOperations_ReturnAtOnce_AndShowNothing_AndTheControllersLiveOnThePersistentObject()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(MainMenuScene.SceneName);
        var ads = AdsManager.Alive!;
        Assert.Same(host.Engine, ads.Engine);
        Assert.True(ads.GameObject.IsPersistent);
        Assert.Same(ads.GameObject, AnalyticsManager.Alive!.GameObject);
        // Taken after the menu has loaded, so only canvases added by the ad calls would change the
        // count.
        int canvases = host.Runtime.Ui.Canvases.Count;

        ads._ShowBannerAd();
        ads._DestroyBannerAd();
        ads._ShowCustomBanner();
        ads._DestroyCustomBannerAd();
        ads._ShowInterstitialAd();
        ads._ShowVideoAd();
        ads._ShowRewardedAd();
        ads._ResetBannerPosition(BannerPosition.BottomRight);
        // Gives anything delayed, such as a late overlay or scene change, time to appear before
        // the checks.
        host.Wait(4f);

        Assert.Equal(canvases, host.Runtime.Ui.Canvases.Count);
        Assert.Empty(host.Analytics.Events);
        Assert.Equal(0, host.Prefs.Count);
        Assert.Equal(MainMenuScene.SceneName, host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ServicesObject_ExistsBeforeTheMenuStarts_AndOutlivesEveryLoad()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var engine = host.Engine;
        // Holds only a loading screen, and the test later leaves this scene through
        // LoadingManager.instance.
        engine.Scenes.Register(new Platform.Core.DelegateScene("Elsewhere", e => LoadingScreen.Add(e)));
        bool readyWhenMenuArrived = false;
        // Subscribed before the first load so the menu's arrival is not missed. Once the flag is
        // true, later arrivals leave it alone.
        engine.Scenes.ActiveSceneChanged += (_, to) =>
        {
            // Called when the menu becomes active, before any of its behaviours start.
            if (to == MainMenuScene.SceneName && !readyWhenMenuArrived)
                readyWhenMenuArrived = AdsManager.Alive?.Engine == engine && AdsManager.Alive.GameObject.IsPersistent
                    && AnalyticsManager.Alive?.Engine == engine;
        };

        host.LoadScene(SplashScene.SceneName);
        var ads = AdsManager.Alive!;
        Assert.True(host.RunUntil(() => engine.Scenes.ActiveSceneName == MainMenuScene.SceneName, 12f));
        Assert.True(readyWhenMenuArrived);

        // Menu -> elsewhere -> menu again: still the one object made by the splash.
        host.Frames(1);
        LoadingManager.instance!.LoadScene("Elsewhere");
        Assert.True(host.RunUntil(() => engine.Scenes.ActiveSceneName == "Elsewhere", 8f));
        host.Frames(1);
        LoadingManager.instance!.LoadScene(MainMenuScene.SceneName);
        Assert.True(host.RunUntil(() => engine.Scenes.ActiveSceneName == MainMenuScene.SceneName, 8f));
        host.Frames(1);

        // The same reference shows that the splash's object survived, and the searches below show
        // that reloading the menu did not add a second controller beside it.
        Assert.Same(ads, AdsManager.Alive);
        Assert.True(ads.GameObject.IsAlive);
        Assert.Single(engine.FindObjectsOfType<AdsManager>());
        Assert.Single(engine.FindObjectsOfType<AnalyticsManager>());
        AnalyticsManager.Alive!.VXAnalyticsEvent_Name(AnalyticsEvents.Garage_Play);
        Assert.Equal(["Garage , Play"], host.Analytics.Events);
    }
}
