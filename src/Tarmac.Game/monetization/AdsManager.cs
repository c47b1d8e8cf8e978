using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Monetization;

/// <summary>
/// Places every advertisement of the game. Lives on the persistent services object, so the banner
/// hand-over around a scene load and ad waits started just before a load see the same instance. Every
/// operation returns at once; callers never learn whether an ad was shown. The ad units that carry the
/// operations out are not fitted yet, so for now each call only leaves a debug line.
/// </summary>
public class AdsManager : Behaviour
{
    private const string Category = "ads";

    /// <summary>
    /// The registered AdsManager of the calling thread's engine (each engine keeps its own; the last one registered
    /// wins). It may point at a destroyed object until the next one registers: test it with <c>Live.Is</c>.
    /// Behaviours use <see cref="Of"/> with their own engine.
    /// </summary>
    public static AdsManager? instance
    {
        get => Engine.CurrentOrNull?.GetService<AdsManager>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<AdsManager>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The AdsManager registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static AdsManager? Of(Engine? engine) => engine?.GetService<AdsManager>();

    /// <summary>The calling thread's engine's AdsManager when it is still alive, else null: <c>AdsManager.Alive?.…</c>.</summary>
    public static AdsManager? Alive => AliveIn(Engine.CurrentOrNull);

    /// <summary>The AdsManager of <paramref name="engine"/> when it is still alive, else null.</summary>
    public static AdsManager? AliveIn(Engine? engine)
    {
        var m = Of(engine);
        return Live.Is(m) && !m!.Engine.IsShutDown ? m : null;
    }

    // Registered on creation, before any other behaviour of the first scene starts.
    protected override void Awake() => Engine.SetService(this);

    /// <summary>Replaces any standard banner with a new one at the configured position.</summary>
    public void _ShowBannerAd() => Note("_ShowBannerAd");

    /// <summary>Removes the standard banner.</summary>
    public void _DestroyBannerAd() => Note("_DestroyBannerAd");

    /// <summary>Requests the medium-rectangle banner of the loading screen.</summary>
    public void _ShowCustomBanner() => Note("_ShowCustomBanner");

    /// <summary>Removes the medium-rectangle banner.</summary>
    public void _DestroyCustomBannerAd() => Note("_DestroyCustomBannerAd");

    /// <summary>Shows a loaded interstitial after the loading notice, or starts loading one.</summary>
    public void _ShowInterstitialAd() => Note("_ShowInterstitialAd");

    /// <summary>Shows the video ad once the video service is ready.</summary>
    public void _ShowVideoAd() => Note("_ShowVideoAd");

    /// <summary>Shows a loaded rewarded ad, or starts loading one. The reward is paid by the ad unit.</summary>
    public void _ShowRewardedAd() => Note("_ShowRewardedAd");

    /// <summary>Moves the live standard banner.</summary>
    public void _ResetBannerPosition(BannerPosition bannerPosition)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(Category, "_ResetBannerPosition " + bannerPosition.ToString());
    }

    private static void Note(string operation)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(Category, operation);
    }
}
