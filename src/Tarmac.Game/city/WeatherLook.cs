using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>The sky, fog, light and road values of one weather.</summary>
public readonly record struct WeatherLook(
    Color SkyTop, Color Horizon, Color Fog, float FogDensity,
    Color AmbientSky, Color AmbientGround, Color SunColor, float SunIntensity, float ShadowStrength,
    Color Asphalt, float AsphaltGloss, Color Concrete, Color Ground)
{
    // Fog thick enough that the draw distance (and the world's edge) melts into the horizon colour.
    public static readonly WeatherLook Normal = new(
        new Color(0.30f, 0.52f, 0.86f), new Color(0.76f, 0.84f, 0.92f),
        new Color(0.76f, 0.84f, 0.92f), 0.0034f,
        new Color(0.44f, 0.48f, 0.57f), new Color(0.31f, 0.29f, 0.26f), new Color(1f, 0.96f, 0.88f), 0.98f, 0.8f,
        Color.White, 0f, Color.White, Color.White);

    public static readonly WeatherLook Storm = new(
        new Color(0.17f, 0.19f, 0.25f), new Color(0.40f, 0.42f, 0.47f),
        new Color(0.38f, 0.40f, 0.45f), 0.0048f,
        new Color(0.36f, 0.38f, 0.46f), new Color(0.22f, 0.22f, 0.22f), new Color(0.78f, 0.82f, 0.95f), 0.5f, 0.45f,
        new Color(0.92f, 0.92f, 0.95f), 0f, new Color(0.95f, 0.95f, 0.96f), new Color(0.9f, 0.92f, 0.9f));

    // Wet: darker, glossy asphalt and concrete that pick up the sky, thicker grey fog.
    public static readonly WeatherLook Rain = new(
        new Color(0.22f, 0.24f, 0.29f), new Color(0.42f, 0.44f, 0.48f),
        new Color(0.40f, 0.42f, 0.46f), 0.0072f,
        new Color(0.40f, 0.42f, 0.49f), new Color(0.24f, 0.24f, 0.25f), new Color(0.75f, 0.80f, 0.92f), 0.38f, 0.3f,
        new Color(0.58f, 0.58f, 0.62f), 0.65f, new Color(0.74f, 0.74f, 0.78f), new Color(0.78f, 0.82f, 0.78f));

    public static WeatherLook Of(CityWeatherKind kind) => kind switch
    {
        CityWeatherKind.Storm => Storm,
        CityWeatherKind.Rain => Rain,
        _ => Normal,
    };
}
