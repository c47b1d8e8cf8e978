using System.Text.Json;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Script support for cars: the step <c>drive THROTTLE BRAKE STEER HANDBRAKE SECONDS</c> and the <c>"car"</c>
/// section of <c>dump</c>.
/// <para><c>drive 1 0 -0.3 0 2.5</c> holds full throttle and 30 % left steering on the active car for 2.5 s of
/// frames (at the script's frame time), then lets go, so the controls (or nothing) drive it again. Throttle, brake
/// and handbrake are 0..1, steer −1..1; values outside are clamped. The time is 0 to <see cref="ScriptRunner.MaxSeconds"/>
/// (one hour), checked before the script starts.</para>
/// <para>The dump section: <c>"car": {"name", "position": [x, y, z], "speedKmh", "speedText", "gear", "rpm",
/// "sliding", "indicator", "wheels": [{"name", "grounded", "sidewaysSlip", "forwardSlip"}, ...]}</c>, or
/// <c>"car": null</c> when no car is active.</para>
/// </summary>
public static class VehicleAutomation
{
    /// <summary>Adds the <c>drive</c> verb and the car dump section to a runner.</summary>
    public static void Register(ScriptRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Register("drive", Drive, step => ParseDrive(step));
        var engine = runner.Context.Engine;
        runner.Context.DumpSections.Add(w => WriteDump(w, engine));
    }

    // Checked before the script starts, and read again when the step is reached.
    private static (float throttle, float brake, float steer, float handbrake, float seconds) ParseDrive(ScriptStep step)
    {
        if (step.ArgCount < 5) throw new ScriptException(step, "use drive THROTTLE BRAKE STEER HANDBRAKE SECONDS");
        return (ScriptRunner.ParseFloat(step, 1), ScriptRunner.ParseFloat(step, 2), ScriptRunner.ParseFloat(step, 3),
            ScriptRunner.ParseFloat(step, 4), ScriptRunner.ParseSeconds(step, 5, "a drive"));
    }

    private static IEnumerable<int> Drive(ScriptStep step, ScriptContext context)
    {
        var (throttle, brake, steer, handbrake, seconds) = ParseDrive(step);
        var car = CarController.Active(context.Engine) ?? throw new ScriptException(step, "there is no car to drive");
        car.SetOverride(throttle, brake, steer, handbrake);
        try
        {
            yield return ScriptRunner.FramesFor(seconds, context.FrameDt);
        }
        finally
        {
            if (car.IsAlive) car.ClearOverride();
        }
    }

    /// <summary>Writes the <c>"car"</c> property (the active car of <paramref name="engine"/>).</summary>
    public static void WriteDump(Utf8JsonWriter w, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(w);
        var car = engine != null ? CarController.Active(engine) : null;
        if (car == null)
        {
            w.WriteNull("car");
            return;
        }
        w.WriteStartObject("car");
        w.WriteString("name", car.GameObject.Name);
        var p = car.Transform.Position;
        w.WriteStartArray("position");
        w.WriteNumberValue(Math.Round(p.X, 3));
        w.WriteNumberValue(Math.Round(p.Y, 3));
        w.WriteNumberValue(Math.Round(p.Z, 3));
        w.WriteEndArray();
        w.WriteNumber("speedKmh", Math.Round(car.SpeedKmh, 2));
        w.WriteString("speedText", car.SpeedText);
        w.WriteString("gear", car.GearText);
        w.WriteNumber("rpm", Math.Round(car.Rpm));
        w.WriteBoolean("sliding", car.IsSliding);
        w.WriteString("indicator", car.Indicator.ToString());
        w.WriteStartArray("wheels");
        for (int i = 0; i < 4; i++)
        {
            w.WriteStartObject();
            w.WriteString("name", CarController.WheelName(i));
            bool grounded = car.GetWheelHit(i, out WheelHit hit);
            w.WriteBoolean("grounded", grounded);
            w.WriteNumber("sidewaysSlip", Math.Round(hit.SidewaysSlip, 4));
            w.WriteNumber("forwardSlip", Math.Round(hit.ForwardSlip, 4));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
