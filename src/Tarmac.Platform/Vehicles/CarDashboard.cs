using System.Globalization;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// The car's dashboard texts: the speed as a whole number of km/h and the gear letter. Every string comes from a
/// table made once, so a reading that does not change (or comes back) allocates nothing.
/// </summary>
internal sealed class CarDashboard
{
    private static readonly string[] GearTexts = { "R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static string[]? speedTexts;

    private int shownSpeed = -1;

    /// <summary>The speed readout as of the last <see cref="Update"/>.</summary>
    public string SpeedText { get; private set; } = "0";

    /// <summary>Takes this frame's speed; below 0.5 km/h the readout shows 0, otherwise the speed rounded.</summary>
    public void Update(float kmh)
    {
        int whole = kmh < 0.5f ? 0 : (int)MathF.Round(kmh);
        if (whole == shownSpeed) return;
        shownSpeed = whole;
        SpeedText = SpeedString(whole);
    }

    /// <summary>"R", "N" or the forward gear number (gear −1 reverse, 0 neutral, 1.. forward; clamped to 9).</summary>
    public static string GearText(int gear) => GearTexts[Math.Clamp(gear + 1, 0, GearTexts.Length - 1)];

    /// <summary>Cached decimal strings for 0..999, so the readout never allocates while driving.</summary>
    internal static string SpeedString(int value)
    {
        if ((uint)value >= 1000u) return value.ToString(CultureInfo.InvariantCulture);
        var table = speedTexts;
        if (table == null)
        {
            table = new string[1000];
            for (int i = 0; i < table.Length; i++) table[i] = i.ToString(CultureInfo.InvariantCulture);
            speedTexts = table;
        }
        return table[value];
    }
}
