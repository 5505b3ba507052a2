using System.Numerics;

namespace Haulwell.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Up, Down, Left, Right, PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight, Count }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The frame's input snapshot. The backend (or a test) sets the raw state at any time; the host latches it
/// at the start of each frame so that "pressed this frame" and "released this frame" hold for exactly one frame.
/// Positions are in window pixels, y down.
/// </summary>
/// <summary>One frame's latched input: what a recording stores and a replay feeds back.</summary>
public sealed record InputFrame(bool[] Keys, bool[] Mouse, bool[] Pad, float[] Axes, Vector2 Pointer, float Scroll, Vector3 Tilt, string Typed);

/// <summary>A player other than the devices: called every frame just before the input is latched (to set raw
/// input, as the devices do) and just after (to read or replace what was latched).</summary>
public interface IFrameInput
{
    void BeforeLatch(Host host);
    void AfterLatch(Host host);
    /// <summary>After every action source wrote this frame's actions, before the physics steps.</summary>
    void AfterActions(Host host) { }
}

public sealed class InputState
{
    readonly bool[] _keyRaw = new bool[(int)Key.Count];
    readonly bool[] _keyNow = new bool[(int)Key.Count];
    readonly bool[] _keyPrev = new bool[(int)Key.Count];
    readonly bool[] _mouseRaw = new bool[(int)MouseButton.Count];
    readonly bool[] _mouseNow = new bool[(int)MouseButton.Count];
    readonly bool[] _mousePrev = new bool[(int)MouseButton.Count];
    readonly bool[] _padRaw = new bool[(int)PadButton.Count];
    readonly bool[] _padNow = new bool[(int)PadButton.Count];
    readonly bool[] _padPrev = new bool[(int)PadButton.Count];
    readonly float[] _axesRaw = new float[(int)PadAxis.Count];
    readonly float[] _axes = new float[(int)PadAxis.Count];
    readonly List<Touch> _touches = new(1);
    // Presses that began and ended between two frames still count once.
    readonly bool[] _keyTapped = new bool[(int)Key.Count];
    readonly bool[] _mouseTapped = new bool[(int)MouseButton.Count];
    readonly bool[] _mouseTapEnded = new bool[(int)MouseButton.Count];
    Vector2 _pointerRaw, _pointerPrev;
    readonly List<char> _typedRaw = new(), _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollRaw { get; private set; }
    public float Scroll { get; private set; }
    public bool HasPointer { get; set; } = true;
    public bool GamepadConnected { get; set; }
    /// <summary>Device tilt as an acceleration vector; on the desktop the backend maps the mouse or a stick to x.</summary>
    public Vector3 Tilt { get; set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public IReadOnlyList<char> TypedChars => _typed;

    // ---- raw side (backend / tests) ----------------------------------------------------------
    public void SetKey(Key key, bool down)
    {
        if (down && !_keyRaw[(int)key]) _keyTapped[(int)key] = true;
        _keyRaw[(int)key] = down;
    }
    public void SetMouseButton(MouseButton b, bool down)
    {
        if (down && !_mouseRaw[(int)b]) _mouseTapped[(int)b] = true;
        _mouseRaw[(int)b] = down;
    }
    public void SetPointer(Vector2 position) => _pointerRaw = position;
    public void AddScroll(float amount) => ScrollRaw += amount;
    public void SetPadButton(PadButton b, bool down) => _padRaw[(int)b] = down;
    /// <summary>The axis as the device reports it (sticks −1..1, triggers 0..1); the dead zone is applied at the latch.</summary>
    public void SetPadAxis(PadAxis a, float value) => _axesRaw[(int)a] = Math.Clamp(value, -1f, 1f);
    public void AddTypedChar(char c) => _typedRaw.Add(c);

    public void ReleaseAll()
    {
        Array.Clear(_keyRaw); Array.Clear(_mouseRaw); Array.Clear(_padRaw); Array.Clear(_axesRaw);
    }

    /// <summary>The raw state of a key as the devices (or an autopilot) set it, before this frame's latch.</summary>
    public bool RawKey(Key key) => _keyRaw[(int)key] || _keyTapped[(int)key];
    public bool RawMouseButton(MouseButton b) => _mouseRaw[(int)b] || _mouseTapped[(int)b];
    public bool RawPadButton(PadButton b) => _padRaw[(int)b];
    public float RawPadAxis(PadAxis a) => _axes[(int)a];

    internal void Latch()
    {
        for (var i = 0; i < _keyRaw.Length; i++) { _keyNow[i] = _keyRaw[i] || _keyTapped[i]; }
        for (var i = 0; i < _mouseRaw.Length; i++)
        {
            _mouseNow[i] = _mouseRaw[i] || _mouseTapped[i];
            _mouseTapEnded[i] = _mouseTapped[i] && !_mouseRaw[i];
        }
        for (var i = 0; i < _padRaw.Length; i++) _padNow[i] = _padRaw[i];
        var l = DeadZone.ApplyStick(new Vector2(_axesRaw[(int)PadAxis.LeftX], _axesRaw[(int)PadAxis.LeftY]));
        var r = DeadZone.ApplyStick(new Vector2(_axesRaw[(int)PadAxis.RightX], _axesRaw[(int)PadAxis.RightY]));
        _axes[(int)PadAxis.LeftX] = l.X; _axes[(int)PadAxis.LeftY] = l.Y;
        _axes[(int)PadAxis.RightX] = r.X; _axes[(int)PadAxis.RightY] = r.Y;
        _axes[(int)PadAxis.LeftTrigger] = DeadZone.ApplyTrigger(_axesRaw[(int)PadAxis.LeftTrigger]);
        _axes[(int)PadAxis.RightTrigger] = DeadZone.ApplyTrigger(_axesRaw[(int)PadAxis.RightTrigger]);
        Array.Clear(_keyTapped); Array.Clear(_mouseTapped);
        PointerDelta = _pointerRaw - _pointerPrev;
        PointerPosition = _pointerRaw;
        Scroll = ScrollRaw; ScrollRaw = 0;
        _typed.Clear(); _typed.AddRange(_typedRaw); _typedRaw.Clear();
        LatchTouches();
    }

    // This frame's latched state, for a recording to read without copying.
    internal ReadOnlySpan<bool> KeysNow => _keyNow;
    internal ReadOnlySpan<bool> MouseNow => _mouseNow;
    internal ReadOnlySpan<bool> PadNow => _padNow;
    internal ReadOnlySpan<float> AxesNow => _axes;
    internal ReadOnlySpan<bool> MouseTapEndedNow => _mouseTapEnded;

    /// <summary>Which buttons went down and up again inside the frame, as recorded (after <see cref="Restore"/>).</summary>
    internal void RestoreTapEnded(ReadOnlySpan<bool> ended)
    {
        Array.Clear(_mouseTapEnded);
        ended[..Math.Min(ended.Length, _mouseTapEnded.Length)].CopyTo(_mouseTapEnded);
    }

    /// <summary>This frame's latched input, as a recording keeps it.</summary>
    public InputFrame Capture() => new(
        [.. _keyNow], [.. _mouseNow], [.. _padNow], [.. _axes], PointerPosition, Scroll, Tilt, new string([.. _typed]));

    /// <summary>Replaces this frame's latched input with a recorded one (the raw side is left alone).</summary>
    public void Restore(InputFrame f)
    {
        Array.Copy(f.Keys, _keyNow, Math.Min(f.Keys.Length, _keyNow.Length));
        Array.Copy(f.Mouse, _mouseNow, Math.Min(f.Mouse.Length, _mouseNow.Length));
        Array.Copy(f.Pad, _padNow, Math.Min(f.Pad.Length, _padNow.Length));
        Array.Copy(f.Axes, _axes, Math.Min(f.Axes.Length, _axes.Length));
        PointerDelta = f.Pointer - _pointerPrev;
        PointerPosition = f.Pointer;
        Scroll = f.Scroll;
        Tilt = f.Tilt;
        _typed.Clear(); _typed.AddRange(f.Typed);
        LatchTouches();
    }

    void LatchTouches()
    {
        // The mouse acts as the first touch.
        _touches.Clear();
        var down = _mouseNow[0]; var was = _mousePrev[0];
        if (down || was)
        {
            var phase = down && !was ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : PointerDelta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, PointerPosition, phase == TouchPhase.Began ? Vector2.Zero : PointerDelta, phase));
        }
    }

    internal void EndFrame()
    {
        Array.Copy(_keyNow, _keyPrev, _keyNow.Length);
        Array.Copy(_mouseNow, _mousePrev, _mouseNow.Length);
        Array.Copy(_padNow, _padPrev, _padNow.Length);
        _pointerPrev = PointerPosition;
    }

    // ---- game side ---------------------------------------------------------------------------
    public bool GetKey(Key key) => _keyNow[(int)key];
    public bool GetKeyDown(Key key) => _keyNow[(int)key] && !_keyPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keyNow[(int)key] && _keyPrev[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < _keyNow.Length; i++) if (_keyNow[i] && !_keyPrev[i]) return true;
            for (var i = 0; i < _padNow.Length; i++) if (_padNow[i] && !_padPrev[i]) return true;
            return false;
        }
    }

    /// <summary>A pad button went down this frame, or a stick or trigger is pushed past half way.</summary>
    public bool AnyPadInput
    {
        get
        {
            for (var i = 0; i < _padNow.Length; i++) if (_padNow[i] && !_padPrev[i]) return true;
            for (var i = 0; i < _axes.Length; i++) if (MathF.Abs(_axes[i]) > 0.5f) return true;
            return false;
        }
    }

    /// <summary>A key or mouse button went down this frame.</summary>
    public bool AnyKeyOrMouseDown
    {
        get
        {
            for (var i = 1; i < _keyNow.Length; i++) if (_keyNow[i] && !_keyPrev[i]) return true;
            for (var i = 0; i < _mouseNow.Length; i++) if (_mouseNow[i] && !_mousePrev[i]) return true;
            return false;
        }
    }

    public bool GetMouseButton(MouseButton b) => _mouseNow[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseNow[(int)b] && !_mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouseNow[(int)b] && _mousePrev[(int)b];
    /// <summary>The button went down and up again since the last frame: it reads as down this frame, yet is already let go.</summary>
    public bool GetMouseTapEnded(MouseButton b) => _mouseTapEnded[(int)b];

    /// <summary>The "Fire1" binding: the left mouse button or the left control key.</summary>
    public bool Fire1 => GetMouseButton(MouseButton.Left) || GetKey(Key.LeftControl);
    public bool Fire1Down => GetMouseButtonDown(MouseButton.Left) || GetKeyDown(Key.LeftControl);

    public bool GetPadButton(PadButton b) => _padNow[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padNow[(int)b] && !_padPrev[(int)b];
    /// <summary>The axis with its dead zone applied, as of this frame.</summary>
    public float GetPadAxis(PadAxis a) => _axes[(int)a];
}
