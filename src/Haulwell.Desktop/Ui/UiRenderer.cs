using System.Numerics;
using System.Runtime.CompilerServices;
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
        _frame++;
        ForgetUnusedImages();
        host.Ui.Layout();
        // UI triangles come in either winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        var order = host.Ui.DrawOrder;
        if (CacheStill) DrawWithLayers(order, width, height);
        else
            for (var i = 0; i < order.Count; i++) DrawElement(order[i]);

        if (host.Ui.ShowSelection && host.Ui.Selected is { } sel && sel.Object.ActiveInHierarchy)
            DrawSelection(sel, (float)host.Time.RealTime);

        if (host.Movie.IsPlaying) _intro.Draw(host.Movie, width, height);
        if (host.Notices.Badge is { } badge && !host.Movie.IsPlaying) DrawBadge(host, badge, width, height);
        else if (Marker is { } marker) DrawBadge(host, marker, width, height);
        if (host.Notices.Current is { } notice) DrawNotice(notice, host.Notices.Detail, host.Notices.SecondsLeft, host.Notices.BottomClear, width, height);

        _painter.Triangles += s_shapeTriangles;
        s_shapeTriangles = 0;
        var submit = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        SubmitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - submit;
        Rlgl.EnableBackfaceCulling();
    }

    void DrawElement(UiRect r)
    {
        var comps = r.Object.Components;
        for (var c = 0; c < comps.Count; c++)
        {
            if (comps[c] is UiImage img && img.Enabled) DrawImage(img, r);
            else if (comps[c] is UiText txt && txt.Enabled) DrawText(txt, r);
            else if (comps[c] is UiShapes shapes && shapes.Enabled) DrawShapes(shapes, r);
        }
    }

    // ---- still runs of the UI, kept as pictures ------------------------------------------------------

    /// <summary>Runs of elements that have looked the same for a while are painted once into a layer and drawn as
    /// that picture until one of them changes (most of a HUD is still from frame to frame).</summary>
    public bool CacheStill { get; set; } = true;
    /// <summary>Frames an element must look the same before it joins a layer: what changes every second or so
    /// (a clock) stays out instead of painting its layer again and again.</summary>
    public const int StillFrames = 30;
    /// <summary>Fewer elements than this are drawn as they are: a layer costs a texture and two blend changes.</summary>
    const int LeastRun = 3;
    /// <summary>Layers kept; more still runs are drawn as they are.</summary>
    const int MaxLayers = 10;
    /// <summary>The layers' textures together stay under this share of the screen's pixels.</summary>
    const float LayerBudget = 1f;

    sealed class UiLayer
    {
        public RenderTexture2D Target;
        public int TextureW, TextureH;
        public int X, Y, W, H;
        public int Key;
        public long LastUsed;
    }

    readonly Dictionary<UiRect, (int Look, int Same)> _looks = new(ReferenceEqualityComparer.Instance);
    readonly List<UiLayer> _layers = new();
    readonly List<UiRect> _gonePanels = new();
    int[] _look = new int[256];
    bool[] _still = new bool[256];
    // Whether each element puts anything on screen: only those count for a layer's extent.
    bool[] _shows = new bool[256];
    /// <summary>How many times a layer was painted (the tests read it).</summary>
    public int LayerPaints { get; private set; }
    /// <summary>Layers drawn in the last frame.</summary>
    public int LayersDrawn { get; private set; }
    /// <summary>Bytes held by the layers' textures.</summary>
    public long LayerBytes { get { long b = 0; foreach (var l in _layers) b += 4L * l.TextureW * l.TextureH; return b; } }

    /// <summary>Everything that decides how an element is drawn, as a hash; false when it must be drawn each frame
    /// (vector shapes: the map moves).</summary>
    static bool LookOf(UiRect r, out int look, out bool shows)
    {
        shows = false;
        var h = new HashCode();
        h.Add(r.ScreenRect);
        h.Add(r.CanvasScale);
        var comps = r.Object.Components;
        for (var c = 0; c < comps.Count; c++)
        {
            switch (comps[c])
            {
                case UiShapes { Enabled: true }:
                    look = 0;
                    return false;
                case UiImage { Enabled: true } img:
                    shows |= img.Color.A > 0.002f || (img.OutlineWidth > 0 && img.OutlineColor.A > 0.002f);
                    h.Add(img.Color); h.Add(img.OutlineColor); h.Add(img.OutlineWidth); h.Add(img.CornerRadius);
                    h.Add(img.GradientBottom); h.Add(img.FillMethod); h.Add(img.FillAmount); h.Add(img.FillOrigin); h.Add(img.FillClockwise);
                    h.Add(img.PreserveAspect);
                    if (img.Sprite?.Texture is { } t) { h.Add(t.Id); h.Add(t.Version); }
                    if (img.Object.GetComponent<UiButton>() is { } button) h.Add(button.CurrentTint);
                    break;
                case UiText { Enabled: true } txt:
                    shows |= !string.IsNullOrEmpty(txt.Text) && txt.Color.A > 0.002f;
                    h.Add(txt.Text); h.Add(txt.Color); h.Add(txt.ShadowColor); h.Add(txt.FontSize); h.Add(txt.MinFontSize);
                    h.Add(txt.Bold); h.Add(txt.Alignment); h.Add(txt.WordWrap); h.Add(ChainScale(txt.Object));
                    break;
            }
        }
        look = h.ToHashCode();
        return true;
    }

    void DrawWithLayers(IReadOnlyList<UiRect> order, int width, int height)
    {
        var n = order.Count;
        if (_look.Length < n) { _look = new int[n * 2]; _still = new bool[n * 2]; _shows = new bool[n * 2]; }
        for (var i = 0; i < n; i++)
        {
            var r = order[i];
            if (!LookOf(r, out var look, out _shows[i])) { _still[i] = false; _looks.Remove(r); continue; }
            var same = _looks.TryGetValue(r, out var was) && was.Look == look ? was.Same + 1 : 0;
            _looks[r] = (look, same);
            _look[i] = look;
            _still[i] = same >= StillFrames;
        }
        // Elements no longer drawn are forgotten now and then.
        if (_frame % 300 == 0)
        {
            _gonePanels.Clear();
            foreach (var r in _looks.Keys) if (!r.Object.ActiveInHierarchy) _gonePanels.Add(r);
            foreach (var r in _gonePanels) _looks.Remove(r);
        }

        LayersDrawn = 0;
        for (var i = 0; i < n;)
        {
            var j = i;
            while (j < n && _still[j]) j++;
            if (j - i >= LeastRun)
            {
                DrawPieces(order, i, j, width, height);
                i = j;
                continue;
            }
            if (j == i) j = i + 1;
            for (; i < j; i++) DrawElement(order[i]);
        }
        ForgetUnusedLayers();
    }

    /// <summary>A still run cut where it jumps across the screen (from one corner's panel to another's), so each
    /// layer covers one cluster and not the empty screen between.</summary>
    void DrawPieces(IReadOnlyList<UiRect> order, int first, int end, int width, int height)
    {
        var start = first;
        var box = default(Rect);
        var any = false;
        for (var i = first; i < end; i++)
        {
            var sr = order[i].ScreenRect;
            if (!_shows[i] || sr.Width <= 0 || sr.Height <= 0) continue;
            if (!any) { box = sr; any = true; continue; }
            var joined = Union(box, sr);
            if (Area(joined) > Area(box) + Area(sr) + 20000f)
            {
                Piece(order, start, i, width, height);
                start = i;
                box = sr;
                continue;
            }
            box = joined;
        }
        Piece(order, start, end, width, height);
    }

    void Piece(IReadOnlyList<UiRect> order, int first, int end, int width, int height)
    {
        if (end - first >= LeastRun) DrawRun(order, first, end, width, height);
        else for (var i = first; i < end; i++) DrawElement(order[i]);
    }

    static Rect Union(Rect a, Rect b)
    {
        var x0 = MathF.Min(a.X, b.X); var y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    static float Area(Rect r) => r.Width * r.Height;

    /// <summary>The still elements from <paramref name="first"/> up to <paramref name="end"/> as one layer, painted
    /// first if no layer holds them as they look now.</summary>
    void DrawRun(IReadOnlyList<UiRect> order, int first, int end, int width, int height)
    {
        var key = new HashCode();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = first; i < end; i++)
        {
            key.Add(RuntimeHelpers.GetHashCode(order[i]));
            key.Add(_look[i]);
            var sr = order[i].ScreenRect;
            if (!_shows[i] || sr.Width <= 0 || sr.Height <= 0) continue;
            x0 = MathF.Min(x0, sr.X); y0 = MathF.Min(y0, sr.Y); x1 = MathF.Max(x1, sr.Right); y1 = MathF.Max(y1, sr.Bottom);
        }
        if (x0 >= x1 || y0 >= y1)
        {
            for (var i = first; i < end; i++) DrawElement(order[i]);
            return;
        }
        // Room round the rectangles for outlines, soft edges, shadows and text a little wider than its box.
        const float Margin = 16f;
        var x = Math.Max(0, (int)MathF.Floor(x0 - Margin));
        var y = Math.Max(0, (int)MathF.Floor(y0 - Margin));
        var w = Math.Min(width, (int)MathF.Ceiling(x1 + Margin)) - x;
        var h = Math.Min(height, (int)MathF.Ceiling(y1 + Margin)) - y;
        if (w <= 0 || h <= 0) return;
        key.Add(x); key.Add(y); key.Add(w); key.Add(h);
        var k = key.ToHashCode();

        UiLayer? layer = null;
        foreach (var l in _layers) if (l.Key == k && l.X == x && l.Y == y && l.W == w && l.H == h) { layer = l; break; }
        if (layer == null)
        {
            layer = Layer(w, h, width * height);
            if (layer == null)
            {
                for (var i = first; i < end; i++) DrawElement(order[i]);
                return;
            }
            layer.Key = k; layer.X = x; layer.Y = y; layer.W = w; layer.H = h;
            PaintLayer(layer, order, first, end);
            layer.LastUsed = _frame;
            // Drawn as usual on the frame it is painted: reading the picture before software GL has finished
            // painting it would wait for all the frame's drawing so far.
            for (var i = first; i < end; i++) DrawElement(order[i]);
            return;
        }
        layer.LastUsed = _frame;
        BlitLayer(layer);
        LayersDrawn++;
    }

    /// <summary>A render target with a colour texture only: the UI needs no depth, and a depth buffer would double
    /// the memory (software GL keeps every buffer in main memory).</summary>
    static unsafe RenderTexture2D ColourTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(fbo);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>A layer to paint: a new one while there are few, else the one used longest ago (its texture kept
    /// when it is big enough).</summary>
    UiLayer? Layer(int w, int h, int screenPixels)
    {
        // Whole blocks, so a run that grows or shrinks a little keeps its texture.
        w = (w + 31) / 32 * 32;
        h = (h + 31) / 32 * 32;
        UiLayer? layer = null;
        foreach (var l in _layers)
            if (l.LastUsed != _frame && (layer == null || l.LastUsed < layer.LastUsed)) layer = l;
        // A new one while there are few and the oldest is in use.
        if (_layers.Count < MaxLayers && (layer == null || _frame - layer.LastUsed < 2)) layer = null;
        else if (layer == null) return null;
        var keeps = layer != null && layer.TextureW >= w && layer.TextureH >= h && layer.TextureW * layer.TextureH <= 2 * w * h;
        var pixels = LayerBytes / 4 - (layer == null || keeps ? 0 : (long)layer.TextureW * layer.TextureH) + (keeps ? 0 : (long)w * h);
        if (pixels > LayerBudget * screenPixels) return null;
        if (layer == null)
        {
            layer = new UiLayer();
            _layers.Add(layer);
        }
        if (!keeps)
        {
            if (layer.TextureW > 0) Raylib.UnloadRenderTexture(layer.Target);
            layer.Target = ColourTarget(w, h);
            layer.TextureW = w;
            layer.TextureH = h;
        }
        return layer;
    }

    void PaintLayer(UiLayer layer, IReadOnlyList<UiRect> order, int first, int end)
    {
        LayerPaints++;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // The screen's own coordinates over the layer's rectangle, so the elements draw as they would on screen.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(layer.X, layer.X + layer.TextureW, layer.Y + layer.TextureH, layer.Y, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Colour over what is there, coverage added: the layer holds colour times coverage, as the blit wants.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        for (var i = first; i < end; i++) DrawElement(order[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    void BlitLayer(UiLayer layer)
    {
        float x0 = layer.X, y0 = layer.Y, x1 = layer.X + layer.TextureW, y1 = layer.Y + layer.TextureH;
        var id = layer.Target.Texture.Id;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Render textures are stored bottom row first.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _painter.Triangles += 2;
    }

    /// <summary>Lets go of layers unused for a while (another screen's).</summary>
    void ForgetUnusedLayers()
    {
        if (_frame % 120 != 0) return;
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            if (_frame - _layers[i].LastUsed <= 120) continue;
            if (_layers[i].TextureW > 0) Raylib.UnloadRenderTexture(_layers[i].Target);
            _layers.RemoveAt(i);
        }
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

    /// <summary>Where a shape set's points land: the rectangle's centre and canvas scale, and the view's pan, zoom,
    /// axes and turn (worked out once, not per point).</summary>
    readonly struct ShapeView
    {
        readonly Vector2 _centre, _viewCentre, _axisX, _axisY;
        readonly float _scale, _viewScale, _sin, _cos;

        public ShapeView(UiShapes sh, Vector2 centre, float scale, Vector2 viewCentre, float rotation)
        {
            _centre = centre;
            _scale = scale;
            _viewCentre = viewCentre;
            _viewScale = sh.ViewScale;
            _axisX = sh.ViewAxisX;
            _axisY = sh.ViewAxisY;
            (_sin, _cos) = MathF.SinCos(rotation);
        }

        /// <summary>Pixels per width unit of a shape.</summary>
        public float Unit(bool inView) => inView ? _viewScale * _scale : _scale;

        public Vector2 Screen(Vector2 p, bool inView)
        {
            if (!inView) return _centre + p * _scale;
            var d = (p - _viewCentre) * _viewScale;
            var s = _axisX * d.X + _axisY * d.Y;
            return _centre + new Vector2(s.X * _cos - s.Y * _sin, s.X * _sin + s.Y * _cos) * _scale;
        }
    }

    /// <summary>A still shape set's view painted into a texture, north of the turn: moved and turned as a whole
    /// until the shapes, the zoom or the size change or the view pans off what it holds.</summary>
    sealed class ShapeImage
    {
        public RenderTexture2D Target;
        public int Size;
        public int Version = -1;
        public float ViewScale, CanvasScale;
        public Vector2 AxisX, AxisY, ViewCentre;
        public long LastUsed;
    }

    readonly Dictionary<UiShapes, ShapeImage> _images = new(ReferenceEqualityComparer.Instance);
    readonly List<UiShapes> _gone = new();
    long _frame;
    /// <summary>How many times a still shape set was painted into its image (the tests read it).</summary>
    public int ShapeImagePaints { get; private set; }

    /// <summary>Vector shapes clipped to their rectangle (the minimap): lines with round joints, fans, discs. All of
    /// one shape set go into one triangles entry of the batch: raylib's own shape calls switch between quads and
    /// triangles, and every switch is a separate draw, which software GL pays for dearly.</summary>
    void DrawShapes(UiShapes sh, UiRect r)
    {
        var rect = r.ScreenRect;
        if (rect.Width < 1 || rect.Height < 1 || sh.ShapeCount == 0) return;
        var scale = r.CanvasScale;
        var tint = sh.Color;
        if (sh.Still)
        {
            // Painting the image ends the batch and changes the target: never inside the scissor.
            var image = ImageOf(sh, rect, scale);
            Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
            Blit(sh, image, rect.Center, scale, tint);
            Emit(sh, new ShapeView(sh, rect.Center, scale, sh.ViewCentre, sh.ViewRotation), Outside(rect), tint, ShapesIn.OutOfView);
            Raylib.EndScissorMode();
            return;
        }
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        Emit(sh, new ShapeView(sh, rect.Center, scale, sh.ViewCentre, sh.ViewRotation), Outside(rect), tint, ShapesIn.All);
        Raylib.EndScissorMode();
    }

    /// <summary>Whatever lies wholly outside this is not sent at all.</summary>
    static Rect Outside(Rect rect) => new(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4);

    enum ShapesIn { All, InView, OutOfView }

    /// <summary>The image of a still shape set, painted again if it no longer holds the view.</summary>
    ShapeImage ImageOf(UiShapes sh, Rect rect, float scale)
    {
        // Turned any way, the rectangle stays inside its half-diagonal; the image holds that much again on every
        // side, so the view may pan that far before the image is painted again.
        var reach = 0.5f * MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height);
        var size = Math.Min(4096, ((int)MathF.Ceiling(4f * reach) + 15) / 16 * 16);
        if (!_images.TryGetValue(sh, out var image)) _images[sh] = image = new ShapeImage();
        image.LastUsed = _frame;
        var pan = Offset(sh, image, scale);
        var fresh = image.Version == sh.Version && image.ViewScale == sh.ViewScale && image.CanvasScale == scale
                    && image.AxisX == sh.ViewAxisX && image.AxisY == sh.ViewAxisY && image.Size >= size && image.Size <= size * 2
                    && MathF.Max(MathF.Abs(pan.X), MathF.Abs(pan.Y)) + reach <= image.Size / 2f;
        if (fresh) return image;

        if (image.Size < size || image.Size > size * 2)
        {
            if (image.Size > 0) Raylib.UnloadRenderTexture(image.Target);
            image.Target = ColourTarget(size, size);
            Raylib.SetTextureFilter(image.Target.Texture, TextureFilter.Bilinear);
            image.Size = size;
        }
        image.Version = sh.Version;
        image.ViewScale = sh.ViewScale;
        image.CanvasScale = scale;
        image.AxisX = sh.ViewAxisX;
        image.AxisY = sh.ViewAxisY;
        image.ViewCentre = sh.ViewCentre;
        ShapeImagePaints++;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(image.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour over what is there, coverage added: the image holds colour times coverage, as the blit wants.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        var half = image.Size / 2f;
        Emit(sh, new ShapeView(sh, new Vector2(half), scale, image.ViewCentre, 0f), new Rect(-2, -2, image.Size + 4, image.Size + 4), EColor.White, ShapesIn.InView);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        return image;
    }

    /// <summary>Where the image's centre lies from the view's, in pixels before the turn.</summary>
    static Vector2 Offset(UiShapes sh, ShapeImage image, float scale)
    {
        var d = (image.ViewCentre - sh.ViewCentre) * sh.ViewScale;
        return (sh.ViewAxisX * d.X + sh.ViewAxisY * d.Y) * scale;
    }

    /// <summary>The image as one turned quad over the rectangle (the scissor trims it).</summary>
    static void Blit(UiShapes sh, ShapeImage image, Vector2 centre, float scale, EColor tint)
    {
        var pan = Offset(sh, image, scale);
        var half = image.Size / 2f;
        var (sin, cos) = MathF.SinCos(sh.ViewRotation);
        Vector2 At(float x, float y)
        {
            var k = new Vector2(x - half, y - half) + pan;
            return centre + new Vector2(k.X * cos - k.Y * sin, k.X * sin + k.Y * cos);
        }
        var s = image.Size;
        var a = At(0, 0); var b = At(s, 0); var c = At(s, s); var d = At(0, s);
        s_shapeTriangles += 2;
        var t = Clamp(tint);
        // The image holds colour times coverage already.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // A new draw in the batch starts on the default texture: set ours after the begin too.
        Rlgl.SetTexture(image.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(image.Target.Texture.Id);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Color4ub(Colors.ToByte(t.R * t.A), Colors.ToByte(t.G * t.A), Colors.ToByte(t.B * t.A), Colors.ToByte(t.A));
        // Render textures are stored bottom row first.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Lets go of the images of shape sets that went unused for a while (a replaced scene's map).</summary>
    void ForgetUnusedImages()
    {
        if (_images.Count == 0 || _frame % 120 != 0) return;
        _gone.Clear();
        foreach (var (sh, image) in _images) if (_frame - image.LastUsed > 120) _gone.Add(sh);
        foreach (var sh in _gone)
        {
            if (_images[sh].Size > 0) Raylib.UnloadRenderTexture(_images[sh].Target);
            _images.Remove(sh);
        }
        _gone.Clear();
    }

    void Emit(UiShapes sh, in ShapeView view, Rect clip, EColor tint, ShapesIn which)
    {
        var id = Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var points = sh.Points;
        foreach (var s in sh.Shapes)
        {
            if (which == ShapesIn.InView && !s.InView || which == ShapesIn.OutOfView && s.InView) continue;
            var colour = Colors.ToRaylib(Clamp(s.Color * tint));
            if (colour.A == 0) continue;
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // Widths are in view units for view shapes, reference units otherwise.
            var unit = view.Unit(s.InView);
            switch (s.Kind)
            {
                case UiShapeKind.Polyline:
                    Polyline(points.Slice(s.Start, s.Count), s.InView, view, MathF.Max(1f, s.Width * unit), clip);
                    break;
                case UiShapeKind.Polygon:
                {
                    var a = view.Screen(points[s.Start], s.InView);
                    var b = view.Screen(points[s.Start + 1], s.InView);
                    for (var i = 2; i < s.Count; i++)
                    {
                        var c = view.Screen(points[s.Start + i], s.InView);
                        Tri(a, b, c);
                        b = c;
                    }
                    break;
                }
                case UiShapeKind.Disc:
                {
                    var c = view.Screen(points[s.Start], s.InView);
                    var radius = MathF.Max(1f, s.Width * unit);
                    if (Near(c, radius * 2, clip)) Disc(c, radius, Segments(radius, 18));
                    break;
                }
                case UiShapeKind.Ring:
                {
                    var c = view.Screen(points[s.Start], s.InView);
                    var outer = s.Width * unit;
                    var inner = MathF.Max(0f, outer - MathF.Max(1f, s.Extra * unit));
                    if (Near(c, outer * 2, clip)) Ring(c, inner, outer, Segments(outer, 36));
                    break;
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static bool Near(Vector2 p, float size, Rect clip) =>
        p.X + size >= clip.X && p.X - size <= clip.Right && p.Y + size >= clip.Y && p.Y - size <= clip.Bottom;

    static bool SegmentNear(Vector2 a, Vector2 b, float w, Rect clip) =>
        MathF.Max(a.X, b.X) + w >= clip.X && MathF.Min(a.X, b.X) - w <= clip.Right && MathF.Max(a.Y, b.Y) + w >= clip.Y && MathF.Min(a.Y, b.Y) - w <= clip.Bottom;

    // Shape triangles sent, for the verbose log (the painter counts its own).
    [ThreadStatic] static long s_shapeTriangles;

    static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        s_shapeTriangles++;
        // Keep the batch from splitting a triangle; when full, rlgl flushes and carries on in the same mode.
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>Enough sides that a circle of this many pixels looks round (its sides stray under a third of a pixel).</summary>
    static int Segments(float radius, int most) => Math.Clamp((int)MathF.Ceiling(2f * radius), 8, most);

    Vector2[] _line = new Vector2[64];

    /// <summary>
    /// A line of connected pieces, each joint mitred (two triangles a piece), turns sharper than 120° and the ends
    /// rounded when the line is wide enough to show it: a disc at every joint cost four times the triangles.
    /// </summary>
    void Polyline(ReadOnlySpan<Vector2> points, bool inView, in ShapeView view, float w, Rect clip)
    {
        if (_line.Length < points.Length) _line = new Vector2[points.Length * 2];
        // Screen points, repeated ones dropped (they have no direction).
        var n = 0;
        foreach (var q in points)
        {
            var p = view.Screen(q, inView);
            if (n > 0 && Vector2.DistanceSquared(p, _line[n - 1]) < 1e-6f) continue;
            _line[n++] = p;
        }
        var half = w / 2;
        var round = w >= 4f;
        if (n == 1)
        {
            if (round && Near(_line[0], w, clip)) Disc(_line[0], half, Segments(half, 8));
            return;
        }
        if (round && Near(_line[0], w, clip)) Disc(_line[0], half, Segments(half, 8));
        var start = Vector2.Zero;
        for (var i = 0; i < n - 1; i++)
        {
            var a = _line[i];
            var b = _line[i + 1];
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(-dir.Y, dir.X);
            if (i == 0) start = side * half;
            // Where this piece meets the next: a shared mitre, or its own square end and a disc over the joint.
            Vector2 end, nextStart;
            var sharp = false;
            if (i + 1 < n - 1)
            {
                var nd = Vector2.Normalize(_line[i + 2] - b);
                var nside = new Vector2(-nd.Y, nd.X);
                var m = side + nside;
                var len = m.Length();
                var cos = len > 1e-4f ? Vector2.Dot(m / len, side) : 0f;
                if (cos >= 0.5f)
                {
                    end = nextStart = m / len * (half / cos);
                }
                else
                {
                    end = side * half;
                    nextStart = nside * half;
                    sharp = true;
                }
            }
            else
            {
                end = side * half;
                nextStart = Vector2.Zero;
            }
            // A mitre reaches at most twice the half-width out.
            if (SegmentNear(a, b, w * 2, clip))
            {
                Tri(a - start, a + start, b + end);
                Tri(a - start, b + end, b - end);
                if (sharp && round) Disc(b, half, Segments(half, 8));
            }
            start = nextStart;
        }
        if (round && Near(_line[n - 1], w, clip)) Disc(_line[n - 1], half, Segments(half, 8));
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
