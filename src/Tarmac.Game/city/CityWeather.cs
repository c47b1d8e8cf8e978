using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.City;

/// <summary>
/// Keeps the look of the world (sky, fog, ambient light, sun, and how wet the roads are) in line with the weather
/// objects: <c>thunder</c> shown alone is thunder and clouds, shown with <c>Rain</c> it is the rain weather, neither
/// is the normal day. Whoever switches those objects gets the matching look on the next frame; <see cref="Apply"/>
/// switches them and the look at once. A lightning flash (<see cref="Flash"/>) brightens the sky and light for a moment.
/// </summary>
public sealed class CityWeather : Behaviour
{
    public GameObject? thunder;
    public GameObject? Rain;
    public Light? Sun;
    public CityMaterials? Materials;

    /// <summary>0..1: how bright the current lightning flash is (written by <see cref="LightningFlashes"/>).</summary>
    public float Flash;

    private CityWeatherKind shown;
    private float shownFlash;
    private bool applied;

    /// <summary>The weather the objects show now.</summary>
    public CityWeatherKind Current
    {
        get
        {
            bool t = thunder != null && thunder.IsAlive && thunder.ActiveSelf;
            bool r = Rain != null && Rain.IsAlive && Rain.ActiveSelf;
            return r ? CityWeatherKind.Rain : t ? CityWeatherKind.Storm : CityWeatherKind.Normal;
        }
    }

    /// <summary>
    /// Sets the weather of the scene running in <paramref name="engine"/>: shows or hides <c>thunder</c> and <c>Rain</c>
    /// and applies the matching sky, fog, light and road look. False (and a log line) when the scene has no weather.
    /// </summary>
    public static bool Apply(Engine engine, CityWeatherKind kind)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var w = engine.FindObjectOfType<CityWeather>(includeInactive: true);
        if (w == null)
        {
            Log.Warn("weather", $"No city weather in scene \"{engine.Scenes.ActiveSceneName}\"; {kind} not applied.");
            return false;
        }
        w.Set(kind);
        return true;
    }

    /// <summary>Shows the objects of <paramref name="kind"/> and applies its look now.</summary>
    public void Set(CityWeatherKind kind)
    {
        if (!Enum.IsDefined(kind))
        {
            Log.Warn("weather", $"Unknown weather {(int)kind}; using Normal.");
            kind = CityWeatherKind.Normal;
        }
        if (thunder != null && thunder.IsAlive) thunder.SetActive(kind != CityWeatherKind.Normal);
        if (Rain != null && Rain.IsAlive) Rain.SetActive(kind == CityWeatherKind.Rain);
        if (kind == CityWeatherKind.Normal) Flash = 0f;
        ApplyLook(kind);
    }

    protected override void Update()
    {
        var kind = Current;
        if (!applied || kind != shown || Flash != shownFlash) ApplyLook(kind);
    }

    private void ApplyLook(CityWeatherKind kind)
    {
        applied = true;
        shown = kind;
        shownFlash = Flash;
        var s = RenderWorld.Of(Engine).Settings;
        var look = WeatherLook.Of(kind);
        float f = kind == CityWeatherKind.Normal ? 0f : Math.Clamp(Flash, 0f, 1f);
        var flashSky = new Color(0.80f, 0.84f, 0.98f);
        s.SkyTopColor = Color.Lerp(look.SkyTop, flashSky, f * 0.7f);
        s.SkyHorizonColor = Color.Lerp(look.Horizon, flashSky, f * 0.6f);
        s.FogEnabled = true;
        s.FogColor = Color.Lerp(look.Fog, flashSky, f * 0.5f);
        // Below the horizon the sky shows where the world ends: make it the fog, so the edge never shows.
        s.SkyGroundColor = s.FogColor;
        s.FogDensity = look.FogDensity;
        s.AmbientSkyColor = Color.Lerp(look.AmbientSky, new Color(0.9f, 0.92f, 1.05f), f * 0.8f);
        s.AmbientGroundColor = Color.Lerp(look.AmbientGround, new Color(0.55f, 0.56f, 0.62f), f * 0.8f);
        s.SunDisc = kind == CityWeatherKind.Normal;
        s.Exposure = 1f + f * 0.35f;
        if (Sun != null && Sun.IsAlive)
        {
            Sun.Color = look.SunColor;
            Sun.Intensity = look.SunIntensity;
            Sun.ShadowStrength = look.ShadowStrength;
            s.Sun = Sun;
        }
        if (Materials != null)
        {
            Materials.Asphalt.Color = look.Asphalt;
            Materials.Asphalt.Glossiness = look.AsphaltGloss;
            Materials.Concrete.Color = look.Concrete;
            Materials.Concrete.Glossiness = look.AsphaltGloss * 0.5f;
            Materials.Ground.Color = look.Ground;
        }
    }
}
