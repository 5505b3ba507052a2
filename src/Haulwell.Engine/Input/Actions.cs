using System.Numerics;
using System.Text;

namespace Haulwell.Engine;

/// <summary>What the player can do. Behaviours read these, never keys or pad buttons.</summary>
public enum GameAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Engine, Gear, Camera, ForkUp, ForkDown,
    Restart, Reset, Pause, ToggleMinimap, ToggleRouteLine,
    Confirm, Back, MenuUp, MenuDown, MenuLeft, MenuRight, MenuNext, MenuPrevious, PageNext, PagePrevious,
    Screenshot, ScreenshotWithHud, Fullscreen,
    Count,
}

/// <summary>Where an action is used; one binding may serve two actions only when their groups never meet.</summary>
public enum ActionGroup { Driving, Menus, Anywhere }

/// <summary>The device family an input came from.</summary>
public enum InputDevice { Keyboard, Gamepad }

public enum BindingKind : byte { None, Key, Mouse, PadButton, PadAxisPlus, PadAxisMinus }

/// <summary>One key, mouse button, pad button or half of a pad axis; a key may need Shift held.</summary>
public readonly record struct Binding(BindingKind Kind, int Code, bool Shift = false)
{
    public static readonly Binding None = default;
    public static Binding Of(Key key, bool shift = false) => new(BindingKind.Key, (int)key, shift);
    public static Binding Of(MouseButton b) => new(BindingKind.Mouse, (int)b);
    public static Binding Of(PadButton b) => new(BindingKind.PadButton, (int)b);
    public static Binding Plus(PadAxis a) => new(BindingKind.PadAxisPlus, (int)a);
    public static Binding Minus(PadAxis a) => new(BindingKind.PadAxisMinus, (int)a);

    public bool IsNone => Kind == BindingKind.None;
    public bool IsPad => Kind is BindingKind.PadButton or BindingKind.PadAxisPlus or BindingKind.PadAxisMinus;

    /// <summary>What the player reads: "W", "Shift+F12", "Right mouse", "RT", "Left stick left".</summary>
    public string Name => Kind switch
    {
        BindingKind.Key => (Shift ? "Shift+" : "") + KeyName((Key)Code),
        BindingKind.Mouse => (MouseButton)Code switch { MouseButton.Left => "Left mouse", MouseButton.Right => "Right mouse", _ => "Middle mouse" },
        BindingKind.PadButton => PadName((PadButton)Code),
        BindingKind.PadAxisPlus => AxisName((PadAxis)Code, true),
        BindingKind.PadAxisMinus => AxisName((PadAxis)Code, false),
        _ => "",
    };

    public static string KeyName(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.PageUp => "Page Up", Key.PageDown => "Page Down", Key.Escape => "Esc",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl", Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB", PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        PadButton.DPadUp => "D-pad up", PadButton.DPadDown => "D-pad down", PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => b.ToString(),
    };

    static string AxisName(PadAxis a, bool plus) => a switch
    {
        PadAxis.LeftTrigger => "LT", PadAxis.RightTrigger => "RT",
        PadAxis.LeftX => plus ? "Left stick right" : "Left stick left",
        PadAxis.LeftY => plus ? "Left stick down" : "Left stick up",
        PadAxis.RightX => plus ? "Right stick right" : "Right stick left",
        _ => plus ? "Right stick down" : "Right stick up",
    };

    /// <summary>The stored form: "key:W", "key:Shift+F12", "mouse:Right", "pad:A", "axis:+RightTrigger".</summary>
    public string Stored => Kind switch
    {
        BindingKind.Key => "key:" + (Shift ? "Shift+" : "") + (Key)Code,
        BindingKind.Mouse => "mouse:" + (MouseButton)Code,
        BindingKind.PadButton => "pad:" + (PadButton)Code,
        BindingKind.PadAxisPlus => "axis:+" + (PadAxis)Code,
        BindingKind.PadAxisMinus => "axis:-" + (PadAxis)Code,
        _ => "none",
    };

    public static bool TryParse(string text, out Binding b)
    {
        b = None;
        text = text.Trim();
        if (text == "none") return true;
        var colon = text.IndexOf(':');
        if (colon <= 0) return false;
        var kind = text[..colon];
        var rest = text[(colon + 1)..];
        switch (kind)
        {
            case "key":
                var shift = rest.StartsWith("Shift+", StringComparison.Ordinal);
                if (shift) rest = rest[6..];
                if (!Enum.TryParse<Key>(rest, out var k) || k is Key.None or Key.Count || !Enum.IsDefined(k)) return false;
                b = Of(k, shift); return true;
            case "mouse":
                if (!Enum.TryParse<MouseButton>(rest, out var m) || m == MouseButton.Count || !Enum.IsDefined(m)) return false;
                b = Of(m); return true;
            case "pad":
                if (!Enum.TryParse<PadButton>(rest, out var p) || p == PadButton.Count || !Enum.IsDefined(p)) return false;
                b = Of(p); return true;
            case "axis":
                if (rest.Length < 2 || (rest[0] != '+' && rest[0] != '-')) return false;
                if (!Enum.TryParse<PadAxis>(rest[1..], out var a) || a == PadAxis.Count || !Enum.IsDefined(a)) return false;
                b = rest[0] == '+' ? Plus(a) : Minus(a); return true;
        }
        return false;
    }

    public override string ToString() => Stored;
}

