using Tarmac.Game.Shell;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Monetization;

/// <summary>
/// The persistent services object: one object carrying <see cref="AdsManager"/> (and later its ad units) and
/// <see cref="AnalyticsManager"/> for the whole run. The splash scene creates it; scenes that can also be
/// opened directly (from the command line, in tests) call <see cref="Ensure"/> first thing in their build, so
/// it exists before any of their behaviours start and is never doubled.
/// </summary>
public static class GameServices
{
    /// <summary>Name of the services object.</summary>
    public const string ObjectName = "GameServices";

    // The object made by this engine's last Ensure, found again before its scene has activated.
    private sealed class Made
    {
        public GameObject? Object;
    }

    /// <summary>
    /// Creates the services object in the scene being built unless this engine already has a live one.
    /// It registers <see cref="AdsManager"/> as soon as the scene activates and marks itself persistent when it starts.
    /// </summary>
    public static GameObject Ensure(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = AdsManager.AliveIn(engine);
        if (existing != null) return existing.GameObject;
        // Made earlier in a build whose scene is not active yet (so nothing has registered).
        var made = engine.GetService<Made>();
        if (made == null) engine.SetService(made = new Made());
        if (Live.Is(made.Object)) return made.Object!;

        var go = new GameObject(engine, ObjectName);
        made.Object = go;
        go.AddComponent<DontDestroy>();
        go.AddComponent<AdsManager>();
        go.AddComponent<AnalyticsManager>();
        return go;
    }
}
