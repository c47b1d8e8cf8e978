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

    private static GameObject? lastCreated;

    /// <summary>
    /// Creates the services object in the scene being built unless this engine already has a live one.
    /// It registers <see cref="AdsManager"/> as soon as the scene activates and marks itself persistent when it starts.
    /// </summary>
    public static GameObject Ensure(Engine engine)
    {
        var existing = AdsManager.Alive;
        if (existing != null && existing.Engine == engine) return existing.GameObject;
        // Made earlier in a build whose scene is not active yet (so nothing has registered).
        if (Live.Is(lastCreated) && lastCreated!.Engine == engine) return lastCreated;

        var go = new GameObject(engine, ObjectName);
        lastCreated = go;
        go.AddComponent<DontDestroy>();
        go.AddComponent<AdsManager>();
        go.AddComponent<AnalyticsManager>();
        return go;
    }
}
