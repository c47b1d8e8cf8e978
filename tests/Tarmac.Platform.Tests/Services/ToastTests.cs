/*
 * Checks Toast, which holds one message and counts its time down as Update is given the seconds
 * that passed. Show clamps the duration and replaces whatever is on screen, and once the time is
 * used up Current becomes null. The tests pass their own time steps, so nothing here waits on a
 * real clock.
 */
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class ToastTests
{
    /// <summary>
    /// NaN compares false with both limits, so a plain range check would let it through; here it
    /// has to end at the one-second minimum. Positive infinity ends at three.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(-4f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(7f, 3f)]
    [InlineData(float.PositiveInfinity, 3f)]
    public void Durations_are_clamped_to_one_to_three_seconds(float asked, float expected)
    {
        var toast = new Toast();
        toast.Show("hi", ToastPosition.Top, asked);
        Assert.Equal(expected, toast.Current!.DurationSeconds);
        Assert.Equal(expected, toast.RemainingSeconds);
    }

    [Fact]
    public void A_toast_stays_for_its_duration_then_goes()
    {
        var toast = new Toast();
        toast.Show("Not Enough Cash", ToastPosition.Bottom, ToastDuration.Two);
        Assert.Equal("Not Enough Cash", toast.Current!.Text);
        Assert.Equal(ToastPosition.Bottom, toast.Current.Position);

        // 119 steps of 1/60 add up to about 1.983 of the 2 seconds, which leaves one step to go.
        for (int i = 0; i < 119; i++)
        {
            toast.Update(1f / 60f);
        }

        Assert.NotNull(toast.Current);
        // Zero, negative and NaN steps must neither end the toast nor spoil its remaining time.
        // The 1/30 step below then covers the last 0.017 seconds.
        toast.Update(0f);
        toast.Update(-1f);
        toast.Update(float.NaN);
        Assert.NotNull(toast.Current);

        toast.Update(1f / 30f);
        Assert.Null(toast.Current);
        Assert.Equal(0f, toast.RemainingSeconds);
    }

    [Fact]
    public void A_new_toast_replaces_the_shown_one_and_restarts_the_time()
    {
        var toast = new Toast();
        toast.Show("first", ToastPosition.Top, ToastDuration.Three);
        toast.Update(2.5f);
        int firstSerial = toast.Current!.Serial;

        toast.Show("first", ToastPosition.Bottom, ToastDuration.One);
        // The text is the same, so only the serial tells an observer that a new toast has
        // appeared.
        Assert.NotEqual(firstSerial, toast.Current!.Serial);
        Assert.Equal(ToastPosition.Bottom, toast.Current.Position);
        Assert.Equal(1f, toast.RemainingSeconds);

        // The first toast had 0.5 seconds left. Surviving a step of 0.6 shows that the new one
        // runs on its own full second.
        toast.Update(0.6f);
        Assert.NotNull(toast.Current);
        toast.Update(0.6f);
        Assert.Null(toast.Current);
    }
}
