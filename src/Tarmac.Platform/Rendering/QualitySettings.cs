namespace Tarmac.Platform.Rendering;

/// <summary>What one quality level allows.</summary>
public sealed record QualityLevel(
    string Name,
    int ShadowMapResolution,
    bool SoftShadows,
    float ShadowDistance,
    float DrawDistance,
    float ParticleDensity,
    bool AntiAliasingAllowed,
    bool LensFlaresAllowed,
    float LodBias);

/// <summary>
/// Per-world graphics quality: a level 0..5 picks shadow resolution, shadow and draw distance, particle density and
/// which effects may run; the switches below turn effects off on top of the level.
/// </summary>
public sealed class QualitySettings
{
    public const int MinLevel = 0;
    public const int MaxLevel = 5;
    public const int DefaultLevel = 3;

    private static readonly QualityLevel[] Table =
    {
        // Software GL pays per pixel for soft shadows and the anti-aliasing pass, so only the top levels have both.
        new("Very Low", 0, false, 0f, 160f, 0.25f, false, false, 0.5f),
        new("Low", 512, false, 30f, 220f, 0.4f, false, false, 0.7f),
        new("Medium", 1024, false, 45f, 300f, 0.6f, false, true, 1f),
        new("High", 1024, true, 55f, 400f, 0.8f, false, true, 1.25f),
        new("Very High", 1024, true, 70f, 550f, 1f, true, true, 1.6f),
        new("Ultra", 2048, true, 90f, 800f, 1f, true, true, 2f),
    };

    private int level = DefaultLevel;
    private bool shadowsEnabled = true;
    private bool antiAliasing = true;
    private bool lensFlares = true;

    public static int LevelCount => Table.Length;

    public static QualityLevel GetLevel(int index) => Table[Math.Clamp(index, MinLevel, MaxLevel)];

    public static string GetLevelName(int index) => GetLevel(index).Name;

    /// <summary>Raised after any change.</summary>
    public event Action? Changed;

    /// <summary>Current level; out-of-range values are clamped.</summary>
    public int Level
    {
        get => level;
        set
        {
            int v = Math.Clamp(value, MinLevel, MaxLevel);
            if (v == level) return;
            level = v;
            Changed?.Invoke();
        }
    }

    public QualityLevel Current => Table[level];

    public string LevelName => Current.Name;

    /// <summary>The player's shadow switch; off wins over the level.</summary>
    public bool ShadowsEnabled
    {
        get => shadowsEnabled;
        set { if (shadowsEnabled == value) return; shadowsEnabled = value; Changed?.Invoke(); }
    }

    public bool AntiAliasing
    {
        get => antiAliasing;
        set { if (antiAliasing == value) return; antiAliasing = value; Changed?.Invoke(); }
    }

    public bool LensFlares
    {
        get => lensFlares;
        set { if (lensFlares == value) return; lensFlares = value; Changed?.Invoke(); }
    }

    /// <summary>Shadow map size in texels, 0 when shadows are off (by the switch or the level).</summary>
    public int EffectiveShadowResolution => shadowsEnabled ? Current.ShadowMapResolution : 0;

    public float ShadowDistance => Current.ShadowDistance;

    public float DrawDistance => Current.DrawDistance;

    public float ParticleDensity => Current.ParticleDensity;

    public float LodBias => Current.LodBias;

    public bool EffectiveAntiAliasing => antiAliasing && Current.AntiAliasingAllowed;

    public bool EffectiveLensFlares => lensFlares && Current.LensFlaresAllowed;
}
