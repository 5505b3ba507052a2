using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// Lays out the UI trees of the active scene, finds what the pointer is over, routes pointer events to
/// buttons, sliders and drag handlers, and moves a keyboard/gamepad selection between controls.
/// </summary>
public sealed class UiSystem
{
    readonly Host _host;
    readonly List<UiRect> _drawOrder = new(256);
    readonly List<UiCanvas> _canvases = new(4);
    readonly List<ISelectable> _selectables = new(32);
    IPointerHandler? _pressed;
    UiButton? _hovered;
    int _layoutFrame = -1;

    internal UiSystem(Host host) { _host = host; }

    /// <summary>UI elements in draw order (parents before children, canvases by sort order), as of the last layout.</summary>
    public IReadOnlyList<UiRect> DrawOrder => _drawOrder;
    /// <summary>The pointer is over a UI element that catches it.</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>A press that began on the UI is still held.</summary>
    public bool PointerCaptured => _pressed != null;
    /// <summary>Arrow keys, Tab and Enter move and press the selection. Off where the arrows drive.</summary>
    public bool KeyboardNavigation { get; set; } = true;
    public ISelectable? Selected { get; set; }
    /// <summary>True once navigation keys were used; the renderer shows the selection only then.</summary>
    public bool ShowSelection { get; set; }

    internal void OnSceneUnloaded()
    {
        _pressed = null; _hovered = null; Selected = null;
        // The last layout's elements belong to the scene that just went.
        _drawOrder.Clear(); _canvases.Clear(); _selectables.Clear();
    }

    /// <summary>Computes every element's screen rectangle for the current window size.</summary>
    public void Layout()
    {
        _drawOrder.Clear();
        _canvases.Clear();
        var scene = _host.ActiveScene;
        if (scene == null) return;
        // Canvases register themselves, so the layout never walks the 3D world looking for them.
        foreach (var c in _registered)
            if (c.Object.Scene == scene && c.Object.ActiveInHierarchy && !HasCanvasAbove(c.Object)) _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        float sw = _host.ScreenWidth, sh = _host.ScreenHeight;
        foreach (var c in _canvases)
        {
            c.Scale = c.ScaleFor(sw, sh);
            var rect = new Rect(0, 0, sw, sh);
            var obj = c.Object;
            var ownRect = obj.GetComponent<UiRect>();
            if (ownRect != null) { ownRect.ScreenRect = rect; ownRect.CanvasScale = c.Scale; _drawOrder.Add(ownRect); }
            for (var i = 0; i < obj.ChildCount; i++) LayoutTree(obj.GetChild(i), rect, c.Scale);
        }
        _layoutFrame = (int)_host.Time.FrameCount;
    }

    readonly List<UiCanvas> _registered = new(8);

    internal void Register(UiCanvas c) { if (!_registered.Contains(c)) _registered.Add(c); }
    internal void Unregister(UiCanvas c) => _registered.Remove(c);

