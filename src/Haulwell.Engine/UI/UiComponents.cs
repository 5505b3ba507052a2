using System.Numerics;

namespace Haulwell.Engine;

/// <summary>A rectangle in pixels, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Listeners called when a control fires; they can be removed and replaced.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        // Listeners may replace listeners while running.
        var n = _listeners.Count;
        if (n == 0) return;
        if (n == 1) { _listeners[0](); return; }
        foreach (var a in _listeners.ToArray()) a();
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        if (n == 1) { _listeners[0](value); return; }
        foreach (var a in _listeners.ToArray()) a(value);
    }
}

/// <summary>
/// The root of a UI tree, laid out against a reference resolution and scaled to the window.
/// </summary>
public sealed class UiCanvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;
    /// <summary>0 matches the width, 1 the height; in between blends the two (logarithmically).</summary>
    public float Match { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    /// <summary>Pixels per reference unit, as of the last layout.</summary>
    public float Scale { get; internal set; } = 1;
    /// <summary>The canvas never gets narrower or lower than this many reference units (0: no limit); a narrow or
    /// flat window shrinks it instead, so a layout made for this size always fits.</summary>
    public float MinReferenceWidth { get; set; }
    public float MinReferenceHeight { get; set; }
    /// <summary>The canvas never draws smaller than this many pixels per unit (0: no floor); it wins over the minimum size.</summary>
    public float MinScale { get; set; }

    /// <summary>Pixels per reference unit in a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public float ScaleFor(float width, float height)
    {
        var lw = MathF.Log2(width / ReferenceWidth);
        var lh = MathF.Log2(height / ReferenceHeight);
        var scale = MathF.Pow(2, lw + (lh - lw) * Match);
        if (MinReferenceWidth > 0) scale = MathF.Min(scale, width / MinReferenceWidth);
        if (MinReferenceHeight > 0) scale = MathF.Min(scale, height / MinReferenceHeight);
        return MathF.Max(scale, MinScale);
    }

    /// <summary>The canvas's size in reference units in a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public Vector2 ReferenceSizeFor(float width, float height)
    {
        var s = ScaleFor(width, height);
        return new Vector2(width / s, height / s);
    }

    protected internal override void OnRegister(Host host) => host.Ui.Register(this);
    protected internal override void OnUnregister(Host host) => host.Ui.Unregister(this);
}

/// <summary>Placement of a UI element inside its parent's rectangle, in reference units.</summary>
public sealed class UiRect : Component
{
    /// <summary>Anchors as fractions of the parent's rectangle, (0,0) top-left, (1,1) bottom-right.</summary>
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    /// <summary>Offset of the top-left corner from the min anchor.</summary>
    public Vector2 OffsetMin { get; set; }
    /// <summary>Offset of the bottom-right corner from the max anchor.</summary>
    public Vector2 OffsetMax { get; set; }
    /// <summary>Extra scale about the centre (pop-up animations).</summary>
    public float Scale { get; set; } = 1;
    /// <summary>Screen rectangle in window pixels, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }
    public float CanvasScale { get; internal set; } = 1;
    internal int LayoutFrame = -1;

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/>.</summary>
    public static UiRect Fill(float inset = 0) => new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new(inset, inset), OffsetMax = new(-inset, -inset) };

    /// <summary>A fixed-size box whose <paramref name="pivot"/> point sits at <paramref name="anchor"/> + <paramref name="offset"/>.</summary>
    public static UiRect At(Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var tl = offset - pivot * size;
        return new UiRect { AnchorMin = anchor, AnchorMax = anchor, OffsetMin = tl, OffsetMax = tl + size };
    }

    public Vector2 Size => new(ScreenRect.Width / CanvasScale, ScreenRect.Height / CanvasScale);

    /// <summary>Moves a fixed-size box so its top-left corner lies at <paramref name="topLeft"/> from its anchor.</summary>
    public void MoveTo(Vector2 topLeft)
    {
        var size = OffsetMax - OffsetMin;
        OffsetMin = topLeft; OffsetMax = topLeft + size;
    }
}

