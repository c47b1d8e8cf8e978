using System.Numerics;
using Tarmac.Platform.Rendering;
using PColor = Tarmac.Platform.Rendering.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>The frame's sun, ambient light, fog and exposure: worked out once per frame, read by every pass and camera.</summary>
internal sealed class FrameLighting
{
    public Vector3 SunDir, SunColor, AmbSky, AmbGround, FogColor;
    /// <summary>What lit (non-additive) sprites are multiplied by, so smoke and rain darken with the scene.</summary>
    public Vector3 LitSpriteTint;
    public float FogDensity, Exposure, ShadowStrength;

    public void Prepare(RenderWorld world)
    {
        var s = world.Settings;
        var sun = world.Sun;
        if (sun != null)
        {
            var d = sun.Direction;
            SunDir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
            SunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        }
        else
        {
            SunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
            SunColor = Vector3.Zero;
            ShadowStrength = 0;
        }
        AmbSky = V3(s.AmbientSkyColor);
        AmbGround = V3(s.AmbientGroundColor);
        FogColor = V3(s.FogColor);
        FogDensity = s.FogEnabled ? MathF.Max(0, s.FogDensity) * world.Quality.FogScale : 0f;
        Exposure = s.Exposure;
        var t = (AmbSky + AmbGround) * 0.5f + SunColor * 0.55f;
        LitSpriteTint = Vector3.Min(t, new Vector3(1.15f));
    }

    public static Vector3 V3(PColor c) => new(c.R, c.G, c.B);
}
