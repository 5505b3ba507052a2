/*
 * Supplies the shared look of the game's screens and the factories that assemble their elements.
 * Theme holds colours and sizes, R turns an anchor and offsets into a UiRect, and UiKit builds
 * scene objects from both. Apart from Canvas, the factories start from Node, which creates the
 * object and attaches its rect; larger elements such as Button, Bar and Notice are put together
 * from the smaller ones. A slider also gets a SliderVisual, which keeps moving the rects that
 * Slider created.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Ui;

/// <summary>The game's one visual style: colours and sizes shared by every screen.</summary>
public static class Theme
{
    public static readonly Color Panel = Color.FromHex(0x16202E, 0.94f);
    public static readonly Color PanelLight = Color.FromHex(0x223247, 0.96f);
    public static readonly Color PanelEdge = Color.FromHex(0x3A5270);
    public static readonly Color Accent = Color.FromHex(0xF5A623);
    public static readonly Color AccentDark = Color.FromHex(0xB8740C);
    public static readonly Color Secondary = Color.FromHex(0x2F80ED);
    public static readonly Color SecondaryDark = Color.FromHex(0x1B5BB5);
    public static readonly Color Good = Color.FromHex(0x27AE60);
    public static readonly Color GoodDark = Color.FromHex(0x1C7F45);
    public static readonly Color Bad = Color.FromHex(0xE5484D);
    public static readonly Color BadDark = Color.FromHex(0xA8282D);
    public static readonly Color Text = Color.FromHex(0xF4F7FB);
    public static readonly Color TextDim = Color.FromHex(0xA9B7C9);
    public static readonly Color TextDark = Color.FromHex(0x1A1A1A);
    public static readonly Color Coin = Color.FromHex(0xFFD24A);
    public static readonly Color Scrim = new(0, 0, 0, 0.55f);

    public const float Radius = 14f;
    public const float ButtonHeight = 56f;
    public const float TitleSize = 44f;
    public const float HeadingSize = 30f;
    public const float BodySize = 22f;
    public const float SmallSize = 18f;
}

public enum ButtonStyle { Primary, Secondary, Good, Bad, Ghost }

/// <summary>Placement shorthands, in reference units (1280×720).</summary>
public static class R
{
    /// <summary>
    /// Anchors are fractions of the parent, with x running right and y running down. An element at
    /// the bottom or right edge therefore needs negative offsets to move inwards.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>A box of <paramref name="w"/>×<paramref name="h"/> whose matching corner sits at <paramref name="anchor"/> + (x, y).</summary>
    public static UiRect At(Vector2 anchor, float x, float y, float w, float h) => UiRect.At(anchor, anchor, new Vector2(x, y), new Vector2(w, h));
    /// <summary>A box centred at <paramref name="anchor"/> + (x, y).</summary>
    public static UiRect Centered(Vector2 anchor, float x, float y, float w, float h) => UiRect.At(anchor, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
    public static UiRect Fill(float inset = 0) => UiRect.Fill(inset);
    /// <summary>Stretches across the parent's width at a fixed height from the top.</summary>
    public static UiRect TopBand(float y, float h, float inset = 0) => new() { AnchorMin = new(0, 0), AnchorMax = new(1, 0), OffsetMin = new(inset, y), OffsetMax = new(-inset, y + h) };
}

/// <summary>Builds UI elements in the game's style. Every element is a scene object with a rect.</summary>
public static class UiKit
{
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new UiCanvas { SortOrder = sortOrder });
        o.AddComponent(UiRect.Fill());
        return o;
    }

    /// <summary>
    /// Works under a parent in a scene or a detached one, so a tree can be built before it joins a
    /// scene. The rect passed in becomes the component itself: give each element its own instance,
    /// or moving one would move the other.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        var o = parent.Scene != null ? parent.Scene.CreateObject(name, parent) : parent.AddChild(name);
        o.AddComponent(rect);
        return o;
    }

    /// <summary>
    /// Takes Theme.Panel when no colour is given. A caller that wants clicks to pass through turns
    /// RaycastTarget off on the result, as Bar does.
    /// </summary>
    public static UiImage Panel(SceneObject parent, string name, UiRect rect, Color? color = null, float radius = Theme.Radius, bool outline = true)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new UiImage
        {
            Color = color ?? Theme.Panel,
            CornerRadius = radius,
            OutlineColor = outline ? Theme.PanelEdge : Color.Clear,
            OutlineWidth = outline ? 2 : 0,
        });
    }

    /// <summary>A full-screen dimmer that also stops clicks reaching what lies below.</summary>
    public static UiImage Scrim(SceneObject parent, string name = "Scrim")
        => Node(parent, name, UiRect.Fill()).AddComponent(new UiImage { Color = Theme.Scrim });

    public static UiText Label(SceneObject parent, string name, UiRect rect, string text, float size = Theme.BodySize,
        TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new UiText { Text = text, FontSize = size, Alignment = align, Color = color ?? Theme.Text, Bold = bold });
    }

    /// <summary>
    /// Ignores clicks unless asked, so an icon on a button doesn't catch the click meant for the
    /// button.
    /// </summary>
    public static UiImage Image(SceneObject parent, string name, UiRect rect, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new UiImage { Sprite = sprite, Color = color ?? Color.White, RaycastTarget = raycast });
    }

    /// <summary>
    /// Ghost takes the last arm, with muted panel colours. Primary pairs its light face with dark
    /// text; the other styles use the light text.
    /// </summary>
    static (Color face, Color edge, Color text) StyleColors(ButtonStyle s) => s switch
    {
        ButtonStyle.Primary => (Theme.Accent, Theme.AccentDark, Theme.TextDark),
        ButtonStyle.Secondary => (Theme.Secondary, Theme.SecondaryDark, Theme.Text),
        ButtonStyle.Good => (Theme.Good, Theme.GoodDark, Theme.Text),
        ButtonStyle.Bad => (Theme.Bad, Theme.BadDark, Theme.Text),
        _ => (Theme.PanelLight, Theme.PanelEdge, Theme.Text),
    };

    /// <summary>
    /// A button with a face, an optional icon and a label. The label is the button's first child (index 0)
    /// when <paramref name="label"/> is given, so callers can reach it as "child 0's text".
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, UiRect rect, string? label, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Primary, Sprite? icon = null, float fontSize = Theme.BodySize)
    {
        var (face, edge, text) = StyleColors(style);
        var o = Node(parent, name, rect);
        // The face darkens downwards, ending 45 % of the way from the face colour to the edge
        // colour.
        o.AddComponent(new UiImage { Color = face, CornerRadius = Theme.Radius, OutlineColor = edge, OutlineWidth = 3, GradientBottom = Color.Lerp(face, edge, 0.45f) });
        var b = o.AddComponent(new UiButton());
        if (onClick != null) b.OnClick.AddListener(onClick);
        var hasIcon = icon != null;
        if (label != null)
        {
            // With an icon the text starts at 52: the icon covers 12 to 46, which leaves a gap of
            // 6.
            var lr = hasIcon ? new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), OffsetMin = new(52, 0), OffsetMax = new(-10, 0) } : UiRect.Fill(6);
            Label(o, "Label", lr, label, fontSize, hasIcon ? TextAlign.Left : TextAlign.Center, text, bold: true);
        }
        // Must stay after the label, which has to remain child 0. Without a label, the icon fills
        // the button up to a margin of 8.
        if (hasIcon)
        {
            var ir = label != null ? UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(34, 34)) : UiRect.Fill(8);
            Image(o, "Icon", ir, icon, text);
        }
        return b;
    }

    /// <summary>A round icon button (pause, settings, close).</summary>
    public static UiButton IconButton(SceneObject parent, string name, UiRect rect, Sprite? icon, Action? onClick = null, ButtonStyle style = ButtonStyle.Ghost)
    {
        var b = Button(parent, name, rect, null, onClick, style, icon);
        var img = b.Object.GetComponent<UiImage>()!;
        // Gives the true size only when both anchors of the rect are the same point, as with R.At
        // and R.Centered. A stretched rect holds insets here: a TopBand with an inset of 20 would
        // give a width of -40.
        var size = rect.OffsetMax - rect.OffsetMin;
        // Half the shorter side turns a square into a circle and a longer rect into a pill; 56 ×
        // 56 gets a radius of 28.
        img.CornerRadius = MathF.Min(size.X, size.Y) / 2;
        return b;
    }

    /// <summary>A bar with a background and a fill image that fills from the left; returns the fill.</summary>
    public static UiImage Bar(SceneObject parent, string name, UiRect rect, Color fill, Color? back = null)
    {
        var bg = Panel(parent, name, rect, back ?? new Color(0, 0, 0, 0.5f), 8, outline: false);
        bg.RaycastTarget = false;
        // The fill starts full, and the caller sets FillAmount between 0 and 1. Its inset of 3
        // leaves a rim of the background showing.
        var f = Node(bg.Object, "Fill", UiRect.Fill(3)).AddComponent(new UiImage
        {
            Color = fill, FillMethod = FillMethod.Horizontal, FillAmount = 1, CornerRadius = 6, RaycastTarget = false,
        });
        return f;
    }

    public static UiSlider Slider(SceneObject parent, string name, UiRect rect, float min, float max, float value, Color? fill = null)
    {
        var o = Node(parent, name, rect);
        o.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 10 });
        // Both anchors start at the left edge; SliderVisual then moves the right one to the
        // normalized value. At 0.5 on a slider 200 wide, the fill runs from 3 to 97.
        var fillRect = new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0, 1), OffsetMin = new(3, 3), OffsetMax = new(-3, -3) };
        Node(o, "Fill", fillRect).AddComponent(new UiImage { Color = fill ?? Theme.Accent, CornerRadius = 8, RaycastTarget = false });
        // The pivot is the knob's middle, so its centre sits on the value, and half the knob
        // reaches past the track at either end.
        var handleRect = UiRect.At(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        Node(o, "Handle", handleRect).AddComponent(new UiImage { Color = Theme.Text, CornerRadius = 15, OutlineColor = Theme.AccentDark, OutlineWidth = 3, RaycastTarget = false });
        // Gets the same rect instances as the two nodes above, so changing Slider.Fill or
        // Slider.Handle moves what is on screen.
        var s = o.AddComponent(new UiSlider { MinValue = min, MaxValue = max, Fill = fillRect, Handle = handleRect });
        // Comes after the range is set, because the normalized position depends on the minimum and
        // maximum as well as the value.
        s.SetValueWithoutNotify(value);
        o.AddComponent(new SliderVisual { Slider = s });
        return s;
    }

    /// <summary>Full-screen black overlay for the fade family, drawn above everything on its canvas.</summary>
    public static UiImage FadeOverlay(SceneObject canvas, float alpha = 0f)
    {
        var img = Node(canvas, "ScreenFade", UiRect.Fill()).AddComponent(new UiImage { Color = new Color(0, 0, 0, alpha) });
        return img;
    }

    /// <summary>A loading panel with a progress bar; hidden until shown.</summary>
    public static SceneObject LoadingPanel(SceneObject canvas, out UiImage bar, string title = "Loading...")
    {
        var panel = Node(canvas, "LoadingScreen", UiRect.Fill());
        panel.AddComponent(new UiImage { Color = Color.FromHex(0x0C1320), GradientBottom = Color.FromHex(0x1D2E45) });
        Label(panel, "Title", R.Centered(R.Center, 0, -40, 600, 60), title, Theme.HeadingSize, bold: true);
        // Bar returns its fill, which the caller advances through the out parameter. It is emptied
        // below because Bar creates it full.
        bar = Bar(panel, "LoadingBar", R.Centered(R.Center, 0, 30, 560, 26), Theme.Accent);
        bar.FillAmount = 0;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The coin counter: a coin icon and a label "x N" (returns the label).</summary>
    public static UiText CoinCounter(SceneObject parent, string name, UiRect rect, Sprite? coinIcon, string text = "x 0")
    {
        var bg = Panel(parent, name, rect, new Color(0, 0, 0, 0.45f), 22, outline: false);
        bg.RaycastTarget = false;
        // Without an icon the image itself is tinted in the coin colour; with one, white keeps the
        // icon's own colours. It covers 8 to 40, and the text starts at 48.
        Image(bg.Object, "Coin", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32)), coinIcon, coinIcon == null ? Theme.Coin : Color.White);
        return Label(bg.Object, "Amount", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new(48, 0), OffsetMax = new(-10, 0) },
            text, Theme.BodySize, TextAlign.Left, Theme.Coin, bold: true);
    }

    /// <summary>
    /// A notice panel: child 0 holds the title label (its child 0) and the message label (its child 1);
    /// a close button below. Hidden until shown.
    /// </summary>
    public static SceneObject Notice(SceneObject canvas, string name, Action? onClose, out UiButton close)
    {
        var root = Node(canvas, name, UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        // The box is 300 high: the title covers 24 to 80, the message 92 to 202 and the button 220
        // to 276. Anything added before the box or its labels would shift the child indices that
        // callers use.
        var box = Panel(root, "Box", R.Centered(R.Center, 0, 0, 560, 300));
        Label(box.Object, "Title", R.TopBand(24, 56, 20), "", Theme.HeadingSize, bold: true, color: Theme.Accent);
        Label(box.Object, "Message", R.TopBand(92, 110, 30), "", Theme.BodySize);
        // The button does no more than call onClose, so hiding the panel is up to that handler.
        // With null, a click has no effect here.
        close = Button(box.Object, "Close", R.Centered(R.Bottom, 0, -52, 200, Theme.ButtonHeight), "OK", onClose, ButtonStyle.Primary);
        root.SetActive(false);
        return root;
    }
}

/// <summary>Keeps a slider's fill and knob where its value says.</summary>
public sealed class SliderVisual : Behaviour
{
    public UiSlider? Slider;

    protected override void Update() => Apply();
    /// <summary>
    /// Also runs at the start, so the fill and knob don't wait for the first Update to match the
    /// initial value.
    /// </summary>
    protected override void Start() => Apply();

    void Apply()
    {
        // Setting Slider to null switches this component off. The vertical lifter slider does so,
        // because its own visual drives the same rects along the other axis.
        if (Slider == null) return;
        var t = Slider.NormalizedValue;
        // Only the right anchor moves, so the fill grows from the left. A value of 5 in a range of
        // 0 to 20 puts it at a quarter of the width.
        if (Slider.Fill != null) Slider.Fill.AnchorMax = new Vector2(t, 1);
        // Both anchors get the same point, so the knob moves without being stretched.
        if (Slider.Handle != null) Slider.Handle.AnchorMin = Slider.Handle.AnchorMax = new Vector2(t, 0.5f);
    }
}
