using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Profile;

/// <summary>
/// Short ways for game code to reach the profile: <c>this.Prefs()</c> inside a behaviour, flags read the way
/// the game reads them (set only when exactly 1), and the wallet with the engine's toast.
/// </summary>
public static class GameProfile
{
    /// <summary>The preference store of the behaviour's engine.</summary>
    public static PreferenceStore Prefs(this Behaviour behaviour) => behaviour.Engine.RequireService<PreferenceStore>();

    public static PreferenceStore Prefs(this Engine engine) => engine.RequireService<PreferenceStore>();

    /// <summary>True only when the key holds exactly 1.</summary>
    public static bool IsFlagSet(this PreferenceStore prefs, string key) => prefs.GetInt(key) == 1;

    public static void SetFlag(this PreferenceStore prefs, string key, bool on) => prefs.SetInt(key, on ? 1 : 0);

    public static int Cash(this Behaviour behaviour) => Wallet.Cash(behaviour.Prefs());

    public static int Diamonds(this Behaviour behaviour) => Wallet.Diamonds(behaviour.Prefs());

    public static void AddCash(this Behaviour behaviour, int amount) => Wallet.AddCash(behaviour.Prefs(), amount);

    public static void AddDiamonds(this Behaviour behaviour, int amount) => Wallet.AddDiamonds(behaviour.Prefs(), amount);

    /// <summary>The spending rule with this engine's toast; see <see cref="Wallet.TrySpendCash"/>.</summary>
    public static bool TrySpendCash(this Behaviour behaviour, int price, string? ownershipKey = null) =>
        TrySpendCash(behaviour.Engine, price, ownershipKey);

    public static bool TrySpendCash(this Engine engine, int price, string? ownershipKey = null) =>
        Wallet.TrySpendCash(engine.RequireService<PreferenceStore>(), engine.GetService<Toast>(), price, ownershipKey);
}
