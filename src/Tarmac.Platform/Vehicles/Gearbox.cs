namespace Tarmac.Platform.Vehicles;

/// <summary>
/// The automatic gearbox of a car: which gear is in and when it changes, stepped once per physics step with the
/// road speed and the pedals. It knows nothing of bodies or wheels, so it can be driven on its own.
/// <list type="bullet">
/// <item>It starts in neutral; throttle (above 0.1) selects first at once.</item>
/// <item>Brake without throttle, held at a standstill (below <see cref="StandstillSpeed"/>) for
/// <see cref="DirectionChangeDelay"/>, selects reverse from neutral or any forward gear; in reverse, throttle without
/// brake held at a standstill for the same time selects first. Moving, or pressing both pedals, restarts the wait.</item>
/// <item>A forward gear shifts up when the revs it gives at the forward speed pass <see cref="CarPreset.ShiftUpRpm"/>
/// under throttle (not from top gear), and down below <see cref="CarPreset.ShiftDownRpm"/>, but only when the lower
/// gear keeps the engine <see cref="DownShiftMargin"/> below the up-shift point, so it never hunts between two gears.</item>
/// <item>An up-shift takes <see cref="CarPreset.ShiftTime"/>, a down-shift half of it; meanwhile
/// <see cref="IsShifting"/> is true (no drive) and no further shift is decided.</item>
/// </list>
/// </summary>
public sealed class Gearbox
{
    /// <summary>Below this speed (m/s) the car counts as stopped for a change of direction.</summary>
    public const float StandstillSpeed = 0.3f;

    /// <summary>Seconds of brake (or throttle, in reverse) at a standstill before the direction flips.</summary>
    public const float DirectionChangeDelay = 0.3f;

    /// <summary>A down-shift must leave the engine at least this many rpm below the up-shift point.</summary>
    public const float DownShiftMargin = 300f;

    private CarPreset preset;
    private int gear;
    private float shiftTimer, directionTimer;

    public Gearbox(CarPreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        this.preset = preset;
    }

    /// <summary>
    /// The ratios, shift points and shift time come from here. Changing it keeps the gear that is in, or the new
    /// top gear when the new preset has fewer gears (a gear it does not have would read past its ratios).
    /// </summary>
    public CarPreset Preset
    {
        get => preset;
        set
        {
            preset = value ?? throw new ArgumentNullException(nameof(value));
            if (gear > preset.GearRatios.Length) gear = preset.GearRatios.Length;
        }
    }

    /// <summary>−1 reverse, 0 neutral, 1.. forward gears.</summary>
    public int Gear => gear;

    public bool IsReverse => gear < 0;

    /// <summary>A gear change is under way: no drive until it ends.</summary>
    public bool IsShifting => shiftTimer > 0f;

    /// <summary>The ratio of the gear that is in (before the final drive); 0 in neutral.</summary>
    public float Ratio => gear > 0 ? preset.GearRatios[gear - 1] : gear < 0 ? preset.ReverseRatio : 0f;

    /// <summary>Neutral, no shift or change of direction under way.</summary>
    public void Reset()
    {
        gear = 0;
        shiftTimer = directionTimer = 0f;
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: <paramref name="speed"/> is the car's speed (m/s, ≥ 0),
    /// <paramref name="forwardSpeed"/> its velocity along the nose (negative rolling backwards),
    /// <paramref name="throttle"/> and <paramref name="brake"/> the pedals as applied, 0..1.
    /// </summary>
    /// <param name="slipping">The driven car is sliding: its forward speed then says little about the revs, so no
    /// down-shift is made until it grips again (a slide does not drop the gearbox to first).</param>
    public void Step(float dt, float speed, float forwardSpeed, float throttle, float brake, bool slipping = false)
    {
        var p = preset;
        bool stopped = speed < StandstillSpeed;
        if (gear >= 0)
        {
            if (brake > 0.1f && throttle < 0.1f && stopped)
            {
                directionTimer += dt;
                if (directionTimer >= DirectionChangeDelay)
                {
                    gear = -1;
                    directionTimer = 0f;
                    shiftTimer = 0f;
                }
            }
            else
            {
                directionTimer = 0f;
            }
            if (gear == 0 && throttle > 0.1f) gear = 1;
        }
        else if (throttle > 0.1f && brake < 0.1f && stopped)
        {
            directionTimer += dt;
            if (directionTimer >= DirectionChangeDelay)
            {
                gear = 1;
                directionTimer = 0f;
            }
        }
        else
        {
            directionTimer = 0f;
        }

        if (shiftTimer > 0f) shiftTimer = MathF.Max(0f, shiftTimer - dt);
        if (gear < 1 || shiftTimer > 0f) return;
        float toRpm = p.FinalDrive * 60f / (2f * MathF.PI) / MathF.Max(0.05f, p.WheelRadius);
        float rpm = MathF.Max(0f, forwardSpeed) * p.GearRatios[gear - 1] * toRpm;
        if (rpm > p.ShiftUpRpm && gear < p.GearCount && throttle > 0.1f)
        {
            gear++;
            shiftTimer = p.ShiftTime;
        }
        else if (!slipping && rpm < p.ShiftDownRpm && gear > 1)
        {
            // Only when the lower gear keeps the engine clear of the up-shift point (no hunting).
            float lower = rpm * p.GearRatios[gear - 2] / p.GearRatios[gear - 1];
            if (lower < p.ShiftUpRpm - DownShiftMargin)
            {
                gear--;
                shiftTimer = p.ShiftTime * 0.5f;
            }
        }
    }
}
