using System.Numerics;
using Haulwell.Engine;
using Raylib_cs;
using EMouse = Haulwell.Engine.MouseButton;
using RMouse = Raylib_cs.MouseButton;

namespace Haulwell.Desktop.Platform;

/// <summary>Where the desktop's stand-in for device tilt comes from.</summary>
public enum TiltSource
{
    /// <summary>The right stick when it is pushed, otherwise the mouse's sideways offset from the window's centre.</summary>
    Auto,
    RightStick,
    Mouse,
    /// <summary>Leave <see cref="InputState.Tilt"/> to the game.</summary>
    Off,
}

/// <summary>Reads keyboard, mouse and the first gamepad into the engine's input state once per frame.</summary>
public sealed class DesktopInput
{
    static readonly KeyboardKey[] s_keys = BuildKeyMap();
    static readonly (PadButton Pad, GamepadButton Raylib)[] s_buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    const int MaxPads = 4;

    public TiltSource Tilt { get; set; } = TiltSource.Auto;

    /// <summary>The Raylib key read for an engine key (<see cref="KeyboardKey.Null"/> for none).</summary>
    public static KeyboardKey RaylibKey(Key key) => (int)key >= 0 && (int)key < s_keys.Length ? s_keys[(int)key] : KeyboardKey.Null;

    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Space] = KeyboardKey.Space; map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape; map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Up] = KeyboardKey.Up; map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left; map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.PageUp] = KeyboardKey.PageUp; map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Home] = KeyboardKey.Home; map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift; map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl; map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    /// <summary>
    /// Copies this frame's device state into <paramref name="input"/>. <paramref name="pixelScale"/> turns
    /// window coordinates into framebuffer pixels (they differ on high-DPI screens).
    /// </summary>
    public void Update(InputState input, Vector2 pixelScale, int width)
    {
        // Keys pressed and released between two frames still count once: mark the press first.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = EngineKey((KeyboardKey)k);
            if (key != Key.None) input.SetKey(key, true);
        }
        for (var i = 1; i < (int)Key.Count; i++)
        {
            var rk = s_keys[i];
            if (rk == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(rk);
            if ((Key)i == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            input.SetKey((Key)i, down);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.AddTypedChar((char)c);
            else { var s = char.ConvertFromUtf32(c); input.AddTypedChar(s[0]); input.AddTypedChar(s[1]); }
        }

        MouseButtons(input);
        var mouse = Raylib.GetMousePosition() * pixelScale;
        input.SetPointer(mouse);
        input.HasPointer = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(RMouse.Left);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        // Pads come and go while the game runs: read the first one there is.
        var index = -1;
        for (var i = 0; i < MaxPads && index < 0; i++) if (Raylib.IsGamepadAvailable(i)) index = i;
        var pad = index >= 0;
        input.GamepadConnected = pad;
        var rightX = 0f;
        if (pad)
        {
            foreach (var (p, rb) in s_buttons) input.SetPadButton(p, Raylib.IsGamepadButtonDown(index, rb));
            // Raw travel: the engine applies the dead zones.
            var l = new Vector2(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY));
            var r = new Vector2(Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightY));
            input.SetPadAxis(PadAxis.LeftX, l.X); input.SetPadAxis(PadAxis.LeftY, l.Y);
            input.SetPadAxis(PadAxis.RightX, r.X); input.SetPadAxis(PadAxis.RightY, r.Y);
            input.SetPadAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger)));
            input.SetPadAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger)));
            rightX = DeadZone.ApplyStick(r).X;
        }
        else
        {
            foreach (var (p, _) in s_buttons) input.SetPadButton(p, false);
            for (var a = 0; a < (int)PadAxis.Count; a++) input.SetPadAxis((PadAxis)a, 0);
        }

        if (Tilt != TiltSource.Off)
        {
            var mouseX = width > 0 && input.HasPointer ? Math.Clamp((mouse.X - width * 0.5f) / (width * 0.5f), -1f, 1f) : 0f;
            var x = Tilt switch
            {
                TiltSource.RightStick => rightX,
                TiltSource.Mouse => mouseX,
                _ => pad && rightX != 0 ? rightX : mouseX,
            };
            var t = input.Tilt;
            input.Tilt = new Vector3(x, t.Y, t.Z);
        }
    }

    static void MouseButtons(InputState input)
    {
        Button(input, EMouse.Left, RMouse.Left);
        Button(input, EMouse.Right, RMouse.Right);
        Button(input, EMouse.Middle, RMouse.Middle);
    }

    static void Button(InputState input, EMouse b, RMouse rb)
    {
        // A press the window library reported counts even when the button is up again by the poll.
        var tapped = MouseTaps.TakePresses((int)rb) > 0;
        if (tapped || Raylib.IsMouseButtonPressed(rb)) input.SetMouseButton(b, true);
        input.SetMouseButton(b, Raylib.IsMouseButtonDown(rb));
    }

    static Key EngineKey(KeyboardKey k)
    {
        if (k == KeyboardKey.KpEnter) return Key.Enter;
        for (var i = 1; i < s_keys.Length; i++) if (s_keys[i] == k) return (Key)i;
        return Key.None;
    }

    /// <summary>Raylib reports triggers from −1 (released) to 1 (pulled); the engine wants 0 to 1.</summary>
    public static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
