using System.Numerics;
using System.Text;
using Haulwell.Desktop.Rendering;
using Haulwell.Engine;
using Raylib_cs;
using EColor = Haulwell.Engine.Color;

namespace Haulwell.Desktop.Ui;

/// <summary>
/// Draws the UI trees of the active scene in layout order (images, then text), the keyboard selection ring,
/// and the intro movie over everything while it plays.
/// </summary>
public sealed class UiRenderer
{
    readonly GpuCache _cache;
    readonly FontCache _fonts;
    readonly UiPainter _painter = new();
    readonly IntroMovie _intro;
    readonly List<TextLine> _lines = new(16);

    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = TextMetrics.LineSpacing;

    public UiRenderer(GpuCache cache, FontCache fonts)
    {
        _cache = cache;
        _fonts = fonts;
        _intro = new IntroMovie(this);
    }

    public UiPainter Painter => _painter;
    /// <summary>Stopwatch ticks spent handing the finished batch to GL (where software GL does the vertex work).</summary>
    public long SubmitTicks { get; set; }
    public FontCache Fonts => _fonts;

    public void Draw(Host host, int width, int height)
    {
        host.Ui.Layout();
        // UI triangles come in either winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        var order = host.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var r = order[i];
            var comps = r.Object.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is UiImage img && img.Enabled) DrawImage(img, r);
                else if (comps[c] is UiText txt && txt.Enabled) DrawText(txt, r);
                else if (comps[c] is UiShapes shapes && shapes.Enabled) DrawShapes(shapes, r);
            }
        }

        if (host.Ui.ShowSelection && host.Ui.Selected is { } sel && sel.Object.ActiveInHierarchy)
            DrawSelection(sel, (float)host.Time.RealTime);

        if (host.Movie.IsPlaying) _intro.Draw(host.Movie, width, height);
        if (host.Notices.Badge is { } badge && !host.Movie.IsPlaying) DrawBadge(host, badge, width, height);
        else if (Marker is { } marker) DrawBadge(host, marker, width, height);
        if (host.Notices.Current is { } notice) DrawNotice(notice, host.Notices.Detail, host.Notices.SecondsLeft, host.Notices.BottomClear, width, height);

        var submit = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        SubmitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - submit;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A word the window shows in a free corner, drawn like the save badge ("Replay 0:42"); null: none.</summary>
    public string? Marker { get; set; }

    /// <summary>
    /// A notice over everything at the bottom centre, above what the screen keeps clear there (titles and the
    /// level clock are at the top): a dark bar with a warm edge and an optional smaller line of advice, fading out
    /// at the end.
    /// </summary>
    void DrawNotice(string text, string? detail, float secondsLeft, float bottomClear, int width, int height)
    {
        var alpha = Math.Clamp(secondsLeft / NoticeBoard.FadeSeconds, 0f, 1f);
        var box = UiPainter.Snap(NoticeLayout.Notice(text, detail, width, height, bottomClear, out var textBox, out var detailBox));
        var px = NoticeLayout.TextSize(height);
        var radius = px * 0.5f;
        _painter.FillBox(box, radius, new EColor(0.10f, 0.07f, 0.06f, 0.92f * alpha));
        _painter.OutlineBox(box, radius, MathF.Max(1.5f, px * 0.1f), new EColor(0.95f, 0.55f, 0.25f, alpha));
        var shadow = new EColor(0f, 0f, 0f, 0.6f * alpha);
        DrawTextBlock(text, textBox, px, true, TextAlign.Center, true, new EColor(1f, 0.93f, 0.85f, alpha), shadow);
        if (detail != null)
            DrawTextBlock(detail, detailBox, NoticeLayout.DetailSize(height), false, TextAlign.Center, true, new EColor(0.95f, 0.88f, 0.80f, alpha), shadow);
    }

    /// <summary>A small lasting badge (a red dot and its word) in the first corner the screen leaves free.</summary>
    void DrawBadge(Host host, string text, int width, int height)
    {
        var box = UiPainter.Snap(NoticeLayout.Badge(text, width, height, NoticeLayout.Widgets(host, width, height)));
        var px = NoticeLayout.BadgeSize(height);
        _painter.FillBox(box, box.Height / 2, new EColor(0.12f, 0.05f, 0.05f, 0.9f));
        _painter.OutlineBox(box, box.Height / 2, MathF.Max(1f, px * 0.1f), new EColor(0.95f, 0.35f, 0.25f, 1f));
        var dot = px * 0.32f;
        var cx = box.X + px * 0.75f;
        _painter.FillBox(new Rect(cx - dot, box.Y + box.Height / 2 - dot, 2 * dot, 2 * dot), dot, new EColor(1f, 0.3f, 0.2f, 1f));
        var textBox = new Rect(box.X + px * 1.4f, box.Y, box.Width - px * 1.6f, box.Height);
        DrawTextBlock(text, textBox, px, true, TextAlign.Left, false, new EColor(1f, 0.9f, 0.85f, 1f), new EColor(0f, 0f, 0f, 0.6f));
    }

    void DrawImage(UiImage img, UiRect r)
    {
        var tint = EColor.White;
        var button = img.Object.GetComponent<UiButton>();
        if (button != null) tint = button.CurrentTint;
        var color = Clamp(img.Color * tint);
        var outline = img.OutlineWidth > 0 ? Clamp(img.OutlineColor * tint) : EColor.Clear;
        if (color.A <= 0.002f && outline.A <= 0.002f) return;

        var rect = r.ScreenRect;
        var scale = r.CanvasScale;
        var texture = img.Sprite?.Texture;
        if (texture != null && img.PreserveAspect) rect = Fit(rect, texture.Width / (float)texture.Height);
        var radius = MathF.Max(0, img.CornerRadius * scale);
        var fill = new FillRegion(img.FillMethod, img.FillAmount, img.FillOrigin, img.FillClockwise);
        if (fill.IsEmpty) return;
        var hard = radius < 0.5f;
        if (hard) rect = UiPainter.Snap(rect);

        if (color.A > 0.002f)
        {
            EColor? bottom = img.GradientBottom.A > 0 ? Clamp(img.GradientBottom * tint) : null;
            var tex = texture != null ? _cache.Get(texture).Id : 0u;
            _painter.FillBox(rect, radius, color, bottom, fill, tex, antialias: !hard);
        }
        if (outline.A > 0.002f)
        {
            var w = img.OutlineWidth * scale;
            if (hard) HardOutline(rect, MathF.Max(1, MathF.Round(w)), outline, fill);
            else _painter.OutlineBox(rect, radius, MathF.Max(1, w), outline, fill);
        }
    }

    /// <summary>Vector shapes clipped to their rectangle (the minimap): lines with round joints, fans, discs. All of
    /// one shape set go into one triangles entry of the batch: raylib's own shape calls switch between quads and
    /// triangles, and every switch is a separate draw, which software GL pays for dearly.</summary>
    static void DrawShapes(UiShapes sh, UiRect r)
    {
        var rect = r.ScreenRect;
        if (rect.Width < 1 || rect.Height < 1 || sh.ShapeCount == 0) return;
        var scale = r.CanvasScale;
        var centre = rect.Center;
        var tint = sh.Color;
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        var id = Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var points = sh.Points;
        // Whatever lies wholly outside the rectangle is not sent at all.
        var clip = new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4);
        foreach (var s in sh.Shapes)
        {
            var colour = Colors.ToRaylib(Clamp(s.Color * tint));
            if (colour.A == 0) continue;
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // Widths are in view units for view shapes, reference units otherwise.
            var unit = s.InView ? sh.ViewScale * scale : scale;
            switch (s.Kind)
            {
                case UiShapeKind.Polyline:
                {
                    var w = MathF.Max(1f, s.Width * unit);
                    var joints = w >= 4f;
                    var prev = Screen(sh, points[s.Start], s.InView, centre, scale);
                    if (joints && Near(prev, w, clip)) Disc(prev, w / 2, 8);
                    for (var i = 1; i < s.Count; i++)
                    {
                        var p = Screen(sh, points[s.Start + i], s.InView, centre, scale);
                        if (SegmentNear(prev, p, w, clip))
                        {
                            Segment(prev, p, w);
                            if (joints) Disc(p, w / 2, 8);
                        }
                        prev = p;
                    }
                    break;
                }
                case UiShapeKind.Polygon:
                {
                    var a = Screen(sh, points[s.Start], s.InView, centre, scale);
                    var b = Screen(sh, points[s.Start + 1], s.InView, centre, scale);
                    for (var i = 2; i < s.Count; i++)
                    {
                        var c = Screen(sh, points[s.Start + i], s.InView, centre, scale);
                        Tri(a, b, c);
                        b = c;
                    }
                    break;
                }
                case UiShapeKind.Disc:
                {
                    var c = Screen(sh, points[s.Start], s.InView, centre, scale);
                    var radius = MathF.Max(1f, s.Width * unit);
                    if (Near(c, radius * 2, clip)) Disc(c, radius, 18);
                    break;
                }
                case UiShapeKind.Ring:
                {
                    var c = Screen(sh, points[s.Start], s.InView, centre, scale);
                    var outer = s.Width * unit;
                    var inner = MathF.Max(0f, outer - MathF.Max(1f, s.Extra * unit));
                    if (Near(c, outer * 2, clip)) Ring(c, inner, outer, 36);
                    break;
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndScissorMode();
    }

    static Vector2 Screen(UiShapes sh, Vector2 p, bool inView, Vector2 centre, float scale) =>
        centre + (inView ? sh.ViewToLocal(p) : p) * scale;

    static bool Near(Vector2 p, float size, Rect clip) =>
        p.X + size >= clip.X && p.X - size <= clip.Right && p.Y + size >= clip.Y && p.Y - size <= clip.Bottom;

    static bool SegmentNear(Vector2 a, Vector2 b, float w, Rect clip) =>
        MathF.Max(a.X, b.X) + w >= clip.X && MathF.Min(a.X, b.X) - w <= clip.Right && MathF.Max(a.Y, b.Y) + w >= clip.Y && MathF.Min(a.Y, b.Y) - w <= clip.Bottom;

    static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // Keep the batch from splitting a triangle; when full, rlgl flushes and carries on in the same mode.
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    static void Segment(Vector2 a, Vector2 b, float w)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-3f) return;
        var n = new Vector2(-d.Y, d.X) * (w / 2 / len);
        Tri(a - n, a + n, b + n);
        Tri(a - n, b + n, b - n);
    }

    static void Disc(Vector2 c, float radius, int segments)
    {
        var prev = c + new Vector2(radius, 0);
        for (var i = 1; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / segments);
            var p = c + new Vector2(cos, sin) * radius;
            Tri(c, prev, p);
            prev = p;
        }
    }

    static void Ring(Vector2 c, float inner, float outer, int segments)
    {
        var po = c + new Vector2(outer, 0);
        var pi = c + new Vector2(inner, 0);
        for (var i = 1; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / segments);
            var dir = new Vector2(cos, sin);
            var no = c + dir * outer;
            var ni = c + dir * inner;
            Tri(pi, po, no);
            Tri(pi, no, ni);
            po = no;
            pi = ni;
        }
    }

    void HardOutline(Rect r, float w, EColor c, in FillRegion fill)
    {
        // Four pixel-aligned bars; the fill still cuts them where it cuts the image.
        w = MathF.Min(w, MathF.Min(r.Width, r.Height) / 2);
        Bar(new Rect(r.X, r.Y, r.Width, w), r, c, fill);
        Bar(new Rect(r.X, r.Bottom - w, r.Width, w), r, c, fill);
        Bar(new Rect(r.X, r.Y + w, w, r.Height - 2 * w), r, c, fill);
        Bar(new Rect(r.Right - w, r.Y + w, w, r.Height - 2 * w), r, c, fill);
    }

    void Bar(Rect bar, Rect bounds, EColor c, in FillRegion fill)
    {
        if (fill.IsFull) { _painter.FillBox(bar, 0, c, null, fill, 0, antialias: false); return; }
        // Clip against the whole image's fill, not the bar's own.
        _painter.FillClipped(bar, bounds, c, fill);
    }

    void DrawText(UiText t, UiRect r)
    {
        var text = t.Text;
        if (string.IsNullOrEmpty(text) || t.Color.A <= 0.002f) return;
        var px = t.PixelSize(r.ScreenRect, r.CanvasScale) * ChainScale(t.Object);
        if (px < 2f) return;
        DrawTextBlock(text, r.ScreenRect, px, t.Bold, t.Alignment, t.WordWrap, t.Color, t.ShadowColor);
    }

    /// <summary>Lays out and draws text in a box: alignment, wrapping and a drop shadow.</summary>
    public void DrawTextBlock(string text, Rect box, float px, bool bold, TextAlign align, bool wrap, EColor color, EColor shadow)
    {
        var face = _fonts.Get(bold, px);
        var size = face.IsBuiltIn || px > 40f ? px : FontCache.RasterSize(px);
        var metrics = new ScaledMetrics(face, size);
        TextLayout.Layout(text, box.Width, wrap, metrics, _lines);

        var lineAdvance = size * LineSpacing;
        var blockHeight = (_lines.Count - 1) * lineAdvance + size;
        var col = (int)align % 3;   // 0 left, 1 centre, 2 right
        var row = (int)align / 3;   // 0 top, 1 middle, 2 bottom
        var y = row == 0 ? box.Y : row == 1 ? box.Y + (box.Height - blockHeight) / 2 : box.Bottom - blockHeight;

        var main = Colors.ToRaylib(color);
        var hasShadow = shadow.A > 0.002f;
        var shadowColor = Colors.ToRaylib(shadow, color.A);
        var offset = MathF.Max(1f, MathF.Round(size / 18f));
        foreach (var line in _lines)
        {
            var x = col == 0 ? box.X : col == 1 ? box.X + (box.Width - line.Width) / 2 : box.Right - line.Width;
            if (hasShadow) DrawRun(face, text, line, x + offset, y + offset, size, shadowColor);
            DrawRun(face, text, line, x, y, size, main);
            y += lineAdvance;
        }
    }

    /// <summary>Width of one line of text at a size (no wrapping).</summary>
    public float MeasureLine(string text, float px, bool bold)
    {
        var face = _fonts.Get(bold, px);
        var size = face.IsBuiltIn || px > 40f ? px : FontCache.RasterSize(px);
        TextLayout.Layout(text, 0, false, new ScaledMetrics(face, size), _lines);
        var w = 0f;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return w;
    }

    static void DrawRun(FontFace face, string text, TextLine line, float x, float y, float size, Raylib_cs.Color color)
    {
        // Whole pixels from a whole-pixel start: glyphs keep even spacing (and round-half-even would not).
        var scale = size / face.BaseSize;
        var end = line.Start + line.Length;
        var py = MathF.Floor(y + 0.5f);
        x = MathF.Floor(x + 0.5f);
        for (var i = line.Start; i < end;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out var units);
            i += units;
            var cp = rune.Value;
            if (cp != ' ' && cp != '\t' && cp != '\r')
                Raylib.DrawTextCodepoint(face.Font, cp, new Vector2(MathF.Floor(x + 0.5f), py), size, color);
            x += face.Advance(cp) * scale;
        }
    }

    void DrawSelection(ISelectable sel, float time)
    {
        var rect = sel.Object.GetComponent<UiRect>();
        if (rect == null) return;
        var s = rect.CanvasScale;
        var pad = 5f * s;
        var r = rect.ScreenRect;
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var img = sel.Object.GetComponent<UiImage>();
        var radius = (img?.CornerRadius ?? 0) * s + pad;
        // White on a dark edge: never mistaken for the orange border of a chosen option, on light or dark faces.
        var pulse = 0.8f + 0.2f * MathF.Sin(time * 5f);
        var width = MathF.Max(2f, 3f * s);
        var outer = new Rect(ring.X - width, ring.Y - width, ring.Width + 2 * width, ring.Height + 2 * width);
        _painter.OutlineBox(outer, radius + width, width, new EColor(0.02f, 0.04f, 0.08f, 0.85f));
        _painter.OutlineBox(ring, radius, width, new EColor(1f, 1f, 1f, pulse));
    }

    static float ChainScale(SceneObject o)
    {
        var s = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var r = p.GetComponent<UiRect>();
            if (r != null) s *= r.Scale;
            if (p.GetComponent<UiCanvas>() != null) break;
        }
        return s;
    }

    /// <summary>The largest box of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    public static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var w = r.Width; var h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    static EColor Clamp(EColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
}