/// <summary>The actions' names, groups and default bindings.</summary>
public static class ActionInfo
{
    /// <summary>Slots per action: two keyboard-or-mouse bindings, then one pad binding.</summary>
    public const int Slots = 3;
    public const int PadSlot = 2;

    public static string Name(GameAction a) => a switch
    {
        GameAction.Throttle => "Accelerate", GameAction.Brake => "Brake / reverse",
        GameAction.SteerLeft => "Steer left", GameAction.SteerRight => "Steer right",
        GameAction.Handbrake => "Handbrake", GameAction.Engine => "Engine on / off", GameAction.Gear => "Forward / reverse gear",
        GameAction.Camera => "Camera: chase, hood, orbit", GameAction.ForkUp => "Raise the forks", GameAction.ForkDown => "Lower the forks",
        GameAction.Restart => "Restart the level", GameAction.Reset => "Put the truck back on the road", GameAction.Pause => "Pause / resume",
        GameAction.ToggleMinimap => "Minimap on / off", GameAction.ToggleRouteLine => "Route line on / off",
        GameAction.Confirm => "Confirm / close the briefing", GameAction.Back => "Back (menus)",
        GameAction.MenuUp => "Menu up", GameAction.MenuDown => "Menu down", GameAction.MenuLeft => "Menu left", GameAction.MenuRight => "Menu right",
        GameAction.MenuNext => "Next button", GameAction.MenuPrevious => "Previous button",
        GameAction.PageNext => "Next page / vehicle", GameAction.PagePrevious => "Previous page / vehicle",
        GameAction.Screenshot => "Screenshot", GameAction.ScreenshotWithHud => "Screenshot with the HUD",
        GameAction.Fullscreen => "Fullscreen",
        _ => a.ToString(),
    };

    public static ActionGroup Group(GameAction a) => a switch
    {
        <= GameAction.ToggleRouteLine => ActionGroup.Driving,
        <= GameAction.PagePrevious => ActionGroup.Menus,
        _ => ActionGroup.Anywhere,
    };

    /// <summary>Two groups meet when one binding in both would do two things at once.</summary>
    public static bool Meet(ActionGroup a, ActionGroup b) => a == b || a == ActionGroup.Anywhere || b == ActionGroup.Anywhere;

