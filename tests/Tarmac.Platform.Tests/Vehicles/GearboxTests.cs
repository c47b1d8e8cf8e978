using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

/// <summary>The automatic gearbox on its own, fed speeds and pedals as the car feeds them each physics step.</summary>
public class GearboxTests
{
    private const float Dt = 0.02f;

    // A six-speed box: 3.8 / 2.3 / 1.6 / 1.22 / 1.0 / 0.82, up at 6200 rpm, down at 2400, 0.25 s per up-shift.
    private static readonly CarPreset Six = new()
    {
        WheelRadius = 0.33f,
        FinalDrive = 3.4f,
        GearRatios = new[] { 3.8f, 2.3f, 1.6f, 1.22f, 1.0f, 0.82f },
        ReverseRatio = 3.4f,
        ShiftUpRpm = 6200f,
        ShiftDownRpm = 2400f,
        ShiftTime = 0.25f,
    };

    // The same box with a high down-shift point: from second at 3900 rpm, first would run at 6443 rpm, past the
    // up-shift point, so a box without the margin rule would hunt 2-1-2-1.
    private static readonly CarPreset HighDownShift = Six with { ShiftDownRpm = 4000f };

    /// <summary>Forward speed in m/s at which <paramref name="gear"/> turns the engine at <paramref name="rpm"/>.</summary>
    private static float At(CarPreset p, int gear, float rpm) => p.SpeedInGear(gear, rpm);

