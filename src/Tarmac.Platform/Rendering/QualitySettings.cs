namespace Tarmac.Platform.Rendering;

/// <summary>What one quality level allows.</summary>
/// <param name="ShadowMapResolution">Sun shadow map size in texels (0 = no shadow maps at this level).</param>
/// <param name="SoftShadows">Filtered shadow edges instead of hard ones.</param>
/// <param name="ShadowDistance">How far from the camera shadows reach (metres).</param>
/// <param name="DrawDistance">Nothing further than this is drawn (metres).</param>
/// <param name="ParticleDensity">Share of particles drawn, 0..1.</param>
/// <param name="MsaaSamples">Samples per pixel when anti-aliasing is on (0 = not at this level).</param>
/// <param name="LensFlaresAllowed">The sun flare may show.</param>
/// <param name="LodBias">Scales how far small objects stay visible.</param>
/// <param name="Specular">Glossy highlights on paint and glass.</param>
/// <param name="OffscreenInterval">Cameras drawing into textures (the mirror) redraw every this many frames.</param>
/// <param name="RenderScale">The 3D view is drawn at this share of the window's width and height and stretched onto
/// it (the interface is always drawn at the window's own resolution): below 1 it costs far fewer shaded pixels and
/// looks softer.</param>
/// <param name="Reflections">How strongly glossy surfaces (car paint, glass, polished floors) mirror the sky and the
/// ground around them, 0 for none.</param>
public sealed record QualityLevel(
    string Name,
    int ShadowMapResolution,
    bool SoftShadows,
    float ShadowDistance,
    float DrawDistance,
    float ParticleDensity,
    int MsaaSamples,
    bool LensFlaresAllowed,
    float LodBias,
    bool Specular,
    int OffscreenInterval,
    float RenderScale,
    float Reflections = 0f)
{
    public bool AntiAliasingAllowed => MsaaSamples > 1;
}

/// <summary>
/// Per-world graphics quality: a level 0..5 picks shadow resolution, softness and reach, draw distance, particle
/// density, small-object culling and which effects may run; the player's switches turn effects off on top of the
/// level (the shadow switch off means no shadow map at all). The menu offers Low, Medium, High and Ultra as levels
/// 2 to 5. A new world starts as a new profile does: Medium, shadows, anti-aliasing and lens flares off.
/// </summary>
public sealed class QualitySettings
{
    public const int MinLevel = 0;
    public const int MaxLevel = 5;
    public const int DefaultLevel = 3;

    public const int LowLevel = 2, MediumLevel = 3, HighLevel = 4, UltraLevel = 5;

    private static readonly QualityLevel[] Table =
    {
        // Software GL pays for every shaded pixel and every vertex: the low end trims both, the top spends on
        // large soft shadow maps that reach far, 4-8x multisampling and long views.
        // Below Medium the 3D view is also drawn at a reduced resolution: on a pixel-bound machine that is what
        // makes Low clearly cheaper than Medium (and it looks clearly softer), where the shorter view alone saved
        // little and changed under 1 % of the picture.
        new("Fastest", 0, false, 0f, 150f, 0.25f, 0, false, 0.5f, false, 3, 0.5f),
        new("Very Low", 512, false, 25f, 190f, 0.35f, 2, false, 0.6f, false, 3, 0.6f),
        new("Low", 512, false, 30f, 220f, 0.5f, 2, false, 0.7f, false, 2, 0.7f),
        new("Medium", 1024, false, 45f, 300f, 0.7f, 4, true, 1f, true, 2, 1f),
        new("High", 2048, true, 65f, 420f, 0.9f, 4, true, 1.4f, true, 1, 1f, 0.35f),
        new("Ultra", 2048, true, 90f, 600f, 1f, 8, true, 2f, true, 1, 1f, 0.6f),
    };

    private int level = DefaultLevel;
    private bool shadowsEnabled;
    private bool antiAliasing;
    private bool lensFlares;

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

    /// <summary>
    /// The scene's fog density is multiplied by this, so the fog keeps the same share of the view at every draw
    /// distance: Medium's 300 m is 1, High and Ultra see further and clearer (0.71 and 0.5), the low levels close in
    /// (the shorter view's edge stays hidden in the fog).
    /// </summary>
    public float FogScale => Table[DefaultLevel].DrawDistance / Current.DrawDistance;

    public float ParticleDensity => Current.ParticleDensity;

    /// <summary>How strongly glossy surfaces mirror the sky and the ground (High and Ultra).</summary>
    public float Reflections => Current.Reflections;

    public float LodBias => Current.LodBias;

    public bool EffectiveAntiAliasing => antiAliasing && Current.AntiAliasingAllowed;

    /// <summary>Samples per pixel to draw the 3D view with: 0 when anti-aliasing is off or the level has none.</summary>
    public int EffectiveMsaaSamples => EffectiveAntiAliasing ? Current.MsaaSamples : 0;

    public bool EffectiveSoftShadows => EffectiveShadowResolution > 0 && Current.SoftShadows;

    public bool Specular => Current.Specular;

    public bool EffectiveLensFlares => lensFlares && Current.LensFlaresAllowed;

    /// <summary>The size the 3D view is drawn at for a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public (int Width, int Height) ViewSize(int width, int height)
    {
        float s = Current.RenderScale;
        if (!(s < 0.999f)) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }
}
