namespace Haulwell.Game.State;

/// <summary>The cached coin balance over "CurrentCash".</summary>
public static class PlayerData
{
    static int startingCurrency = 0;
    /// <summary>Balance as last loaded from or saved to "CurrentCash".</summary>
    public static int currency = 0;

    /// <summary>
    /// Loads the balance; a store without "CurrentCash" is treated as fresh and cleared. A store that had
    /// its first start but lost only its coin entry (set aside as unreadable) keeps everything else.
    /// </summary>
    public static void LoadCurrency()
    {
        var store = Prefs.Store;
        if (store.HasKey(PrefKeys.CurrentCash)) currency = store.GetInt(PrefKeys.CurrentCash, currency);
        else if (store.GetInt(PrefKeys.StartingReward) == 1)
        {
            // Wiping here would turn one damaged entry into the loss of every level and vehicle.
            currency = startingCurrency;
            SaveCurrency();
            Prefs.Log.Write("The coin balance is missing from a store that had its first start; coins start again from 0 and everything else is kept.");
        }
        else ClearData();
    }

    public static void SaveCurrency() => Prefs.Store.SetInt(PrefKeys.CurrentCash, currency);

    /// <summary>Takes <paramref name="amount"/> when the balance is at least 1; writes the balance back in every case.
    /// Callers check that the balance covers the price first.</summary>
    public static void DeductCurrency(int amount)
    {
        if (currency >= 1) currency -= amount;
        SaveCurrency();
    }

    /// <summary>Adds to the stored balance (not the cached one), so changes made directly in the store are kept.</summary>
    public static void AddCurrency(int amount)
    {
        currency = Prefs.Store.GetInt(PrefKeys.CurrentCash, currency);
        currency += amount;
        SaveCurrency();
    }

    public static void ClearData()
    {
        Prefs.Store.Transaction(() =>
        {
            Prefs.Store.DeleteAll();
            currency = startingCurrency;
            SaveCurrency();
        });
        Prefs.Log.Write("Player data has been reset.");
    }

    public static void Unlock(string name) => Prefs.Store.SetInt(name, 1);

    /// <summary>Process-start values (tests).</summary>
    public static void ResetToProcessStart() { currency = 0; }
}
