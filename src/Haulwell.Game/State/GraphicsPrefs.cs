using Haulwell.Engine;

namespace Haulwell.Game.State;

/// <summary>The graphics choices in the store: read at start, written at every change (the settings page, F11).</summary>
public static class GraphicsPrefs
{
    public static void Install(Host host)
    {
        var skipped = host.Graphics.Load(host.Prefs.GetString(PrefKeys.Graphics, ""));
        if (skipped > 0) host.Log.Write($"Graphics: {skipped} stored choice(s) could not be read and use their defaults");
        host.Graphics.Changed += () => host.Prefs.SetString(PrefKeys.Graphics, host.Graphics.Save());
    }
}