    public static Binding Default(GameAction a, int slot) => slot switch
    {
        0 => a switch
        {
            GameAction.Throttle => Binding.Of(Key.W), GameAction.Brake => Binding.Of(Key.S),
            GameAction.SteerLeft => Binding.Of(Key.A), GameAction.SteerRight => Binding.Of(Key.D),
            GameAction.Handbrake => Binding.Of(Key.Space), GameAction.Engine => Binding.Of(Key.E), GameAction.Gear => Binding.Of(Key.G),
            GameAction.Camera => Binding.Of(Key.C), GameAction.ForkUp => Binding.Of(Key.PageUp), GameAction.ForkDown => Binding.Of(Key.PageDown),
            GameAction.Restart => Binding.Of(Key.R), GameAction.Reset => Binding.Of(Key.Backspace), GameAction.Pause => Binding.Of(Key.Escape),
            GameAction.ToggleMinimap => Binding.Of(Key.M), GameAction.ToggleRouteLine => Binding.Of(Key.L),
            GameAction.Confirm => Binding.Of(Key.Enter), GameAction.Back => Binding.Of(Key.Escape),
            GameAction.MenuUp => Binding.Of(Key.Up), GameAction.MenuDown => Binding.Of(Key.Down),
            GameAction.MenuLeft => Binding.Of(Key.Left), GameAction.MenuRight => Binding.Of(Key.Right),
            GameAction.MenuNext => Binding.Of(Key.Tab), GameAction.MenuPrevious => Binding.Of(Key.Tab, shift: true),
            GameAction.PageNext => Binding.Of(Key.PageDown), GameAction.PagePrevious => Binding.Of(Key.PageUp),
            GameAction.Screenshot => Binding.Of(Key.F12), GameAction.ScreenshotWithHud => Binding.Of(Key.F12, shift: true),
            GameAction.Fullscreen => Binding.Of(Key.F11),
            _ => Binding.None,
        },
        1 => a switch
        {
            GameAction.Throttle => Binding.Of(Key.Up), GameAction.Brake => Binding.Of(Key.Down),
            GameAction.SteerLeft => Binding.Of(Key.Left), GameAction.SteerRight => Binding.Of(Key.Right),
            GameAction.PageNext => Binding.Of(Key.E), GameAction.PagePrevious => Binding.Of(Key.Q),
            _ => Binding.None,
        },
        PadSlot => a switch
        {
            GameAction.Throttle => Binding.Plus(PadAxis.RightTrigger), GameAction.Brake => Binding.Plus(PadAxis.LeftTrigger),
            GameAction.SteerLeft => Binding.Minus(PadAxis.LeftX), GameAction.SteerRight => Binding.Plus(PadAxis.LeftX),
            GameAction.Handbrake => Binding.Of(PadButton.A), GameAction.Engine => Binding.Of(PadButton.Y), GameAction.Gear => Binding.Of(PadButton.X),
            GameAction.Camera => Binding.Of(PadButton.RightStick), GameAction.ForkUp => Binding.Of(PadButton.DPadUp),
            GameAction.ForkDown => Binding.Of(PadButton.DPadDown), GameAction.Reset => Binding.Of(PadButton.Back),
            GameAction.Pause => Binding.Of(PadButton.Start),
            GameAction.Confirm => Binding.Of(PadButton.A), GameAction.Back => Binding.Of(PadButton.B),
            GameAction.MenuUp => Binding.Of(PadButton.DPadUp), GameAction.MenuDown => Binding.Of(PadButton.DPadDown),
            GameAction.MenuLeft => Binding.Of(PadButton.DPadLeft), GameAction.MenuRight => Binding.Of(PadButton.DPadRight),
            GameAction.PageNext => Binding.Of(PadButton.RightBumper), GameAction.PagePrevious => Binding.Of(PadButton.LeftBumper),
            _ => Binding.None,
        },
        _ => Binding.None,
    };
}

