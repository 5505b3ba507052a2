using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Vehicles;

/// <summary>
/// The paint of one truck copy (in the level or on the showroom turntable): its own material, tinted with the
/// colour the player chose for that truck, or its factory colour.
/// </summary>
public sealed class VehiclePaint : Component
{
    public Material? material;
    public Color factory;

    /// <summary>Paints colour number 1..8, or the factory colour for 0.</summary>
    public void Show(int colour)
    {
        if (material == null) return;
        material.Color = colour >= 1 && colour <= PaintColours.Count ? PaintColours.Get(colour).Color : factory;
    }

    /// <summary>The colour chosen for truck <paramref name="vehicleIndex"/> when the player owns it; 0 for the factory colour.</summary>
    public static int Chosen(PrefStore store, int vehicleIndex)
    {
        var n = store.GetInt(PrefKeys.Paint(vehicleIndex));
        return n >= 1 && n <= PaintColours.Count && Owned(store, n) ? n : 0;
    }

    /// <summary>Colours 1 to 3 come with every truck; the others once bought.</summary>
    public static bool Owned(PrefStore store, int colour) => colour is >= 1 and <= 3 || store.GetInt(PrefKeys.Color(colour)) == 1;
}