/// <summary>Something drawn in the UI.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether it is drawn (its object may stay shown).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Catches the pointer, so elements under it don't.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1; with a fill method, the shown share of the image.</summary>
    public float FillAmount { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top, clockwise.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Rounded corners in reference units (plain-colour images).</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>A vertical gradient: the colour at the bottom (Clear: none).</summary>
    public Color GradientBottom { get; set; } = Color.Clear;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class UiText : UiGraphic
{
    public UiText() { RaycastTarget = false; }
    public string Text { get; set; } = "";
    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 24;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);
    /// <summary>When above 0, text that does not fit its box at <see cref="FontSize"/> is drawn smaller, down to this size.</summary>
    public float MinFontSize { get; set; }

    string? _fitText; float _fitW, _fitH, _fitPx, _fitResult;

    /// <summary>The size in pixels the text is drawn at in <paramref name="box"/> (pixels) on a canvas of <paramref name="canvasScale"/>.</summary>
    public float PixelSize(Rect box, float canvasScale)
    {
        var px = FontSize * canvasScale;
        if (MinFontSize <= 0 || string.IsNullOrEmpty(Text)) return px;
        if (ReferenceEquals(_fitText, Text) && _fitW == box.Width && _fitH == box.Height && _fitPx == px) return _fitResult;
        var min = MathF.Min(px, MinFontSize * canvasScale);
        var result = min;
        for (var s = px; s >= min; s -= MathF.Max(0.5f, px * 0.04f))
        {
            var m = TextMetrics.Measure(Text, TextMetrics.DrawnSize(s), Bold, WordWrap ? box.Width : 0);
            if (m.Height <= box.Height && m.Width <= box.Width) { result = s; break; }
        }
        _fitText = Text; _fitW = box.Width; _fitH = box.Height; _fitPx = px; _fitResult = result;
        return result;
    }
}

/// <summary>Receives raw pointer events over its object's rectangle (drags, holds).</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 position);
    void OnPointerDrag(Vector2 position, Vector2 delta);
    void OnPointerUp(Vector2 position, bool over);
}

/// <summary>A control that keyboard and gamepad navigation can select.</summary>
public interface ISelectable
{
    bool Interactable { get; }
    SceneObject Object { get; }
    void Submit();
    /// <summary>Left/right on a selected control (sliders). Returns true when used.</summary>
    bool Nudge(int direction);
}

public sealed class UiButton : Component, IPointerHandler, ISelectable
{
    public UiEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>
    /// Where an arrow leads from this button when the layout alone would lead astray (x, y: -1, 0 or 1);
    /// null or an unreachable answer leaves it to the layout.
    /// </summary>
    public Func<int, int, ISelectable?>? NavigateTo { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.8f);
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; private set; }
    /// <summary>Held down by the pointer right now (on-screen drive buttons).</summary>
    public bool IsHeld => IsPressed;
    public Sound? ClickSound { get; set; }

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    public void OnPointerDown(Vector2 position) { if (Interactable) IsPressed = true; }
    public void OnPointerDrag(Vector2 position, Vector2 delta) { }
    public void OnPointerUp(Vector2 position, bool over)
    {
        var was = IsPressed;
        IsPressed = false;
        if (was && over && Interactable) Click();
    }

    /// <summary>Fires the click as if pressed (keyboard, gamepad, tests).</summary>
    public void Click()
    {
        if (!Interactable || !Object.ActiveInHierarchy) return;
        OnClick.Invoke();
    }

    public void Submit() => Click();
    public bool Nudge(int direction) => false;
    internal void ResetPointer() { IsPressed = false; IsHovered = false; }
}

/// <summary>Marker for a sound a control plays; the game decides what it is.</summary>
public sealed class Sound { public AudioSource? Source { get; set; } }

public sealed class UiSlider : Component, IPointerHandler, ISelectable
{
    float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Vertical sliders run bottom (min) to top (max).</summary>
    public bool Vertical { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>The filled part, resized to the value.</summary>
    public UiRect? Fill { get; set; }
    /// <summary>The knob, moved to the value.</summary>
    public UiRect? Handle { get; set; }
    public bool IsDragging { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    float Clamp(float v)
    {
        v = Math.Clamp(v, MinValue, MaxValue);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    public void OnPointerDown(Vector2 position) { if (Interactable) { IsDragging = true; SetFromPointer(position); } }
    public void OnPointerDrag(Vector2 position, Vector2 delta) { if (IsDragging) SetFromPointer(position); }
    public void OnPointerUp(Vector2 position, bool over) => IsDragging = false;

    void SetFromPointer(Vector2 p)
    {
        var rect = Object.GetComponent<UiRect>()?.ScreenRect ?? default;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var t = Vertical ? 1f - (p.Y - rect.Y) / rect.Height : (p.X - rect.X) / rect.Width;
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }

    public void Submit() { }
    public bool Nudge(int direction)
    {
        if (!Interactable) return false;
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 20f;
        Value += direction * step;
        return true;
    }
}
