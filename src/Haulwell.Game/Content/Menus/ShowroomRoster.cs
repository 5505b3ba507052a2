namespace Haulwell.Game.Content.Menus;

/// <summary>
/// The trucks of the showroom, in the vehicle package's roster order ("SelectedVehicle" indexes both):
/// names from the package's presets, the art model drawn for each, prices and the stat bars' values.
/// </summary>
public static class ShowroomRoster
{
    public sealed record Entry(string Name, string ResourceName, int ArtIndex, int Price, bool Free,
        float Speed, float Acceleration, float Handling, float Braking, float Nitro, string Blurb);

    public static readonly IReadOnlyList<Entry> Entries =
    [
        new("Hauler 420", "Hauler420", 0, 0, true, 0.62f, 0.6f, 0.64f, 0.66f, 0.5f, "Balanced all-rounder"),
        new("Atlas 460", "Atlas460", 1, 15000, false, 0.74f, 0.7f, 0.56f, 0.66f, 0.6f, "Long-haul cruiser"),
        new("Ranger 410", "Ranger410", 2, 30000, false, 0.56f, 0.62f, 0.82f, 0.7f, 0.5f, "Nimble yard and city truck"),
        new("Titan 500", "Titan500", 3, 60000, false, 0.7f, 0.86f, 0.48f, 0.6f, 0.8f, "Heavy-haul power"),
    ];

    /// <summary>Prices of paint colours 1..8; the first three are owned by everyone.</summary>
    public static readonly int[] ColourPrices = [0, 0, 0, 2500, 2500, 4000, 4000, 6000];
}
