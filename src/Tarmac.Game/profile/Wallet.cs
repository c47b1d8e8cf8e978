using Tarmac.Platform.Services;

namespace Tarmac.Game.Profile;

/// <summary>
/// The two currencies. Every change is a read, an addition and a write at the moment of the event; nothing
/// keeps a copy. Spending follows one rule everywhere: refuse with a toast when cash is below the price.
/// </summary>
public static class Wallet
{
    /// <summary>The toast shown when a purchase is refused.</summary>
    public const string NotEnoughCash = "Not Enough Cash";

    private const string Category = "wallet";

    public static int Cash(PreferenceStore prefs) => prefs.GetInt(PrefKeys.TotalCash);

    public static int Diamonds(PreferenceStore prefs) => prefs.GetInt(PrefKeys.TotalDiamond);

    /// <summary>Adds <paramref name="amount"/> (negative for fines) to the cash. There is no floor.</summary>
    public static void AddCash(PreferenceStore prefs, int amount) => Add(prefs, PrefKeys.TotalCash, amount);

    public static void AddDiamonds(PreferenceStore prefs, int amount) => Add(prefs, PrefKeys.TotalDiamond, amount);

    /// <summary>
    /// Pays <paramref name="price"/> if the cash covers it (a price equal to the cash is affordable and leaves 0),
    /// then writes 1 to <paramref name="ownershipKey"/> when one is given. When the cash is short nothing changes
    /// and "Not Enough Cash" shows at the bottom of the screen for two seconds.
    /// </summary>
    public static bool TrySpendCash(PreferenceStore prefs, Toast? toast, int price, string? ownershipKey = null)
    {
        int cash = prefs.GetInt(PrefKeys.TotalCash);
        if (cash < price)
        {
            toast?.Show(NotEnoughCash, ToastPosition.Bottom, ToastDuration.Two);
            return false;
        }

        prefs.SetInt(PrefKeys.TotalCash, Saturate(PrefKeys.TotalCash, (long)cash - price));
        if (ownershipKey != null) prefs.SetInt(ownershipKey, 1);
        return true;
    }

    private static void Add(PreferenceStore prefs, string key, int amount) =>
        prefs.SetInt(key, Saturate(key, (long)prefs.GetInt(key) + amount));

    // A wrapped 32-bit sum would turn a huge balance into a huge debt; stop at the ends instead.
    private static int Saturate(string key, long value)
    {
        if (value > int.MaxValue)
        {
            Log.Warn(Category, $"{key} would pass {int.MaxValue}; kept at the maximum");
            return int.MaxValue;
        }

        if (value < int.MinValue)
        {
            Log.Warn(Category, $"{key} would pass {int.MinValue}; kept at the minimum");
            return int.MinValue;
        }

        return (int)value;
    }
}
