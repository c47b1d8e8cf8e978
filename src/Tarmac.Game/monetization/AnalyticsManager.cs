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
    /// <summary>The registered instance (the last one started). May point at a destroyed object: use <see cref="Alive"/>.</summary>
    public static AnalyticsManager? instance;

    /// <summary><see cref="instance"/> when it is still alive, else null.</summary>
    public static AnalyticsManager? Alive => Live.Is(instance) && !instance!.Engine.IsShutDown ? instance : null;

    private AnalyticsLog? log;

    protected override void Awake() => log = Engine.GetService<AnalyticsLog>();

    protected override void Start() => instance = this;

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