    /// <summary>Steps at a constant forward speed and pedals; returns how many times the gear changed.</summary>
    private static int Hold(Gearbox box, float seconds, float forwardSpeed, float throttle, float brake)
    {
        int changes = 0;
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++)
        {
            int before = box.Gear;
            box.Step(Dt, MathF.Abs(forwardSpeed), forwardSpeed, throttle, brake);
            if (box.Gear != before) changes++;
        }
        return changes;
    }

    /// <summary>Runs the revs between the shift points with the pedals off until no shift is under way.</summary>
    private static void Settle(Gearbox box)
    {
        var p = box.Preset;
        float cruise = At(p, box.Gear, 0.5f * (p.ShiftUpRpm + p.ShiftDownRpm));
        for (int i = 0; i < 100 && box.IsShifting; i++) box.Step(Dt, cruise, cruise, 0f, 0f);
        Assert.False(box.IsShifting);
    }

    /// <summary>A box that climbed to <paramref name="gear"/> the way a car does, with no shift under way.</summary>
    private static Gearbox InGear(CarPreset p, int gear)
    {
        var box = new Gearbox(p);
        box.Step(Dt, 0f, 0f, 1f, 0f);
        for (int i = 0; i < 2 * gear && box.Gear < gear; i++)
        {
            float fast = At(p, box.Gear, p.ShiftUpRpm + 100f);
            box.Step(Dt, fast, fast, 1f, 0f);
            Settle(box);
        }
        Assert.Equal(gear, box.Gear);
        return box;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(0.1f, 0f, 0f, 0)]     // throttle must exceed 0.1
    [InlineData(0.11f, 0f, 0f, 1)]
    [InlineData(1f, 1f, 0f, 1)]       // the brake does not hold it in neutral
    [InlineData(0.5f, 0f, 10f, 1)]    // rolling: first, where 10 m/s is 3738 rpm
    [InlineData(0.5f, 0f, 20f, 2)]    // first would over-rev at 20 m/s: the same step shifts on to second
    [InlineData(0f, 1f, 10f, 0)]      // braking while rolling stays in neutral
    public void From_neutral_throttle_selects_first_at_once(float throttle, float brake, float forwardSpeed, int expected)
    {
        var box = new Gearbox(Six);
        Assert.Equal(0, box.Gear);
        Assert.Equal(0f, box.Ratio);
        box.Step(Dt, forwardSpeed, forwardSpeed, throttle, brake);
        Assert.Equal(expected, box.Gear);
    }

    [Theory]
    [InlineData(1, 10f, 1f, 2)]
    [InlineData(1, -10f, 1f, 1)]
    [InlineData(3, 10f, 0.5f, 4)]
    [InlineData(3, 10f, 0.1f, 3)]     // not without throttle (above 0.1)
    [InlineData(5, 1500f, 0.2f, 6)]
    [InlineData(6, 2000f, 1f, 6)]     // top gear stays, however high the revs
    public void Shifts_up_once_the_revs_pass_the_shift_point_under_throttle(int gear, float overShiftRpm, float throttle, int expected)
    {
        var box = InGear(Six, gear);
        float v = At(Six, gear, Six.ShiftUpRpm + overShiftRpm);
        box.Step(Dt, v, v, throttle, 0f);
        Assert.Equal(expected, box.Gear);
        Assert.Equal(expected != gear, box.IsShifting);
        Assert.Equal(Six.GearRatios[expected - 1], box.Ratio);
    }

    [Theory]
    [InlineData(2, 2390f, 0f, 1)]
    [InlineData(2, 2410f, 0f, 2)]
    [InlineData(2, 2350f, 1f, 1)]     // full throttle does not hold the gear
    [InlineData(6, 2350f, 1f, 5)]
    [InlineData(3, -1f, 1f, 2)]       // rolling backwards (20 m/s, 3148 rpm by the speed alone) counts as no revs
    public void Shifts_down_once_the_revs_fall_below_the_shift_down_point(int gear, float rpm, float throttle, int expected)
    {
        var box = InGear(Six, gear);
        float v = rpm < 0f ? -20f : At(Six, gear, rpm);
        box.Step(Dt, MathF.Abs(v), v, throttle, 0f);
        Assert.Equal(expected, box.Gear);
        Assert.Equal(expected != gear, box.IsShifting);
    }

    [Fact]
    public void First_never_shifts_down_and_a_slowing_car_comes_down_one_gear_per_half_shift_time()
    {
        var box = InGear(Six, 1);
        Assert.Equal(0, Hold(box, 1f, At(Six, 1, 1000f), 0f, 0f));
        Assert.Equal(1, box.Gear);

        box = InGear(Six, 6);
        // Nearly stopped (but not braking): 6 -> 1, one gear per half shift time (0.125 s, so every 7th step).
        Assert.Equal(5, Hold(box, 0.8f, 0.5f, 0f, 0f));
        Assert.Equal(1, box.Gear);
        box = InGear(Six, 6);
        Assert.Equal(2, Hold(box, 0.2f, 0.5f, 0f, 0f));
    }

    [Theory]
    [InlineData(3900f, 2, 0)]         // first would run at 6443 rpm: stays in second for good
    [InlineData(3590f, 2, 0)]         // first at 5931 rpm: inside the 300 rpm margin below the up-shift point
    [InlineData(3550f, 1, 1)]         // first at 5865 rpm: one down-shift, and first then holds
    [InlineData(3000f, 1, 1)]
    public void A_down_shift_that_would_land_near_the_up_shift_point_is_not_made(float secondGearRpm, int expected, int changes)
    {
        var box = InGear(HighDownShift, 2);
        float v = At(HighDownShift, 2, secondGearRpm);
        Assert.Equal(changes, Hold(box, 3f, v, 1f, 0f));
        Assert.Equal(expected, box.Gear);
    }

    [Fact]
    public void Speed_wavering_around_a_shift_point_changes_gear_once()
    {
        var box = InGear(Six, 2);
        float v = At(Six, 2, Six.ShiftUpRpm);
        int changes = 0;
        for (int i = 0; i < 300; i++)
        {
            int before = box.Gear;
            float wobble = v * (i % 2 == 0 ? 1.01f : 0.99f);
            box.Step(Dt, wobble, wobble, 1f, 0f);
            if (box.Gear != before) changes++;
        }
        Assert.Equal(1, changes);
        Assert.Equal(3, box.Gear);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0.125f)]
    public void A_shift_takes_its_time_and_no_other_shift_is_decided_meanwhile(bool up, float expectedSeconds)
    {
        var box = InGear(Six, 3);
        float trigger = At(Six, 3, up ? Six.ShiftUpRpm + 100f : Six.ShiftDownRpm - 100f);
        box.Step(Dt / 2f, trigger, trigger, 1f, 0f);
        int shifted = box.Gear;
        Assert.Equal(up ? 4 : 2, shifted);

        // Keep asking for one more shift the same way; it comes on the step the first one ends.
        float again = At(Six, shifted, up ? Six.ShiftUpRpm + 100f : Six.ShiftDownRpm - 100f);
        float shifting = 0f;
        for (int i = 0; i < 100 && box.Gear == shifted; i++)
        {
            Assert.True(box.IsShifting);
            box.Step(Dt / 2f, again, again, 1f, 0f);
            shifting += Dt / 2f;
        }
        Assert.Equal(up ? 5 : 1, box.Gear);
        Assert.InRange(shifting, expectedSeconds - Dt / 2f, expectedSeconds + Dt / 2f);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 1f, 0.28f, 0)]     // not yet
    [InlineData(0, 0f, 0f, 1f, 0.32f, -1)]
    [InlineData(1, 0f, 0f, 1f, 0.32f, -1)]
    [InlineData(4, 0f, 0f, 1f, 0.32f, -1)]    // from any forward gear
    [InlineData(1, 0.29f, 0f, 1f, 0.32f, -1)] // creeping counts as standing
    [InlineData(1, 0.31f, 0f, 1f, 2f, 1)]     // moving: never
    [InlineData(1, -0.31f, 0f, 1f, 2f, 1)]
    [InlineData(1, 0f, 0.09f, 1f, 0.32f, -1)]
    [InlineData(1, 0f, 0.1f, 1f, 2f, 1)]      // with throttle (0.1 or more): never
    [InlineData(1, 0f, 0f, 0.1f, 2f, 1)]      // the brake must exceed 0.1
    [InlineData(1, 0f, 0f, 0.11f, 0.32f, -1)]
    public void Reverse_engages_only_after_holding_the_brake_at_a_standstill(int startGear, float forwardSpeed, float throttle, float brake, float seconds, int expected)
    {
        var box = startGear == 0 ? new Gearbox(Six) : InGear(Six, startGear);
        Hold(box, seconds, forwardSpeed, throttle, brake);
        Assert.Equal(expected, box.Gear);
        if (expected < 0)
        {
            Assert.True(box.IsReverse);
            Assert.False(box.IsShifting);
            Assert.Equal(Six.ReverseRatio, box.Ratio);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0.28f, -1)]
    [InlineData(0f, 1f, 0f, 0.32f, 1)]
    [InlineData(0f, 1f, 0.5f, 2f, -1)]   // both pedals: stays
    [InlineData(-1f, 1f, 0f, 2f, -1)]     // still rolling backwards: stays
    [InlineData(0f, 0.1f, 0f, 2f, -1)]
    [InlineData(-8f, 1f, 0f, 2f, -1)]     // reverse never shifts, however fast
    public void Reverse_returns_to_first_after_holding_the_throttle_at_a_standstill(float forwardSpeed, float throttle, float brake, float seconds, int expected)
    {
        var box = new Gearbox(Six);
        Hold(box, 0.4f, 0f, 0f, 1f);
        Assert.Equal(-1, box.Gear);
        Hold(box, seconds, forwardSpeed, throttle, brake);
        Assert.Equal(expected, box.Gear);
        Assert.False(box.IsShifting);
    }

    [Fact]
    public void Letting_go_before_the_delay_starts_the_wait_again()
    {
        var box = InGear(Six, 1);
        Hold(box, 0.2f, 0f, 0f, 1f);
        Hold(box, Dt, 0f, 0f, 0f);
        Hold(box, 0.2f, 0f, 0f, 1f);
        Assert.Equal(1, box.Gear);
        Hold(box, 0.12f, 0f, 0f, 1f);
        Assert.Equal(-1, box.Gear);

        // The same going the other way, where a moment of rolling restarts it.
        Hold(box, 0.2f, 0f, 1f, 0f);
        Hold(box, Dt, -0.5f, 1f, 0f);
        Hold(box, 0.2f, 0f, 1f, 0f);
        Assert.Equal(-1, box.Gear);
        Hold(box, 0.12f, 0f, 1f, 0f);
        Assert.Equal(1, box.Gear);
    }

    [Fact]
    public void Each_change_of_direction_waits_the_whole_delay_again()
    {
        var box = new Gearbox(Six);
        int steps = 0;
        while (box.Gear != -1 && steps++ < 100) box.Step(Dt, 0f, 0f, 0f, 1f);
        Assert.InRange(steps * Dt, Gearbox.DirectionChangeDelay - Dt, Gearbox.DirectionChangeDelay + Dt);

        Hold(box, 0.28f, 0f, 1f, 0f);
        Assert.Equal(-1, box.Gear);
        for (steps = 0; box.Gear != 1 && steps < 100; steps++) box.Step(Dt, 0f, 0f, 1f, 0f);
        Assert.Equal(1, box.Gear);

        Hold(box, 0.28f, 0f, 0f, 1f);
        Assert.Equal(1, box.Gear);
        Hold(box, 0.04f, 0f, 0f, 1f);
        Assert.Equal(-1, box.Gear);
    }

    [Fact]
    public void Reset_puts_it_in_neutral_with_no_shift_or_reverse_wait_carried_over()
    {
        var box = InGear(Six, 3);
        float v = At(Six, 3, Six.ShiftUpRpm + 100f);
        box.Step(Dt, v, v, 1f, 0f);
        Assert.True(box.IsShifting);
        box.Reset();
        Assert.Equal(0, box.Gear);
        Assert.False(box.IsShifting);

        Hold(box, 0.2f, 0f, 0f, 1f);
        box.Reset();
        Hold(box, 0.2f, 0f, 0f, 1f);
        Assert.Equal(0, box.Gear);
    }

    [Fact]
    public void A_preset_with_fewer_gears_takes_its_top_gear_instead_of_one_it_does_not_have()
    {
        var box = InGear(Six, 6);
        var four = Six with { GearRatios = new[] { 3.8f, 2.3f, 1.6f, 1.22f } };

        box.Preset = four;

        Assert.Equal(4, box.Gear);
        Assert.Equal(1.22f, box.Ratio);
        box.Step(Dt, 30f, 30f, 1f, 0f);
        Assert.InRange(box.Gear, 1, 4);
    }

    [Fact]
    public void A_slide_holds_the_gear_and_the_gearbox_shifts_down_once_the_car_grips_again()
    {
        var box = InGear(Six, 4);
        // Sideways: the forward speed falls to what would give first-gear revs in fourth.
        float slow = At(Six, 4, Six.ShiftDownRpm - 1500f);
        for (int i = 0; i < 100; i++) box.Step(Dt, 20f, slow, 0.5f, 0f, slipping: true);
        Assert.Equal(4, box.Gear);
        Assert.False(box.IsShifting);

        for (int i = 0; i < 100; i++) box.Step(Dt, slow, slow, 0.5f, 0f, slipping: false);
        Assert.True(box.Gear < 4, $"still in {box.Gear} after gripping again");
    }
}
