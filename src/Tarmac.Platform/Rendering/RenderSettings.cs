namespace Tarmac.Platform.Rendering;

/// <summary>Per-world look of the scene: ambient light, fog, sky colours, the sun and exposure. Scenes set it when they build.</summary>
public sealed class RenderSettings
{
    /// <summary>Light from the sky onto surfaces facing up.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.48f, 0.60f);

    /// <summary>Light bounced from the ground onto surfaces facing down.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.30f, 0.28f, 0.25f);

    /// <summary>Flat ambient light: reads the sky colour, sets both sky and ground.</summary>
    public Color AmbientColor
    {
        get => AmbientSkyColor;
        set { AmbientSkyColor = value; AmbientGroundColor = value; }
    }

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.74f, 0.82f, 0.90f);

    /// <summary>Exponential-squared fog: visibility falls to ~37% at 1/density metres.</summary>
    public float FogDensity { get; set; } = 0.004f;

    public Color SkyTopColor { get; set; } = new(0.24f, 0.45f, 0.80f);

    public Color SkyHorizonColor { get; set; } = new(0.74f, 0.82f, 0.90f);

    public Color SkyGroundColor { get; set; } = new(0.40f, 0.40f, 0.38f);

    public bool SunDisc { get; set; } = true;

    /// <summary>The light that casts shadows; when null the first enabled light is used.</summary>
    public Light? Sun { get; set; }

    /// <summary>The cloud layer the sky shows (set by an enabled <see cref="CloudLayer"/>); null = a clear sky.</summary>
    public CloudLayer? Clouds { get; set; }

    /// <summary>Overall brightness multiplier of lit surfaces.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>Returns every value to the daytime default (scenes call it before setting their own).</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        AmbientSkyColor = d.AmbientSkyColor;
        AmbientGroundColor = d.AmbientGroundColor;
        FogEnabled = d.FogEnabled;
        FogColor = d.FogColor;
        FogDensity = d.FogDensity;
        SkyTopColor = d.SkyTopColor;
        SkyHorizonColor = d.SkyHorizonColor;
        SkyGroundColor = d.SkyGroundColor;
        SunDisc = d.SunDisc;
        Sun = null;
        Clouds = null;
        Exposure = d.Exposure;
    }
}
