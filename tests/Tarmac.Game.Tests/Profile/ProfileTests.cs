/*
 * Pins down how a player's saved profile is read and changed: defaults of an empty store, the
 * spending rule, limits on sums, the spelling of keys and the repair of bad indices. Tests of the
 * wallet arithmetic and index reading use a bare in-memory PreferenceStore, while those that need
 * toasts or a fresh install start a headless host. Expected keys are often written out as
 * literals, because a changed spelling would cut players off from values already saved.
 */
using Tarmac.Game.Profile;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.Profile;

public class ProfileTests
{
    [Fact]
    public void EmptyProfile_ReadsAsANewPlayer()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        var prefs = host.Prefs;

        // Shows that starting the host writes nothing, so the values read below are defaults for
        // missing keys.
        Assert.Equal(0, prefs.Count);
        Assert.Equal(0, Wallet.Cash(prefs));
        Assert.Equal(0, Wallet.Diamonds(prefs));
        // Level 0 of every mode is open: each unlocked key reads 0 and indexes the first level.
        foreach (var key in new[] { PrefKeys.UnlockedParkingMissions, PrefKeys.UnlockedCheckPointsMissions, PrefKeys.UnlockedSelectedDrivingMission, PrefKeys.UnlockedStuntsMissions })
            Assert.Equal(0, prefs.ReadIndex(key, 10));
        // Graphics Medium (0), sound and music on (flags not 1), arrows steering, shadows off.
        Assert.Equal(0, prefs.GetInt(PrefKeys.Graphics));
        Assert.False(prefs.IsFlagSet(PrefKeys.Audio));
        Assert.False(prefs.IsFlagSet(PrefKeys.Music));
        Assert.Equal(0, prefs.GetInt(PrefKeys.ControllsType));
        Assert.Equal(0, prefs.GetInt(PrefKeys.ShowShadows));
        // The menu's default car is shown while no car has been selected.
        Assert.False(prefs.HasKey(PrefKeys.SelectedCar));
        Assert.Equal("", prefs.GetString(PrefKeys.Reward_Claim_Datetime));
    }

    /// <summary>
    /// A purchase goes through when cash is at least the price, and only then is the price taken:
    /// 501 against 500 leaves 1, while -10 against 0 is refused because -10 is less than 0.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]     // exactly affordable leaves 0
    [InlineData(501, 500, true, 1)]
    [InlineData(499, 500, false, 499)]
    [InlineData(0, 0, true, 0)]
    [InlineData(-10, 0, false, -10)]    // in debt after fines: even a free item is refused
    [InlineData(-10, 5, false, -10)]
    public void TrySpendCash_FollowsTheSpendingRule(int cash, int price, bool bought, int cashAfter)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt(PrefKeys.TotalCash, cash);
        var toast = host.Runtime.Toast;

        // The key names the item being bought; on success it is set to 1, and on refusal it stays
        // unset.
        bool result = host.Engine.TrySpendCash(price, PrefKeys.UnlockedRim(2));

        Assert.Equal(bought, result);
        Assert.Equal(cashAfter, Wallet.Cash(host.Prefs));
        Assert.Equal(bought ? 1 : 0, host.Prefs.GetInt("UnlockedRim_index2"));
        if (bought)
        {
            Assert.Null(toast.Current);
        }
        else
        {
            Assert.Equal("Not Enough Cash", toast.Current!.Text);
            Assert.Equal(ToastPosition.Bottom, toast.Current.Position);
            // Exactly the full 2 seconds, because no frame has run since the refusal to count the
            // toast down.
            Assert.Equal(2f, toast.RemainingSeconds);
        }
    }

    [Fact]
    public void Fines_TakeCashBelowZero_AndSumsStopAtTheIntegerEnds()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.TotalCash, 10);
        // AddCash takes negative amounts and has no check against the balance, unlike
        // TrySpendCash, so 10 less 20 gives -10.
        Wallet.AddCash(prefs, -20);
        Assert.Equal(-10, Wallet.Cash(prefs));

        Wallet.AddDiamonds(prefs, 1);
        Wallet.AddDiamonds(prefs, 1);
        Assert.Equal(2, Wallet.Diamonds(prefs));

        // A hand-edited huge balance must not wrap round into a huge debt.
        prefs.SetInt(PrefKeys.TotalCash, int.MaxValue - 100);
        using var log = Log.Capture();
        // Plain int addition of 2147483547 and 500 would wrap to -2147483249; the sum must stop at
        // int.MaxValue and leave a warning naming the key.
        Wallet.AddCash(prefs, 500);
        Assert.Equal(int.MaxValue, Wallet.Cash(prefs));
        Assert.True(log.Contains(LogLevel.Warning, "wallet", "TotalCash"));
    }

    /// <summary>
    /// Name and suffix are joined with nothing between them, so a separator added later would no
    /// longer find the stored choices.
    /// </summary>
    [Theory]
    [InlineData("A7", PrefKeys.CurrentRim_index, "A7CurrentRim_index")]
    [InlineData("Bolide_0", PrefKeys.CurrentColor_index, "Bolide_0CurrentColor_index")]
    [InlineData("", PrefKeys.CurrentSkooper_index, "CurrentSkooper_index")]
    public void PerCarKeys_AreTheNameFollowedByTheSuffix(string vehicleName, string suffix, string expected) =>
        Assert.Equal(expected, PrefKeys.PerCar(vehicleName, suffix));

    [Fact]
    public void IndexedKeys_UsePlainDecimal_WhateverTheCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with its own negative sign and digit grouping.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal("Car3", PrefKeys.CarOwned(3));
            Assert.Equal("Car12", PrefKeys.CarOwned(12));
            // The case most sensitive to culture: Swedish formatting can use a different minus
            // character from the ASCII hyphen expected here.
            Assert.Equal("Car-1", PrefKeys.CarOwned(-1));
            Assert.Equal("UnlockedRim_index1000", PrefKeys.UnlockedRim(1000));
            Assert.Equal("UnlockedVinyl_index_bolide4", PrefKeys.UnlockedVinylBolide(4));
            Assert.Equal("UnlockedSkooper_index0", PrefKeys.UnlockedSkooper(0));
            Assert.Equal("MyCarCurrentSpoiler_index", PrefKeys.CurrentSpoiler("MyCar"));
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use afterwards, so it is
            // restored even when an assertion throws.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(3, 6, false, 3)]
    [InlineData(5, 6, false, 5)]
    [InlineData(6, 6, false, 0)]
    [InlineData(-1, 6, false, 0)]
    [InlineData(99, 6, true, 5)]
    [InlineData(-7, 6, true, 0)]
    [InlineData(4, 0, true, 0)]
    public void StoredIndex_OutsideItsList_FallsBackAndIsLogged(int stored, int count, bool clamp, int expected)
    {
        var prefs = PreferenceStore.InMemory();
        // Each row gets its own key, and the log check searches for that key, so the warning found
        // must concern this value.
        string key = $"IndexTest{stored}_{count}_{clamp}";
        prefs.SetInt(key, stored);
        using var log = Log.Capture();

        // Without clamping, an index outside the list reads as 0; with it, the nearest end is
        // used, so 99 of 6 gives 5 and -7 gives 0. An empty list also gives 0, which is no valid
        // position in it, so callers must check the count before indexing.
        Assert.Equal(expected, prefs.ReadIndex(key, count, clamp));

        bool inRange = stored >= 0 && stored < count;
        Assert.Equal(!inRange, log.Contains(LogLevel.Warning, "prefs", key));
    }
}
