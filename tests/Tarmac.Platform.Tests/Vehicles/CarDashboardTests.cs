/*
 * Checks the dashboard's texts for speed and gear, and that speed updates reuse their strings, so
 * a readout refreshed each frame creates no garbage.
 */
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

public class CarDashboardTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.49f, "0")]
    [InlineData(0.6f, "1")]
    [InlineData(47.4f, "47")]
    [InlineData(47.6f, "48")]
    [InlineData(2.5f, "2")]     // halves round to even
    [InlineData(3.5f, "4")]
    [InlineData(999.4f, "999")]
    [InlineData(1234.2f, "1234")]
    public void The_speed_reads_in_whole_km_h(float kmh, string expected)
    {
        var d = new CarDashboard();
        d.Update(kmh);
        Assert.Equal(expected, d.SpeedText);
    }

    /// <summary>
    /// Negative gears read R, and numbers above 9 are capped, so 12 reads 9.
    /// </summary>
    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(1, "1")]
    [InlineData(7, "7")]
    [InlineData(12, "9")]
    public void The_gear_reads_R_N_or_its_number(int gear, string expected) => Assert.Equal(expected, CarDashboard.GearText(gear));

    [Fact]
    public void Readings_up_to_999_km_h_allocate_nothing_and_a_returning_reading_is_the_same_string()
    {
        var d = new CarDashboard();
        d.Update(88f);
        var first = d.SpeedText;
        // Counts this thread's allocations alone, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1990; i++) d.Update(i * 0.5f); // 0 .. 994.5 km/h
        // 88.2 rounds to 88 again, so the text must be the very instance seen first.
        d.Update(88.2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(first, d.SpeedText);
    }
}
