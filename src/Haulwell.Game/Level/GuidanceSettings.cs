using Haulwell.Engine;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>The satnav's two switches, the route line on the road and the HUD's minimap: kept in the store, changed
/// on the settings screen or with their keys while driving.</summary>
public static class GuidanceSettings
{
    public static bool MinimapShown(PrefStore prefs) => prefs.GetInt(PrefKeys.MinimapOff) == 0;
    public static bool RouteLineShown(PrefStore prefs) => prefs.GetInt(PrefKeys.RouteLineOff) == 0;
    public static void SetMinimap(PrefStore prefs, bool shown) => prefs.SetInt(PrefKeys.MinimapOff, shown ? 0 : 1);
    public static void SetRouteLine(PrefStore prefs, bool shown) => prefs.SetInt(PrefKeys.RouteLineOff, shown ? 0 : 1);

    public static string MinimapNotice(bool shown, string key) => shown ? $"Minimap on ({key} hides it)" : $"Minimap off ({key} shows it)";
    public static string RouteLineNotice(bool shown, string key) => shown ? $"Route line on ({key} hides it)" : $"Route line off ({key} shows it)";
}