/// <summary>
/// Which inputs drive which action: two keyboard-or-mouse slots and one pad slot per action. Rebinding an
/// input already used by an action it could clash with swaps the two, so nothing is left doing two things.
/// </summary>
public sealed class BindingTable
{
    readonly Binding[] _b = new Binding[(int)GameAction.Count * ActionInfo.Slots];

    /// <summary>Bumped on every change, so readers can rebuild what they derive from the table.</summary>
    public int Version { get; private set; }
    public event Action? Changed;

    public BindingTable() => ResetToDefaults();

    public Binding Get(GameAction a, int slot) => _b[(int)a * ActionInfo.Slots + slot];

    public void ResetToDefaults()
    {
        for (var a = 0; a < (int)GameAction.Count; a++)
            for (var s = 0; s < ActionInfo.Slots; s++) _b[a * ActionInfo.Slots + s] = ActionInfo.Default((GameAction)a, s);
        Bump();
    }

    void Bump() { Version++; Changed?.Invoke(); }

    /// <summary>Whether <paramref name="b"/> may go in <paramref name="slot"/>: pad inputs in the pad slot, others in the key slots.</summary>
    public static bool Fits(int slot, Binding b) => b.IsNone || (slot == ActionInfo.PadSlot) == b.IsPad;

    /// <summary>
    /// Puts <paramref name="b"/> in the slot. When another action it meets already uses it, that action takes this
    /// slot's old input instead; the result says so ("W now steers..."), or is null when nothing else moved.
    /// </summary>
    public string? Rebind(GameAction a, int slot, Binding b)
    {
        if (!Fits(slot, b)) throw new ArgumentException($"{b} does not fit slot {slot}");
        var i = (int)a * ActionInfo.Slots + slot;
        var old = _b[i];
        if (old == b) return null;
        string? note = null;
        if (!b.IsNone)
        {
            for (var j = 0; j < _b.Length; j++)
            {
                if (j == i || _b[j] != b) continue;
                var other = (GameAction)(j / ActionInfo.Slots);
                if (other != a && !ActionInfo.Meet(ActionInfo.Group(a), ActionInfo.Group(other))) continue;
                _b[j] = old;
                note = other == a
                    ? $"{b.Name} was already on {ActionInfo.Name(a)}"
                    : old.IsNone
                        ? MovedNote(b, other)
                        : $"Swapped: {ActionInfo.Name(other)} now uses {old.Name}";
            }
        }
        _b[i] = b;
        Bump();
        return note;
    }

    /// <summary>What the action <paramref name="b"/> was taken from is left with, on that device.</summary>
    string MovedNote(Binding b, GameAction other)
    {
        var left = b.IsPad ? PadHint(other) : KeyHint(other);
        return left.Length > 0
            ? $"{b.Name} moved from {ActionInfo.Name(other)}, which keeps {left}"
            : $"{b.Name} moved from {ActionInfo.Name(other)}, which now has no {(b.IsPad ? "pad button" : "key")}";
    }

    /// <summary>The keyboard bindings as players read them: "W / Up".</summary>
    public string KeyHint(GameAction a) => Hint(a, 0, ActionInfo.PadSlot);
    /// <summary>The pad binding: "RT", or "" for none.</summary>
    public string PadHint(GameAction a) => Hint(a, ActionInfo.PadSlot, ActionInfo.Slots);
    public string Hint(GameAction a, InputDevice d) => d == InputDevice.Gamepad ? PadHint(a) : KeyHint(a);

    string Hint(GameAction a, int from, int to)
    {
        var sb = new StringBuilder();
        for (var s = from; s < to; s++)
        {
            var b = Get(a, s);
            if (b.IsNone) continue;
            if (sb.Length > 0) sb.Append(" / ");
            sb.Append(b.Name);
        }
        return sb.ToString();
    }

