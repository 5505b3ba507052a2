using Haulwell.Game.Content.Vehicles;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// The trucks of the showroom, in the roster's order ("SelectedVehicle" indexes both): the roster's names and
/// models, with the prices and the stat bars' values of each.
/// </summary>
public static class ShowroomRoster
{
    public sealed record Entry(string Name, string ResourceName, int ArtIndex, int Price, bool Free,
        float Speed, float Acceleration, float Handling, float Braking, float Nitro, string Blurb);

    sealed record Offer(int Price, bool Free, float Speed, float Acceleration, float Handling, float Braking, float Nitro, string Blurb);

    // Bars follow the trucks' driving figures: top speed and pull, steering lock and response, brakes.
    static readonly Offer[] s_offers =
    [
        new(0, true, 0.55f, 0.6f, 0.84f, 0.72f, 0.5f, "Nimble city cab-over"),
        new(15000, false, 0.64f, 0.64f, 0.66f, 0.68f, 0.55f, "Balanced all-rounder"),
        new(30000, false, 0.78f, 0.72f, 0.55f, 0.68f, 0.65f, "Long-haul cruiser"),
        new(60000, false, 0.7f, 0.88f, 0.46f, 0.62f, 0.8f, "Heavy-haul power"),
    ];

    public static readonly IReadOnlyList<Entry> Entries = VehicleTemplates.TruckEntries.Select((t, i) =>
    {
        var o = s_offers[Math.Min(i, s_offers.Length - 1)];
        return new Entry(t.Name, t.Name, t.ModelIndex, o.Price, o.Free, o.Speed, o.Acceleration, o.Handling, o.Braking, o.Nitro, o.Blurb);
    }).ToList();

    /// <summary>Prices of paint colours 1..8; the first three are owned by everyone.</summary>
    public static readonly int[] ColourPrices = [0, 0, 0, 2500, 2500, 4000, 4000, 6000];
}