    static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<UiCanvas>() != null) return true;
        return false;
    }

    void LayoutTree(SceneObject o, Rect parent, float scale)
    {
        if (!o.ActiveSelf) return;
        var r = o.GetComponent<UiRect>();
        var rect = parent;
        if (r != null)
        {
            var x0 = parent.X + parent.Width * r.AnchorMin.X + r.OffsetMin.X * scale;
            var y0 = parent.Y + parent.Height * r.AnchorMin.Y + r.OffsetMin.Y * scale;
            var x1 = parent.X + parent.Width * r.AnchorMax.X + r.OffsetMax.X * scale;
            var y1 = parent.Y + parent.Height * r.AnchorMax.Y + r.OffsetMax.Y * scale;
            if (r.Scale != 1)
            {
                float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2 * r.Scale, hh = (y1 - y0) / 2 * r.Scale;
                x0 = cx - hw; x1 = cx + hw; y0 = cy - hh; y1 = cy + hh;
            }
            rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            r.ScreenRect = rect;
            r.CanvasScale = scale;
            r.LayoutFrame = _layoutFrame;
            _drawOrder.Add(r);
        }
        for (var i = 0; i < o.ChildCount; i++) LayoutTree(o.GetChild(i), rect, scale);
    }

    /// <summary>The topmost element catching the pointer at <paramref name="p"/>, or null.</summary>
    public UiRect? HitTest(Vector2 p)
    {
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var r = _drawOrder[i];
            if (!r.ScreenRect.Contains(p)) continue;
            var g = r.Object.GetComponent<UiGraphic>();
            if (g != null && g.Enabled && g.RaycastTarget && g.Color.A > 0.001f) return r;
            if (g == null && r.Object.GetComponent<IPointerHandler>() != null) return r;
        }
        return null;
    }

    static T? HandlerOf<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var h = o.GetComponent<T>();
            if (h != null) return h;
            if (o.GetComponent<UiCanvas>() != null) break;
        }
        return null;
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _host.Input;
        var p = input.PointerPosition;
        var hit = input.HasPointer ? HitTest(p) : null;
        PointerOverUi = hit != null;

        var hoverButton = HandlerOf<UiButton>(hit?.Object);
        if (hoverButton != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hoverButton;
            if (_hovered != null) _hovered.IsHovered = true;
        }

        if (input.GetMouseButtonDown(MouseButton.Left) && hit != null)
        {
            _pressed = HandlerOf<IPointerHandler>(hit.Object);
            _pressed?.OnPointerDown(p);
            if (input.PointerDelta.LengthSquared() > 0) ShowSelection = false;
        }
        else if (_pressed != null && input.GetMouseButton(MouseButton.Left))
        {
            if (input.PointerDelta.LengthSquared() > 0) _pressed.OnPointerDrag(p, input.PointerDelta);
        }
        // A tap that was already over by this frame clicks now, not a frame late.
        if (_pressed != null && (!input.GetMouseButton(MouseButton.Left) || input.GetMouseTapEnded(MouseButton.Left)))
        {
            var h = _pressed;
            _pressed = null;
            var over = hit != null && HandlerOf<IPointerHandler>(hit.Object) == h;
            h.OnPointerUp(p, over);
        }
        if (_pressed is Component pc && (!pc.IsAttached || !pc.Object.ActiveInHierarchy)) { _pressed = null; }

        if (KeyboardNavigation) Navigate(_host.Actions);
    }

    // ---- keyboard and gamepad navigation ----------------------------------------------------

    /// <summary>Visible, interactable controls that are not covered by something drawn above them.</summary>
    public void CollectSelectables(List<ISelectable> into)
    {
        foreach (var r in _drawOrder)
        {
            var s = r.Object.GetComponent<ISelectable>();
            if (s == null || !s.Interactable) continue;
            var g = r.Object.GetComponent<UiGraphic>();
            if (g != null && !g.Enabled) continue;
            var top = HitTest(r.ScreenRect.Center);
            if (top == null || !(top.Object == r.Object || top.Object.IsChildOf(r.Object))) continue;
            into.Add(s);
        }
    }

    void Navigate(ActionState actions)
    {
        var dir = Vector2.Zero;
        var next = actions.Pressed(GameAction.MenuNext);
        var previous = actions.Pressed(GameAction.MenuPrevious);
        var tab = next || previous;
        if (actions.Pressed(GameAction.MenuUp)) dir = new(0, -1);
        else if (actions.Pressed(GameAction.MenuDown)) dir = new(0, 1);
        else if (actions.Pressed(GameAction.MenuLeft)) dir = new(-1, 0);
        else if (actions.Pressed(GameAction.MenuRight)) dir = new(1, 0);
        var submit = actions.Pressed(GameAction.Confirm);
        if (dir == Vector2.Zero && !tab && !submit) return;

        _selectables.Clear();
        CollectSelectables(_selectables);
        if (_selectables.Count == 0) { Selected = null; return; }
        var current = Selected != null && _selectables.Contains(Selected) ? Selected : null;

        if (submit)
        {
            if (current != null) { ShowSelection = true; current.Submit(); }
            return;
        }
        ShowSelection = true;
        if (current == null) { Selected = _selectables[0]; return; }
        if (dir.X != 0 && current.Nudge((int)dir.X)) return;
        if (dir != Vector2.Zero && current is UiButton { NavigateTo: { } to } && to((int)dir.X, (int)dir.Y) is { } target && _selectables.Contains(target))
        {
            Selected = target;
            return;
        }
        if (tab)
        {
            var i = _selectables.IndexOf(current);
            Selected = _selectables[(i + (previous ? -1 : 1) + _selectables.Count) % _selectables.Count];
            return;
        }
        var from = current.Object.GetComponent<UiRect>()!.ScreenRect.Center;
        ISelectable? best = null; var bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == current) continue;
            var d = s.Object.GetComponent<UiRect>()!.ScreenRect.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) Selected = best;
    }

    /// <summary>Clicks the first shown button whose object is named <paramref name="name"/> (tests, automation).</summary>
    public bool ClickButton(string name)
    {
        var scene = _host.ActiveScene;
        var o = scene?.Find(name);
        var b = o?.GetComponent<UiButton>();
        if (b == null || !b.Interactable) return false;
        b.Click();
        return true;
    }
}