    /// <summary>One line per action: "Throttle=key:W,key:Up,axis:+RightTrigger".</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            sb.Append((GameAction)a).Append('=');
            for (var s = 0; s < ActionInfo.Slots; s++)
            {
                if (s > 0) sb.Append(',');
                sb.Append(_b[a * ActionInfo.Slots + s].Stored);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads what <see cref="Save"/> wrote. Actions it does not mention keep their defaults; unreadable or
    /// misplaced entries are skipped. Returns how many entries were skipped.
    /// </summary>
    public int Load(string? text)
    {
        for (var a = 0; a < (int)GameAction.Count; a++)
            for (var s = 0; s < ActionInfo.Slots; s++) _b[a * ActionInfo.Slots + s] = ActionInfo.Default((GameAction)a, s);
        var skipped = 0;
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = line.IndexOf('=');
                if (eq <= 0 || !Enum.TryParse<GameAction>(line[..eq], out var a) || a == GameAction.Count || !Enum.IsDefined(a)) { skipped++; continue; }
                var parts = line[(eq + 1)..].Split(',');
                for (var s = 0; s < ActionInfo.Slots && s < parts.Length; s++)
                {
                    if (Binding.TryParse(parts[s], out var b) && Fits(s, b)) _b[(int)a * ActionInfo.Slots + s] = b;
                    else skipped++;
                }
            }
        }
        Bump();
        return skipped;
    }
}

/// <summary>Dead zones of the pad's sticks and triggers: the one place they are applied.</summary>
public static class DeadZone
{
    /// <summary>Stick travel below this share counts as centred.</summary>
    public const float Stick = 0.18f;
    public const float Trigger = 0.05f;

    /// <summary>A radial dead zone that keeps the stick's full range outside it.</summary>
    public static Vector2 ApplyStick(Vector2 v)
    {
        var len = v.Length();
        if (len < Stick) return Vector2.Zero;
        var scaled = MathF.Min(1f, (len - Stick) / (1f - Stick));
        return v / len * scaled;
    }

    public static float ApplyTrigger(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < Trigger ? 0f : (t - Trigger) / (1f - Trigger);
    }
}

/// <summary>Writes actions each frame before the physics steps: on-screen controls, an autopilot, a replay.</summary>
public interface IActionSource
{
    void WriteActions(ActionState actions);
}

/// <summary>
/// The frame's action values, 0 to 1 each. The host fills them once a frame from the bindings and the raw input,
/// then lets the action sources add theirs, all before the physics steps. An action is held from 0.5 up.
/// </summary>
public sealed class ActionState
{
    const float HeldAt = 0.5f;
    readonly float[] _now = new float[(int)GameAction.Count];
    readonly float[] _prev = new float[(int)GameAction.Count];
    readonly float[] _pending = new float[(int)GameAction.Count];
    readonly List<IActionSource> _sources = new(4);
    readonly bool[] _shiftVariant = new bool[(int)Key.Count];
    int _shiftVersion = -1;
    bool _padWas;

    public BindingTable Bindings { get; }
    /// <summary>The device of the last button, key or push the player made.</summary>
    public InputDevice LastDevice { get; private set; }
    /// <summary>The pad was unplugged this frame.</summary>
    public bool PadLost { get; private set; }

    public ActionState(BindingTable bindings) { Bindings = bindings; }

    public float Value(GameAction a) => _now[(int)a];
    public bool Held(GameAction a) => _now[(int)a] >= HeldAt;
    public bool Pressed(GameAction a) => _now[(int)a] >= HeldAt && _prev[(int)a] < HeldAt;
    public bool Released(GameAction a) => _now[(int)a] < HeldAt && _prev[(int)a] >= HeldAt;
    /// <summary>Steering, −1 (left) to 1 (right).</summary>
    public float Steer => Math.Clamp(_now[(int)GameAction.SteerRight] - _now[(int)GameAction.SteerLeft], -1f, 1f);

