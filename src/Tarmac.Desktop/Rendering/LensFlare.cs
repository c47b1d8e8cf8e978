using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using PCamera = Tarmac.Platform.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>The sun flare: rings of light along the line from the sun through the middle of the screen, over the finished view.</summary>
internal sealed class LensFlare : IDisposable
{
    private const float FadeRate = 12f;

    private readonly Engine engine;
    private readonly FrameLighting lighting;
    private readonly Texture2D texture;
    private float visibility;

    public LensFlare(Engine engine, FrameLighting lighting)
    {
        this.engine = engine;
        this.lighting = lighting;
        texture = RadialTexture.Make(128, 1.4f);
    }

    /// <summary>How visible the flare was last frame, 0..1 (it fades in and out as the sun is covered).</summary>
    public float Visibility => visibility;

    /// <summary>
    /// The flare shows while the sun is on screen and nothing solid stands between it and the camera (a ray through
    /// the physics world, so buildings, hills and cars cover it); it fades in and out over about a twelfth of a second.
    /// </summary>
    public void Update(PCamera? main, bool allowed, int screenW, int screenH)
    {
        // The engine's unscaled frame time: it fades while the game is paused too, and repeatably under a fixed step.
        float dt = Math.Clamp(engine.Time.UnscaledDeltaTime, 0f, 0.25f);
        float want = 0f;
        if (allowed && main != null && SunOnScreen(main, screenW, screenH, out _, out _, out _))
        {
            var origin = main.Transform.Position;
            var toSun = -lighting.SunDir;
            var physics = engine.GetService<PhysicsWorld>();
            bool covered = physics != null && physics.Raycast(origin + toSun * main.Near, toSun, 2000f, out _);
            want = covered ? 0f : 1f;
        }
        float step = dt * FadeRate;
        visibility = want > visibility ? MathF.Min(want, visibility + step) : MathF.Max(want, visibility - step);
        if (!allowed) visibility = 0f;
    }

    /// <summary>The sun's point on screen (pixels) and how far inside the view it is (1 = well inside, 0 = off).</summary>
    private bool SunOnScreen(PCamera main, int screenW, int screenH, out float sx, out float sy, out float inside)
    {
        sx = sy = inside = 0;
        var t = main.Transform;
        var sunPoint = t.Position - lighting.SunDir * 1000f;
        var vp = main.GetViewProjection(screenW, screenH);
        var clip = Vector4.Transform(new Vector4(sunPoint, 1), vp);
        if (clip.W <= 0) return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        float outside = MathF.Max(MathF.Abs(nx) - 1f, MathF.Abs(ny) - 1f);
        inside = Math.Clamp(1f - MathF.Max(0, outside) * 5f, 0f, 1f);
        if (inside <= 0.01f) return false;
        var v = main.Viewport;
        sx = (v.X + (nx * 0.5f + 0.5f) * v.Width) * screenW;
        sy = (v.Y + (0.5f - ny * 0.5f) * v.Height) * screenH;
        // Weaker towards the edges, as the eye looks away from it.
        inside *= Math.Clamp(1.2f - MathF.Abs(nx) * 0.25f - MathF.Abs(ny) * 0.25f, 0f, 1f);
        return true;
    }

    public void Draw(PCamera main, int screenW, int screenH)
    {
        if (!SunOnScreen(main, screenW, screenH, out float sx, out float sy, out float fade)) return;
        var sunColor = lighting.SunColor;
        fade *= visibility * Math.Clamp((sunColor.X + sunColor.Y + sunColor.Z) / 3f, 0f, 1f);
        if (fade <= 0.01f) return;
        var v = main.Viewport;
        float cx = (v.X + v.Width * 0.5f) * screenW, cy = (v.Y + v.Height * 0.5f) * screenH;
        float unit = screenH / 720f;
        Raylib.BeginBlendMode(BlendMode.Additive);
        Ring(sx, sy, cx, cy, 0f, 300 * unit, new Vector4(1f, 0.92f, 0.75f, 0.45f * fade));
        Ring(sx, sy, cx, cy, 0f, 90 * unit, new Vector4(1f, 0.97f, 0.9f, 0.5f * fade));
        Ring(sx, sy, cx, cy, 0.35f, 50 * unit, new Vector4(0.6f, 0.8f, 1f, 0.22f * fade));
        Ring(sx, sy, cx, cy, 0.62f, 90 * unit, new Vector4(1f, 0.7f, 0.4f, 0.14f * fade));
        Ring(sx, sy, cx, cy, 0.9f, 30 * unit, new Vector4(0.7f, 1f, 0.7f, 0.2f * fade));
        Ring(sx, sy, cx, cy, 1.25f, 120 * unit, new Vector4(0.5f, 0.6f, 1f, 0.12f * fade));
        Ring(sx, sy, cx, cy, 1.6f, 60 * unit, new Vector4(1f, 0.6f, 0.8f, 0.14f * fade));
        Raylib.EndBlendMode();
    }

    private void Ring(float sx, float sy, float cx, float cy, float along, float size, Vector4 c)
    {
        float x = sx + (cx - sx) * along * 2f, y = sy + (cy - sy) * along * 2f;
        var tint = new RColor((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(x, y, size, size), new Vector2(size * 0.5f, size * 0.5f), 0, tint);
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
