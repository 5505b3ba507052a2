using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// Places the HUD's middle messages and shows one at a time. They share one slot in the left column, under the
/// dashboard and the low-fuel row, as wide as that column: in the middle of the view they covered what the player was
/// steering for (the box ahead of the forks, a bay's stop line, the 3D arrow), which the chase views keep in the
/// middle. The slot is as tall as the message's words need, up to the room above the steering buttons. When several
/// are up, the first of <see cref="priority"/> shows and the others wait behind it.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public UiCanvas? canvas;
    /// <summary>The messages the slot lays out.</summary>
    public UiRect[] stack = [];
    /// <summary>Every message of the slot, most urgent first: feedback to the player's last key before a station's
    /// hint, a hint before the standing objective.</summary>
    public SceneObject[] priority = [];

    /// <summary>Under the low-fuel row.</summary>
    public const float Top = 212;
    public const float Left = 16;
    /// <summary>The left column's width (the dashboard's).</summary>
    public const float Width = 300;
    /// <summary>Room kept at the bottom for the steering buttons or wheel.</summary>
    public const float BottomRoom = 252;
    /// <summary>Half the 3D arrow's width on the screen as a share of the screen's height (the view's vertical angle
    /// is fixed, so it scales with the height): a narrow window brings the arrow closer to the column.</summary>
    public const float ArrowHalfWidthShare = 0.12f;
    const float Gap = 6;
    public const float MinHeight = 44;
    const float Padding = 8;

    Vector2 _laidOut = new(-1);
    float _width = Width;
    SceneObject? _sized;
    string? _sizedText;
    readonly HashSet<Component> _held = new();
    readonly List<UiImage> _images = new();
    readonly List<UiText> _texts = new();

    /// <summary>The message the slot shows now, or null.</summary>
    public SceneObject? Showing { get; private set; }

    protected override void OnCreate() => Arrange();
    protected override void Update() => Arrange();
    // After the owners have put their messages up or down for this frame.
    protected override void LateUpdate() => Choose();

    void Arrange()
    {
        if (canvas == null) return;
        var size = canvas.ReferenceSizeFor(Host.ScreenWidth, Host.ScreenHeight);
        if (size == _laidOut) return;
        _laidOut = size;
        _width = MathF.Max(120f, MathF.Min(Width, size.X / 2 - ArrowHalfWidthShare * size.Y - Gap - Left));
        foreach (var r in stack) Place(r, MinHeight);
        _sized = null;
        if (Showing != null) Fit(Showing);
    }

    float Room => MathF.Max(MinHeight, _laidOut.Y - BottomRoom - Top);

    void Place(UiRect r, float height)
    {
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.OffsetMin = new Vector2(Left, Top);
        r.OffsetMax = new Vector2(Left + _width, Top + height);
    }

    /// <summary>As tall as the message's words at their full size, within the room there is (below that they shrink).</summary>
    void Fit(SceneObject m)
    {
        var r = m.GetComponent<UiRect>();
        var text = m.GetComponentInChildren<UiText>();
        if (r == null || text == null) return;
        if (_sized == m && ReferenceEquals(_sizedText, text.Text)) return;
        _sized = m;
        _sizedText = text.Text;
        var (_, h, _) = TextMetrics.Measure(text.Text ?? "", TextMetrics.DrawnSize(text.FontSize), text.Bold, _width - 2 * Padding - 4);
        Place(r, Math.Clamp(h + 2 * Padding + 6, MinHeight, Room));
    }

    /// <summary>Shows the most urgent message that is up and holds back the drawing of the rest; their owners still
    /// decide when each is up, so a held one comes back by itself when the one over it goes.</summary>
    public void Choose()
    {
        SceneObject? first = null;
        foreach (var m in priority)
            if (m.ActiveInHierarchy) { first = m; break; }
        Showing = first;
        if (first != null) Fit(first);
        foreach (var m in priority)
        {
            if (m == first) Release(m);
            else if (m.ActiveInHierarchy) Hold(m);
        }
    }

    void Hold(SceneObject m)
    {
        _images.Clear(); _texts.Clear();
        m.GetComponentsInChildren(_images);
        m.GetComponentsInChildren(_texts);
        foreach (var i in _images) if (i.Enabled) { i.Enabled = false; _held.Add(i); }
        foreach (var t in _texts) if (t.Enabled) { t.Enabled = false; _held.Add(t); }
    }

    void Release(SceneObject m)
    {
        if (_held.Count == 0) return;
        _images.Clear(); _texts.Clear();
        m.GetComponentsInChildren(_images, includeHidden: true);
        m.GetComponentsInChildren(_texts, includeHidden: true);
        foreach (var i in _images) if (_held.Remove(i)) i.Enabled = true;
        foreach (var t in _texts) if (_held.Remove(t)) t.Enabled = true;
    }
}
