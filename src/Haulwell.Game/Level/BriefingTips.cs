using System.Text;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>One line of advice in a briefing; "{0}", "{1}" stand for the keys of <see cref="Actions"/>.</summary>
public readonly record struct BriefingTip(string Format, params GameAction[] Actions);

/// <summary>
/// The few things a level's briefing tells a new player, with the keys taken from the binding table (so a rebound
/// control reads right, and a player on the pad reads the pad's buttons).
/// </summary>
public sealed class BriefingTips : Behaviour
{
    public UiText? label;
    public BriefingTip[] tips = [];

    int _version = -1;
    InputDevice _device;

    /// <summary>Levels up to this one explain the engine, the gear, the arrow and the outline.</summary>
    public const int FirstLevels = 3;

    public static readonly BriefingTip Engine = new("Press {0} to start the engine (the fuel only drains while it runs).", GameAction.Engine);
    // The gear's letters are what it shows, not keys: R is also the restart key.
    public static readonly BriefingTip Gear = new("Press {0} to change direction: the gear shows D for forward and R for reverse.", GameAction.Gear);
    public static readonly BriefingTip Arrow = new("Follow the arrow and the line on the road to each stop.");
    public static readonly BriefingTip Outline = new("Stop inside the glowing outline with your front on the white stop line.");
    public static readonly BriefingTip Hitch = new("To hitch a trailer, back the truck under its front.");
    public static readonly BriefingTip BackIn = new("Drop-off bays facing their gate are backed into: the outline's arrow shows the way the cab faces.");
    public static readonly BriefingTip Pump = new("At the pump, stop in the outline: the attendant fills up and the coins are taken.");
    public static readonly BriefingTip Forks = new("Forklift: {0} / {1} or the LIFT slider raise and lower the forks.", GameAction.ForkUp, GameAction.ForkDown);
    public static readonly BriefingTip ForkliftFirst = new("You start in the forklift at the yard: the truck is yours once the forklift is parked in its bay.");
    // Players look for reverse on the brake key; the gear's letter is what it shows, not a key.
    public static readonly BriefingTip Reverse = new("{0} only brakes: to reverse, press {1} (the gear shows R for reverse) and hold {2}.", GameAction.Brake, GameAction.Gear, GameAction.Throttle);

    /// <summary>What level <paramref name="level"/> with these stations needs said.</summary>
    public static BriefingTip[] For(int level, bool hitching, bool fuel, bool forklift, bool backInDropOff = false, bool startsInForklift = false)
    {
        var list = new List<BriefingTip>();
        if (startsInForklift) list.Add(ForkliftFirst);
        if (level <= FirstLevels) list.AddRange([Engine, Gear, Arrow, Outline]);
        if (hitching && level <= 5) list.Add(Hitch);
        if (backInDropOff && level <= 5) list.Add(BackIn);
        if (fuel && level <= 8) list.Add(Pump);
        if (forklift) list.Add(Forks);
        // The first levels already say how the gear works.
        if (forklift && level > FirstLevels) list.Add(Reverse);
        return [.. list];
    }

    protected override void OnShown() => Refresh(force: true);
    protected override void Update() => Refresh(force: false);

    void Refresh(bool force)
    {
        if (label == null) return;
        var a = Actions;
        if (!force && _version == a.Bindings.Version && _device == a.LastDevice) return;
        _version = a.Bindings.Version;
        _device = a.LastDevice;
        label.Text = Text(a.Bindings, _device, tips);
    }

    /// <summary>The tips as lines, each key written as the table binds it on that device.</summary>
    public static string Text(BindingTable table, InputDevice device, IReadOnlyList<BriefingTip> tips)
    {
        var sb = new StringBuilder();
        foreach (var t in tips)
        {
            var keys = new object[t.Actions.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                var b = KeyHints.Primary(table, t.Actions[i], device);
                keys[i] = b.IsNone ? "?" : b.Name;
            }
            if (sb.Length > 0) sb.Append('\n');
            sb.Append("• ").Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, t.Format, keys));
        }
        return sb.ToString();
    }
}
