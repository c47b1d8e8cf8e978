using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Shell;

/// <summary>
/// The player's stored graphics choices applied to a world's quality settings. The menu applies them when it
/// starts; the game also applies them once at boot, so a run that starts straight in a driving scene shows the
/// same picture as one that came through the menu.
/// </summary>
public static class GraphicsPrefs
{
    /// <summary>Stored "Graphics" values: 0 Medium, 1 Low, 2 High, 3 Ultra.</summary>
    public const int Medium = 0, Low = 1, High = 2, Ultra = 3;

    /// <summary>The quality level (0..5) of a stored "Graphics" value, or -1 for a value that names no level.</summary>
    public static int QualityLevelOf(int stored) => stored switch
    {
        Low => 2,
        Medium => 3,
        High => 4,
        Ultra => 5,
        _ => -1,
    };

    /// <summary>
    /// Applies the stored graphics level (a value that names no level leaves the level as it is, with a log
    /// line), the shadow switch, anti-aliasing and lens flares. Sound and music are not touched.
    /// </summary>
    public static void Apply(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.GetService<PreferenceStore>();
        if (prefs == null) return;
        var quality = RenderWorld.Of(engine).Quality;
        int stored = prefs.GetInt(PrefKeys.Graphics);
        int level = QualityLevelOf(stored);
        if (level >= 0) quality.Level = level;
        else Log.Warn("settings", $"Graphics = {stored} names no graphics level; quality level {quality.Level} kept");
        quality.ShadowsEnabled = prefs.GetInt(PrefKeys.ShowShadows) != 0;
        quality.AntiAliasing = prefs.GetInt(PrefKeys.ShowAntiAlias) != 0;
        quality.LensFlares = prefs.GetInt(PrefKeys.ShowLensFlares) != 0;
    }
}
