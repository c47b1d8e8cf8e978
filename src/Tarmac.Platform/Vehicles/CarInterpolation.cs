using Tarmac.Platform.Core;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Mirrors the engine's fixed-step accumulator, so cars can draw themselves between their last two physics poses:
/// <see cref="Alpha"/> is how far the frame has run into the next step (0 = at the last step, 1 = a whole step on).
/// Installed with the <see cref="VehicleRegistry"/>; starting late, it recovers the remainder from the clock.
/// </summary>
internal sealed class CarInterpolation : EngineSystem
{
    private double accumulator;
    private int stepsThisFrame;

    public override int Order => -500;

    /// <summary>0..1 between the last physics step and the next.</summary>
    public float Alpha
    {
        get
        {
            float dt = Engine.Time.FixedDeltaTime;
            if (!(dt > 0f)) return 1f;
            // The engine drops what a slow frame could not step (and starts the next from zero).
            if (stepsThisFrame >= Engine.MaxPhysicsStepsPerFrame && accumulator > dt) accumulator = 0;
            return (float)Math.Clamp(accumulator / dt, 0.0, 1.0);
        }
    }

    protected internal override void OnAttached()
    {
        var t = Engine.Time;
        double remainder = t.Time - Engine.PhysicsStepCount * (double)t.FixedDeltaTime;
        accumulator = remainder > 0 && remainder < t.FixedDeltaTime ? remainder : 0;
    }

    protected internal override void FrameStart()
    {
        _ = Alpha;
        accumulator += Engine.Time.FrameDeltaTime;
        stepsThisFrame = 0;
    }

    protected internal override void FixedStep(float dt)
    {
        accumulator -= dt;
        stepsThisFrame++;
    }
}
