/*
 * Tests the loading screen in simulated time: a request waits five seconds over the old scene,
 * then the new one is built while a bar fills. Fixture starts in the main menu and registers two
 * small target scenes, one built at once and one in steps, and counts their builds, so a test can
 * tell a load that never ran from one that ran twice. The manager is reached through its static
 * instance. The dots test needs none of this and builds its own scene.
 */
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.Shell;

public class LoadingManagerTests
{
    private const string Quick = "QuickFixture";
    private const string Slow = "SlowFixture";

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(null, TarmacGame.Install);
        public readonly Dictionary<string, int> Builds = new() { [Quick] = 0, [Slow] = 0 };

        public Fixture()
        {
            Host.Engine.Scenes.Register(new DelegateScene(Quick, e => { Builds[Quick]++; LoadingScreen.Add(e); }));
            // The 12 matches the number of yields in SlowBuild; change them together.
            Host.Engine.Scenes.Register(new DelegateScene(Slow, SlowBuild, 12));
            Host.LoadScene(MainMenuScene.SceneName);
        }

        public Engine Engine => Host.Engine;

        public LoadingManager Manager => LoadingManager.instance!;

        public string Scene => Engine.Scenes.ActiveSceneName;

        /// <summary>
        /// Each yield ends a build step, so the load spans frames in which the bar moves and other
        /// requests can arrive. The count rises on the first step, so a build that was begun and
        /// dropped would show too.
        /// </summary>
        private IEnumerable<object?> SlowBuild(Engine e)
        {
            Builds[Slow]++;
            for (int i = 0; i < 12; i++)
            {
                new GameObject(e, "Block" + i);
                yield return null;
            }

            LoadingScreen.Add(e);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void FromAPausedScreen_TheLoadStillStartsFiveSecondsLater_WithTheLoadingBanner()
    {
        using var f = new Fixture();
        using var log = Log.Capture();
        var manager = f.Manager;
        // The instance is static, so this makes sure it belongs to this host's engine.
        Assert.Same(f.Engine, manager.Engine);
        Assert.False(manager.LoadingPanel!.ActiveSelf);
        // With time stopped a wait in game time would never end, so the request has to set the
        // scale back to 1.
        f.Engine.Time.TimeScale = 0f;

        manager.LoadScene(Quick);

        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.True(manager.LoadingPanel.ActiveInHierarchy);
        // This wait and the later 0.2 s put the checks on either side of the five-second mark.
        f.Host.Wait(4.9f);
        Assert.Equal(MainMenuScene.SceneName, f.Scene);
        Assert.False(manager.sliderBar!.GameObject.ActiveSelf);
        Assert.False(manager.loading);
        f.Host.Wait(0.2f);
        Assert.True(manager.loadScene);
        Assert.True(f.Host.RunUntil(() => f.Scene == Quick, 1f));
        Assert.Equal(1, f.Builds[Quick]);

        // The standard banner makes way for the medium rectangle, which goes when the loader does.
        var ads = log.Snapshot().Where(e => e.Category == "ads").Select(e => e.Message).ToArray();
        Assert.Equal(["_DestroyBannerAd", "_ShowCustomBanner", "_DestroyCustomBannerAd"], ads);
    }

    [Fact]
    public void ASecondRequestDuringTheWait_ReplacesTheName_AndLaterRequestsLoadNothingMore()
    {
        using var f = new Fixture();
        var manager = f.Manager;

        manager.LoadScene(Quick);
        f.Host.Wait(3f);
        manager.LoadScene(Slow);
        Assert.Equal(Slow, manager.SceneName);
        // The first request's wait decides when loading starts.
        f.Host.Wait(2.05f);
        // 3 + 2.05 s is just past five seconds from the first request; counted from the second,
        // loading would start only at 8 s.
        Assert.True(manager.loadScene);
        Assert.Equal(MainMenuScene.SceneName, f.Scene);

        manager.LoadScene(Quick);   // while the slow scene is being built
        Assert.True(f.Host.RunUntil(() => f.Scene != MainMenuScene.SceneName, 3f));
        // Longer than the five-second wait, so a load queued by the last request would have shown
        // by now.
        f.Host.Wait(6f);

        Assert.Equal(Slow, f.Scene);
        Assert.Equal(0, f.Builds[Quick]);
        Assert.Equal(1, f.Builds[Slow]);
    }

    [Fact]
    public void TheLoadBar_IsFullWhenTheLoadReaches0Point9()
    {
        using var f = new Fixture();
        var bar = f.Manager.sliderBar!;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        f.Manager.LoadScene(Slow);
        Assert.True(f.Host.RunUntil(() => f.Scene == Slow, 8f));

        // Twelve build steps: the bar climbs through them and is full on the frame the scene is ready.
        Assert.True(values.Count >= 10, $"{values.Count} values");
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1]);
        Assert.Equal(1f, values[^1]);
        // The value before the last is still short of full, so the bar does not reach its end
        // early.
        Assert.True(values[^2] < 0.95f);
    }

    [Fact]
    public void AnUnknownScene_LeavesTheLoadingPanelUp_AndTheLogNamesIt()
    {
        using var f = new Fixture();
        using var log = Log.Capture();
        var manager = f.Manager;

        manager.LoadScene("Gameplay_Nowhere");
        // Well past the five-second wait, so the load has been tried and has failed.
        f.Host.Wait(8f);

        Assert.Equal(MainMenuScene.SceneName, f.Scene);
        Assert.True(manager.LoadingPanel!.ActiveInHierarchy);
        Assert.True(manager.sliderBar!.GameObject.ActiveInHierarchy);
        Assert.True(log.Contains(LogLevel.Error, "scenes", "\"Gameplay_Nowhere\""));
    }

    [Fact]
    public void TheDots_LightOneByOne_ThenStartAgain()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var dots = new GameObject[3];
        LoadingImage? empty = null;
        host.Engine.Scenes.Register(new DelegateScene("Dots", e =>
        {
            var row = new GameObject(e, "Row");
            for (int i = 0; i < dots.Length; i++) dots[i] = new GameObject(e, "Dot" + i, row.Transform);
            row.AddComponent<LoadingImage>().Dots = dots;
            // Has no dots set and must survive the same updates as the other.
            empty = new GameObject(e, "NoDots").AddComponent<LoadingImage>();
        }));
        host.LoadScene("Dots");

        // Sampled in the middle of each half second.
        var lit = new List<string>();
        // Samples fall at 0.25, 0.75, 1.25 s and so on, away from the changes at each half second
        // where rounding could tip the result.
        host.Wait(0.25f);
        for (int step = 0; step < 7; step++)
        {
            lit.Add(string.Concat(dots.Select(d => d.ActiveSelf ? "o" : "-")));
            host.Wait(0.5f);
        }

        // Three dots make a cycle of 1.5 s, so seven samples cover two cycles and the start of a
        // third.
        Assert.Equal(["o--", "oo-", "ooo", "o--", "oo-", "ooo", "o--"], lit);
        Assert.True(empty!.IsAlive);
    }
}
