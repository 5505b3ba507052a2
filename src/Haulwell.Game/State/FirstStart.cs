using Haulwell.Engine;

namespace Haulwell.Game.State;

/// <summary>What a new profile starts with: the starting coins, full volume, touch steering and a heading-up minimap, written once.</summary>
public static class FirstStart
{
    public const int StartingCoins = 50000;

    /// <summary>
    /// Writes the first-start values when the profile has never had them; true when it did. With
    /// <paramref name="keepExisting"/>, values the profile already holds (saves made by hand, a recording's) stay.
    /// </summary>
    public static bool Seed(PrefStore store, bool keepExisting = false)
    {
        if (store.GetInt(PrefKeys.StartingReward) != 0) return false;
        bool Write(string key) => !keepExisting || !store.HasKey(key);
        // One write: a start killed half-way must not leave the marker without the coins.
        store.Transaction(() =>
        {
            store.SetInt(PrefKeys.StartingReward, 1);
            if (Write(PrefKeys.CurrentCash)) store.SetInt(PrefKeys.CurrentCash, StartingCoins);
            if (Write(PrefKeys.MasterVolume)) store.SetFloat(PrefKeys.MasterVolume, 1.0f);
            if (Write(PrefKeys.MobileControlType)) store.SetString(PrefKeys.MobileControlType, Menus.MainMenu.Touch);
            // A new player's map turns with the truck: north up read as mirrored driving south. Profiles from before
            // keep the north-up map they have been using.
            if (Write(PrefKeys.MinimapHeadingUp)) store.SetInt(PrefKeys.MinimapHeadingUp, 1);
        });
        return true;
    }
}
