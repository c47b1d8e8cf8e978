using System.Globalization;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Monetization;

/// <summary>
/// Sends the game's named analytics events. Each event is one line of the profile's analytics file with
/// its exact name; no parameters are attached and a lost event is never reported to the caller.
/// </summary>
public class AnalyticsManager : Behaviour
{
    /// <summary>
    /// The registered AnalyticsManager of the calling thread's engine (each engine keeps its own; the last one registered
    /// wins). It may point at a destroyed object until the next one registers: test it with <c>Live.Is</c>.
    /// Behaviours use <see cref="Of"/> with their own engine.
    /// </summary>
    public static AnalyticsManager? instance
    {
        get => Engine.CurrentOrNull?.GetService<AnalyticsManager>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<AnalyticsManager>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The AnalyticsManager registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static AnalyticsManager? Of(Engine? engine) => engine?.GetService<AnalyticsManager>();

    /// <summary>The calling thread's engine's AnalyticsManager when it is still alive, else null: <c>AnalyticsManager.Alive?.…</c>.</summary>
    public static AnalyticsManager? Alive => AliveIn(Engine.CurrentOrNull);

    /// <summary>The AnalyticsManager of <paramref name="engine"/> when it is still alive, else null.</summary>
    public static AnalyticsManager? AliveIn(Engine? engine)
    {
        var m = Of(engine);
        return Live.Is(m) && !m!.Engine.IsShutDown ? m : null;
    }

    private AnalyticsLog? log;

    protected override void Awake() => log = Engine.GetService<AnalyticsLog>();

    protected override void Start() => Engine.SetService(this);

    /// <summary>Records <paramref name="name"/> immediately followed by <paramref name="levelNumber"/> in decimal ("LevelFailed" and 3 give LevelFailed3).</summary>
    public void VXAnalyticsEvent(string name, int levelNumber) =>
        Record(string.Concat(name, levelNumber.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Records one event named exactly <paramref name="name"/>.</summary>
    public void VXAnalyticsEvent_Name(string name) => Record(name);

    private void Record(string name)
    {
        if (log == null)
        {
            Log.Warn("analytics", $"no analytics log installed; event '{name}' lost");
            return;
        }

        log.Record(name);
    }
}