    /// <summary>Holds <paramref name="a"/> at <paramref name="value"/> for the next frame (scripts and tests).</summary>
    public void Hold(GameAction a, float value = 1f) => _pending[(int)a] = MathF.Max(_pending[(int)a], Math.Clamp(value, 0f, 1f));

    /// <summary>From an action source, during this frame: raises <paramref name="a"/> to at least <paramref name="value"/>.</summary>
    public void Write(GameAction a, float value) => _now[(int)a] = MathF.Max(_now[(int)a], Math.Clamp(value, 0f, 1f));

    /// <summary>Writes a steering value, −1 to 1, as the two steering actions.</summary>
    public void WriteSteer(float steer)
    {
        if (steer > 0) Write(GameAction.SteerRight, steer);
        else if (steer < 0) Write(GameAction.SteerLeft, -steer);
    }

    public void AddSource(IActionSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    public void RemoveSource(IActionSource s) => _sources.Remove(s);

    internal void Evaluate(InputState input)
    {
        // Last frame's values stay readable after the frame (the desktop acts on fullscreen and screenshots then).
        Array.Copy(_now, _prev, _now.Length);
        if (_shiftVersion != Bindings.Version) FindShiftVariants();
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        for (var a = 0; a < _now.Length; a++)
        {
            var v = _pending[a];
            for (var s = 0; s < ActionInfo.Slots; s++) v = MathF.Max(v, Read(Bindings.Get((GameAction)a, s), input, shift));
            _now[a] = v;
        }
        Array.Clear(_pending);

        var pad = input.GamepadConnected;
        PadLost = _padWas && !pad;
        _padWas = pad;
        if (input.AnyPadInput) LastDevice = InputDevice.Gamepad;
        if (input.AnyKeyOrMouseDown) LastDevice = InputDevice.Keyboard;
    }

    void FindShiftVariants()
    {
        Array.Clear(_shiftVariant);
        for (var a = 0; a < (int)GameAction.Count; a++)
            for (var s = 0; s < ActionInfo.Slots; s++)
            {
                var b = Bindings.Get((GameAction)a, s);
                if (b.Kind == BindingKind.Key && b.Shift) _shiftVariant[b.Code] = true;
            }
        _shiftVersion = Bindings.Version;
    }

    float Read(Binding b, InputState input, bool shift)
    {
        switch (b.Kind)
        {
            case BindingKind.Key:
                // Tab and Shift+Tab are two actions: the plain one waits for Shift to be up.
                if (b.Shift ? !shift : shift && _shiftVariant[b.Code]) return 0f;
                return input.GetKey((Key)b.Code) ? 1f : 0f;
            case BindingKind.Mouse: return input.GetMouseButton((MouseButton)b.Code) ? 1f : 0f;
            case BindingKind.PadButton: return input.GetPadButton((PadButton)b.Code) ? 1f : 0f;
            case BindingKind.PadAxisPlus: return MathF.Max(0f, input.GetPadAxis((PadAxis)b.Code));
            case BindingKind.PadAxisMinus: return MathF.Max(0f, -input.GetPadAxis((PadAxis)b.Code));
            default: return 0f;
        }
    }

    internal void RunSources()
    {
        for (var i = 0; i < _sources.Count; i++) _sources[i].WriteActions(this);
    }

    /// <summary>This frame's action values, in action order, into <paramref name="into"/>.</summary>
    public void Capture(Span<float> into) => _now.AsSpan(0, Math.Min(_now.Length, into.Length)).CopyTo(into);

    /// <summary>Replaces this frame's action values with recorded ones (a replay; the bindings play no part).</summary>
    public void Restore(ReadOnlySpan<float> values) => values[..Math.Min(values.Length, _now.Length)].CopyTo(_now);

    /// <summary>Forgets every held action (a scene change): nothing carries a press into the next screen.</summary>
    public void ReleaseAll() { Array.Clear(_now); Array.Clear(_pending); }
}
