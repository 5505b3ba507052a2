using Haulwell.Engine;

namespace Haulwell.Game.State;

/// <summary>What a new profile starts with: the starting coins, full volume and touch steering, written once.</summary>
public static class FirstStart
{
    public const int StartingCoins = 50000;

    /// <summary>Writes the first-start values when the profile has never had them; true when it did.</summary>
    public static bool Seed(PrefStore store)
    {
        if (store.GetInt(PrefKeys.StartingReward) != 0) return false;
        // One write: a start killed half-way must not leave the marker without the coins.
        store.Transaction(() =>
        {
            store.SetInt(PrefKeys.StartingReward, 1);
            store.SetInt(PrefKeys.CurrentCash, StartingCoins);
            store.SetFloat(PrefKeys.MasterVolume, 1.0f);
            store.SetString(PrefKeys.MobileControlType, Menus.MainMenu.Touch);
        });
        return true;
    }
}
