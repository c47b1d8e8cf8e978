using System.Collections;
using Tarmac.Game.Monetization;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// The only way the game changes scene after the splash. <see cref="LoadScene"/> shows the loading panel
/// with its medium-rectangle banner, waits five seconds of game time, then loads the scene asynchronously
/// behind a bar. Every scene that can be left has its own; its flags are one-shot, so each performs at most
/// one load in its life.
/// </summary>
public class LoadingManager : Behaviour
{
    /// <summary>Seconds of game time between the request and the start of the load.</summary>
    public const float WaitSeconds = 5f;

    private static readonly WaitForSeconds Wait = new(WaitSeconds);

    /// <summary>
    /// The registered LoadingManager of the calling thread's engine (each engine keeps its own; the last one registered
    /// wins). It may point at a destroyed object until the next one registers: test it with <c>Live.Is</c>.
    /// Behaviours use <see cref="Of"/> with their own engine.
    /// </summary>
    public static LoadingManager? instance
    {
        get => Engine.CurrentOrNull?.GetService<LoadingManager>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<LoadingManager>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The LoadingManager registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static LoadingManager? Of(Engine? engine) => engine?.GetService<LoadingManager>();

    /// <summary>The asynchronous load has been started. Never reset.</summary>
    public bool loadScene;

    /// <summary>Name of the requested scene; a later request during the wait replaces it.</summary>
    public string SceneName = "";

    /// <summary>Full-screen loading panel, hidden until a load is requested.</summary>
    public GameObject? LoadingPanel;

    /// <summary>Progress bar in the panel, range 0 to 1; its object is hidden until loading starts.</summary>
    public Slider? sliderBar;

    /// <summary>The waiting time after the request is over. Never reset.</summary>
    public bool loading;

    protected override void Start() => Engine.SetService(this);

    /// <summary>
    /// Loads <paramref name="scene"/> through the loading screen of <paramref name="engine"/>'s current scene, or
    /// directly with a warning (under <paramref name="category"/>) where the scene has none.
    /// </summary>
    public static void LoadThrough(Engine engine, string scene, string category)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = Of(engine);
        if (Live.Is(loader))
        {
            loader!.LoadScene(scene);
            return;
        }
        Log.Warn(category, $"no loading screen in this scene; loading \"{scene}\" directly");
        engine.Scenes.LoadSceneAsync(scene);
    }

    /// <summary>Requests a scene change; also from a paused screen, since the wait runs on game time.</summary>
    public void LoadScene(string Scene)
    {
        SceneName = Scene ?? string.Empty;
        Time.TimeScale = 1f;
        var ads = AdsManager.AliveIn(Engine);
        if (ads != null)
        {
            ads._DestroyBannerAd();
            ads._ShowCustomBanner();
        }

        if (Live.Is(LoadingPanel)) LoadingPanel!.SetActive(true);
        if (!IsActiveAndEnabled)
        {
            Log.Error("loading", $"loader on '{Name}' is inactive; \"{SceneName}\" cannot be loaded");
            return;
        }

        StartRoutine(WaitThenAllowLoading());
    }

    private IEnumerator WaitThenAllowLoading()
    {
        yield return Wait;
        loading = true;
    }

    protected override void Update()
    {
        if (!loading || loadScene) return;
        loadScene = true;
        if (Live.Is(sliderBar)) sliderBar!.GameObject.SetActive(true);
        StartRoutine(LoadAsync(SceneName));
    }

    // An unknown name gives a load that never completes: the panel stays up and the scene loader logs the name.
    private IEnumerator LoadAsync(string scene)
    {
        var operation = Engine.Scenes.LoadSceneAsync(scene);
        operation.AllowSceneActivation = true;
        while (!operation.IsDone)
        {
            // Progress 0.9 means loaded, so that is where the bar ends.
            if (Live.Is(sliderBar)) sliderBar!.Value = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            yield return null;
        }
    }

    protected override void OnDestroy() => AdsManager.AliveIn(Engine)?._DestroyCustomBannerAd();
}
