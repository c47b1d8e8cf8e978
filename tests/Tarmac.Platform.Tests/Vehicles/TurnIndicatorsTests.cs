/*
 * Checks when the indicator lamps are lit by calling Set and Update with hand-picked times, so no
 * clock or frame loop is involved. Set records the state and the moment it changed, and Update
 * then switches the lamp objects on or off for the time it is given. A lamp counts as lit when its
 * GameObject has ActiveSelf true, so a test must call Update after Set before it reads the lamps.
 */
using Tarmac.Platform.Core;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

/// <summary>The indicator lamps of a car on their own, with the time given explicitly.</summary>
public class TurnIndicatorsTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly TurnIndicators Indicators = new();
        public readonly GameObject Left, Right;

        public Rig()
        {
            Left = new GameObject(Engine, "LeftLamp");
            Right = new GameObject(Engine, "RightLamp");
            // The first argument picks the side: true is left, false is right.
            Indicators.AddLamp(true, Left);
            Indicators.AddLamp(false, Right);
        }
    }

    // 1.5 blinks a second: lit for the first third of a second of every two thirds, from the moment it was switched.
    [Theory]
    [InlineData(IndicatorState.Left, 0.0, true, false)]
    [InlineData(IndicatorState.Left, 0.32, true, false)]
    [InlineData(IndicatorState.Left, 0.34, false, false)]
    [InlineData(IndicatorState.Left, 0.65, false, false)]
    [InlineData(IndicatorState.Left, 0.68, true, false)]
    [InlineData(IndicatorState.Right, 0.1, false, true)]
    [InlineData(IndicatorState.Right, 0.5, false, false)]
    [InlineData(IndicatorState.Hazard, 0.1, true, true)]
    [InlineData(IndicatorState.Hazard, 1.2, false, false)]
    [InlineData(IndicatorState.Hazard, 1.4, true, true)]
    public void The_lamps_of_the_indicating_side_blink_from_the_moment_it_was_switched(IndicatorState state, double after, bool left, bool right)
    {
        // At 1.5 blinks a second, 1.2 s is 1.8 blinks, in the second half of a blink and so dark,
        // while 1.4 s is 2.1 blinks, in the first half of the next and so lit.
        var r = new Rig();
        Assert.False(r.Left.ActiveSelf);
        Assert.True(r.Indicators.Set(state, 100.0));
        r.Indicators.Update(alive: true, 100.0 + after, force: true);
        Assert.Equal(left, r.Left.ActiveSelf);
        Assert.Equal(right, r.Right.ActiveSelf);
        Assert.Equal(left || right, r.Indicators.LampsLit);
    }

    [Fact]
    public void Switching_off_or_a_dead_car_darkens_the_lamps_and_setting_the_same_state_changes_nothing()
    {
        var r = new Rig();
        r.Indicators.Set(IndicatorState.Hazard, 10.0);
        r.Indicators.Update(true, 10.1, force: false);
        Assert.True(r.Left.ActiveSelf && r.Right.ActiveSelf);

        // The same state again does not restart the blink: 0.5 s on it is dark.
        Assert.False(r.Indicators.Set(IndicatorState.Hazard, 10.4));
        // Counted from 10.0 this is 0.75 of a blink, so dark. Had the second Set restarted the
        // blink at 10.4, the lamps would be lit.
        r.Indicators.Update(true, 10.5, force: false);
        Assert.False(r.Left.ActiveSelf || r.Right.ActiveSelf);

        r.Indicators.Update(true, 10.7, force: false);
        Assert.True(r.Left.ActiveSelf);
        // The time is the same 10.7 at which the lamp was just seen lit, so only the dead car can
        // have darkened it.
        r.Indicators.Update(false, 10.7, force: false);
        Assert.False(r.Left.ActiveSelf || r.Indicators.LampsLit);

        // The car is alive again at a lit moment, so the darkness checked below comes from the Off
        // state and not from the blink.
        r.Indicators.Update(true, 10.7, force: false);
        Assert.True(r.Indicators.Set(IndicatorState.Off, 10.7));
        r.Indicators.Update(true, 10.7, force: true);
        Assert.False(r.Left.ActiveSelf || r.Right.ActiveSelf || r.Indicators.LampsLit);
        Assert.False(r.Indicators.IsLeft || r.Indicators.IsRight);
    }
}
