using System.Text;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>One entry of a key-hint line: the actions (one, or a pair such as steer left and right) and what they do.</summary>
public readonly record struct HintItem(string Verb, GameAction First, GameAction? Second = null);

/// <summary>
/// Key hints written from the binding table, so a rebound control shows its new key, and a player who last
/// touched the pad reads the pad's buttons.
/// </summary>
public static class KeyHints
{
    /// <summary>The briefing's line: everything needed to drive a level.</summary>
    public static readonly HintItem[] Driving =
    [
        new("drive and brake", GameAction.Throttle, GameAction.Brake),
        new("steer", GameAction.SteerLeft, GameAction.SteerRight),
        new("engine", GameAction.Engine),
        new("gear", GameAction.Gear),
        new("camera", GameAction.Camera),
        new("minimap", GameAction.ToggleMinimap),
        new("route line", GameAction.ToggleRouteLine),
        new("reset truck", GameAction.Reset),
        new("restart", GameAction.Restart),
        new("pause", GameAction.Pause),
    ];

    /// <summary>The pause panel's line.</summary>
    public static readonly HintItem[] Paused =
    [
        new("resume", GameAction.Pause),
        new("restart", GameAction.Restart),
        new("reset the truck", GameAction.Reset),
        new("camera", GameAction.Camera),
        new("minimap", GameAction.ToggleMinimap),
        new("route line", GameAction.ToggleRouteLine),
        new("screenshot", GameAction.Screenshot),
    ];

    /// <summary>Said next to the camera key on the keyboard and mouse.</summary>
    public const string WheelZoom = "Mouse wheel zoom";

    /// <summary>"W/S drive and brake · A/D steer · ..."; entries with no binding on that device are left out.</summary>
    public static string Line(BindingTable table, InputDevice device, IReadOnlyList<HintItem> items)
    {
        var sb = new StringBuilder();
        foreach (var item in items)
        {
            var first = Primary(table, item.First, device);
            if (first.IsNone) continue;
            string keys;
            if (item.Second is { } second)
            {
                var other = Primary(table, second, device);
                if (other.IsNone) continue;
                keys = SameAxis(first, other) ? AxisName(first) : Short(first) + "/" + Short(other);
            }
            else keys = Short(first);
            if (sb.Length > 0) sb.Append(" · ");
            sb.Append(keys).Append(' ').Append(item.Verb);
            // The wheel is not a bound action, so nothing else would say it zooms.
            if (item.First == GameAction.Camera && item.Second == null && device != InputDevice.Gamepad) sb.Append(" · ").Append(WheelZoom);
        }
        return sb.ToString();
    }

    /// <summary>The first binding of the action on that device, or none.</summary>
    public static Binding Primary(BindingTable table, GameAction a, InputDevice device)
    {
        if (device == InputDevice.Gamepad) return table.Get(a, ActionInfo.PadSlot);
        for (var s = 0; s < ActionInfo.PadSlot; s++)
        {
            var b = table.Get(a, s);
            if (!b.IsNone) return b;
        }
        return Binding.None;
    }

    static bool SameAxis(Binding a, Binding b) =>
        a.Code == b.Code && ((a.Kind == BindingKind.PadAxisMinus && b.Kind == BindingKind.PadAxisPlus) || (a.Kind == BindingKind.PadAxisPlus && b.Kind == BindingKind.PadAxisMinus));

    static string AxisName(Binding b) => (PadAxis)b.Code switch
    {
        PadAxis.LeftX or PadAxis.LeftY => "Left stick",
        PadAxis.RightX or PadAxis.RightY => "Right stick",
        _ => b.Name,
    };

    static string Short(Binding b) => b.Kind == BindingKind.Key && (Key)b.Code == Key.Escape ? "Esc" : b.Name;

    /// <summary>The short name of the action's first binding on that device ("E", "Y"), or empty when it has none.</summary>
    public static string KeyName(BindingTable table, GameAction a, InputDevice device)
    {
        var b = Primary(table, a, device);
        return b.IsNone ? "" : Short(b);
    }
}

/// <summary>A label written from the bindings: rewritten only when the bindings or the last device change.</summary>
public abstract class BindingLabel : Behaviour
{
    public UiText? label;

    int _version = -1;
    InputDevice _device;

    protected override void OnShown() => Refresh(force: true);
    protected override void Update() => Refresh(force: false);

    void Refresh(bool force)
    {
        if (label == null) return;
        var a = Actions;
        if (!force && _version == a.Bindings.Version && _device == a.LastDevice) return;
        _version = a.Bindings.Version;
        _device = a.LastDevice;
        Write(label, a.Bindings, _device);
    }

    protected abstract void Write(UiText label, BindingTable bindings, InputDevice device);
}

/// <summary>The key cap on an on-screen button: names the action's key, and follows a rebind or the pad.</summary>
public sealed class KeyCapLabel : BindingLabel
{
    /// <summary>The cap's backing panel, hidden when the action has no binding on the device in use.</summary>
    public SceneObject? cap;
    public GameAction action;
    /// <summary>A sentence with {0} for the key ("Press {0} to start the engine"), or null for the bare name.</summary>
    public string? format;

    protected override void Write(UiText label, BindingTable bindings, InputDevice device)
    {
        var name = KeyHints.KeyName(bindings, action, device);
        label.Text = format == null ? name : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name);
        cap?.SetActive(name.Length > 0);
    }
}

/// <summary>A label that shows a key-hint line.</summary>
public sealed class KeyHintLabel : BindingLabel
{
    public HintItem[] items = KeyHints.Driving;
    /// <summary>Put before the hints ("Keys: "), or empty.</summary>
    public string prefix = "";

    protected override void Write(UiText label, BindingTable bindings, InputDevice device) =>
        label.Text = prefix + KeyHints.Line(bindings, device, items);
}
