using Haulwell.Engine;

namespace Haulwell.Game.State;

/// <summary>The player's control bindings in the store: read at start, written at every change.</summary>
public static class ControlBindings
{
    public static void Load(Host host)
    {
        var text = host.Prefs.GetString(PrefKeys.ControlBindings, "");
        var skipped = host.Bindings.Load(text);
        if (skipped > 0) host.Log.Write($"Controls: {skipped} stored binding(s) could not be read and use their defaults");
    }

    public static void Save(Host host) => host.Prefs.SetString(PrefKeys.ControlBindings, host.Bindings.Save());
}

/// <summary>The README's controls table, written from the default bindings (a test keeps the README in step).</summary>
public static class ControlsTable
{
    public static string Markdown(BindingTable table)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("| Action | Keyboard and mouse | Gamepad |\n| --- | --- | --- |\n");
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            sb.Append("| ").Append(ActionInfo.Name(action)).Append(" | ")
              .Append(table.KeyHint(action)).Append(" | ").Append(table.PadHint(action)).Append(" |\n");
        }
        return sb.ToString();
    }
}
