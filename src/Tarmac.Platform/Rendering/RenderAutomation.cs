using System.Numerics;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Script steps for looking at the picture (render tests, screenshots for the docs):
/// <para><c>graphics level N</c>, <c>graphics shadows on|off</c>, <c>graphics aa on|off</c>, <c>graphics flares on|off</c>
/// set the world's quality settings as the settings screen would.</para>
/// <para><c>camera at X Y Z</c> moves the main camera; <c>camera sun [DEGREES]</c> turns it towards the sun, the sun
/// that many degrees above the centre of the view (default 0). A camera that follows a car takes over again on its
/// next update, so these suit scenes with a fixed camera.</para>
/// </summary>
public static class RenderAutomation
{
    public static void Register(ScriptRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Register("graphics", Graphics);
        runner.Register("camera", CameraStep);
    }

    private static IEnumerable<int> Graphics(ScriptStep step, ScriptContext context)
    {
        var q = RenderWorld.Of(context.Engine).Quality;
        if (step.ArgCount < 2) throw new ScriptException(step, "use graphics level N | shadows on|off | aa on|off | flares on|off");
        string what = step.Arg(1);
        if (what == "level")
        {
            int level = ScriptRunner.ParseInt(step, 2);
            if (level < QualitySettings.MinLevel || level > QualitySettings.MaxLevel)
                throw new ScriptException(step, $"the level must be {QualitySettings.MinLevel} to {QualitySettings.MaxLevel}");
            q.Level = level;
            yield break;
        }
        bool on = step.Arg(2) switch
        {
            "on" => true,
            "off" => false,
            _ => throw new ScriptException(step, $"graphics {what} needs on or off"),
        };
        switch (what)
        {
            case "shadows": q.ShadowsEnabled = on; break;
            case "aa": q.AntiAliasing = on; break;
            case "flares": q.LensFlares = on; break;
            default: throw new ScriptException(step, $"unknown graphics setting '{what}'");
        }
    }

    private static IEnumerable<int> CameraStep(ScriptStep step, ScriptContext context)
    {
        var world = RenderWorld.Of(context.Engine);
        var cam = world.MainCamera ?? throw new ScriptException(step, "there is no main camera");
        string what = step.ArgCount >= 1 ? step.Arg(1) : "";
        switch (what)
        {
            case "at":
                cam.Transform.Position = new Vector3(ScriptRunner.ParseFloat(step, 2), ScriptRunner.ParseFloat(step, 3), ScriptRunner.ParseFloat(step, 4));
                break;
            case "sun":
                var sun = world.Sun ?? throw new ScriptException(step, "the scene has no sun");
                var toSun = -Vector3.Normalize(sun.Direction);
                float above = step.ArgCount >= 2 ? ScriptRunner.ParseFloat(step, 2) : 0f;
                cam.Transform.Rotation = AimBelow(toSun, above);
                break;
            default:
                throw new ScriptException(step, "use camera at X Y Z | camera sun [DEGREES]");
        }
        yield break;
    }

    /// <summary>A rotation whose forward points <paramref name="degrees"/> below <paramref name="target"/> (same heading).</summary>
    internal static Quaternion AimBelow(Vector3 target, float degrees)
    {
        var flat = new Vector3(target.X, 0, target.Z);
        var side = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(flat, Vector3.UnitY)) : Vector3.UnitX;
        // Rotating about the horizontal side axis lowers the view direction.
        var fwd = Vector3.Transform(target, Quaternion.CreateFromAxisAngle(side, -degrees * MathF.PI / 180f));
        return MathUtil.LookRotation(fwd, Vector3.UnitY);
    }
}
