namespace Haulwell.Engine;

/// <summary>
/// Short messages the player should see without being stopped: drawn over everything for a few seconds,
/// never taking input. The newest one shows; the same text again only extends it.
/// </summary>
public sealed class NoticeBoard
{
    public const float DefaultSeconds = 6f;
    /// <summary>The fade-out after a notice's full time, so the time asked for is all at full strength.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>
    /// The share of the screen's height at the bottom that the notice keeps clear (a level's pedals and buttons);
    /// 0 puts it at the bottom edge, clear of every screen's title.
    /// </summary>
    public float BottomClear { get; set; }

    readonly Clock _clock;
    string? _text;
    string? _detail;
    double _until;
    float _seconds;
    long _shownFrame;

    internal NoticeBoard(Clock clock) { _clock = clock; }

    /// <summary>The notice to draw now, or null.</summary>
    public string? Current => _text != null && Left() > 0 ? _text : null;

    /// <summary>A smaller second line under the current notice (what it means, what to do), or null.</summary>
    public string? Detail => Current != null ? _detail : null;

    /// <summary>
    /// A small lasting mark in a free corner ("Not saved") for a state that holds until something clears it;
    /// the notice says it once, the badge keeps saying it.
    /// </summary>
    public string? Badge { get; set; }

    /// <summary>Seconds the current notice has left, its fade-out included (for fading it out).</summary>
    public float SecondsLeft => Current != null ? (float)Left() : 0f;

    double Left() => _until < 0 ? _seconds + FadeSeconds : _until - _clock.RealTime;

    /// <summary>
    /// Called as a frame starts. The frame that showed a notice may have been a long one (a screenshot being
    /// written): its countdown starts with the frame after it, so the player still gets the whole time.
    /// </summary>
    internal void BeginFrame()
    {
        if (_text != null && _until < 0 && _clock.FrameCount > _shownFrame) _until = _clock.RealTime + _seconds + FadeSeconds;
    }

    public void Show(string text, float seconds = DefaultSeconds, string? detail = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        _text = text;
        _detail = string.IsNullOrEmpty(detail) ? null : detail;
        _seconds = Math.Max(0.1f, seconds);
        _shownFrame = _clock.FrameCount;
        _until = -1;
    }

    public void Clear() { _text = null; _detail = null; }
}

/// <summary>
/// Where the notice and the badge go on a screen of a given size, shared by the renderer and the layout tests.
/// The notice sits at the bottom centre above what the screen keeps clear (titles and the level clock are at the
/// top); the badge takes the first corner no widget of the screen is drawn in.
/// </summary>
public static class NoticeLayout
{
    public static float TextSize(int height) => TextMetrics.DrawnSize(Math.Clamp(height * 0.028f, 12f, 28f));
    public static float DetailSize(int height) => TextMetrics.DrawnSize(Math.Clamp(height * 0.021f, 9f, 21f));
    public static float BadgeSize(int height) => TextMetrics.DrawnSize(Math.Clamp(height * 0.02f, 8f, 18f));

    /// <summary>The notice's box; <paramref name="textBox"/> and <paramref name="detailBox"/> are where its two lines go.</summary>
    public static Rect Notice(string text, string? detail, int width, int height, float bottomClear, out Rect textBox, out Rect detailBox)
    {
        var px = TextSize(height);
        var dpx = DetailSize(height);
        var padX = px * 1.1f;
        var maxInner = width * 0.9f - 2 * padX;
        var (tw, th, _) = TextMetrics.Measure(text, px, true, maxInner);
        float dw = 0, dh = 0;
        if (detail != null)
        {
            // Advice wraps to about a third of a wide window: a short paragraph that leaves the corners' buttons clear.
            var limit = MathF.Min(maxInner, MathF.Max(tw, width * 0.36f));
            (dw, dh, _) = TextMetrics.Measure(detail, dpx, false, limit);
        }
        var padY = px * 0.5f;
        var gap = detail != null ? px * 0.3f : 0f;
        var innerW = MathF.Max(tw, dw);
        var boxW = innerW + 2 * padX;
        var boxH = th + gap + dh + 2 * padY;
        var bottom = height * (1f - Math.Clamp(bottomClear, 0f, 0.8f)) - MathF.Max(4f, height * 0.008f);
        var box = new Rect(MathF.Round((width - boxW) / 2), MathF.Round(MathF.Max(6f, bottom - boxH)), MathF.Round(boxW), MathF.Round(boxH));
        textBox = new Rect(box.X + padX, box.Y + padY, innerW, th);
        detailBox = new Rect(box.X + padX, textBox.Bottom + gap, innerW, dh);
        return box;
    }

    /// <summary>Something a screen draws: text and buttons must stay uncovered; a panel's empty margin may be
    /// covered when nothing else is free.</summary>
    public readonly record struct Drawn(Rect Box, bool IsPanel);

    /// <summary>
    /// The badge's box: the first place along the screen's edges (the corners first, top right to bottom left,
    /// then the middles of the edges) clear of everything drawn; failing that, the one that covers least, and
    /// panels before text or buttons.
    /// </summary>
    public static Rect Badge(string text, int width, int height, IReadOnlyList<Drawn> drawn)
    {
        var px = BadgeSize(height);
        var (tw, th, _) = TextMetrics.Measure(text, px, true);
        var w = MathF.Round(tw + px * 2.2f);   // room for the dot before the text
        var h = MathF.Round(th + px * 0.5f);
        var m = MathF.Round(MathF.Max(2f, height * 0.006f));
        float l = m, r = width - w - m, t = m, b = height - h - m, cx = MathF.Round((width - w) / 2), cy = MathF.Round((height - h) / 2);
        Span<Rect> places =
        [
            new(r, t, w, h), new(l, t, w, h), new(r, b, w, h), new(l, b, w, h),
            new(MathF.Round(width * 0.75f - w / 2), t, w, h), new(MathF.Round(width * 0.25f - w / 2), t, w, h), new(cx, t, w, h),
            new(r, cy, w, h), new(l, cy, w, h),
            // Then further along the edges, where a screen's middle messages or side columns leave a gap.
            new(cx, b, w, h), new(l, MathF.Round(height * 0.72f), w, h), new(r, MathF.Round(height * 0.72f), w, h),
            new(l, MathF.Round(height * 0.3f), w, h), new(r, MathF.Round(height * 0.3f), w, h),
        ];
        var best = places[0];
        var bestCover = float.MaxValue;
        foreach (var c in places)
        {
            float cover = 0;
            foreach (var d in drawn) cover += OverlapArea(c, d.Box) * (d.IsPanel ? 1 : 1000);
            if (cover <= 0) return c;
            if (cover < bestCover) { bestCover = cover; best = c; }
        }
        return best;
    }

    /// <summary>What the active UI draws, less backdrops, bars and faders (full-width or full-height images).</summary>
    public static List<Drawn> Widgets(Host host, int width, int height)
    {
        var list = new List<Drawn>();
        var order = host.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var r = order[i];
            var o = r.Object;
            if (!o.ActiveInHierarchy) continue;
            var box = r.ScreenRect;
            if (box.Width < 1 || box.Height < 1 || box.Right <= 0 || box.Bottom <= 0 || box.X >= width || box.Y >= height) continue;
            if (o.GetComponent<UiCanvas>() != null) continue;
            var txt = o.GetComponent<UiText>();
            if ((txt is { Enabled: true } && !string.IsNullOrEmpty(txt.Text) && txt.Color.A > 0.01f) || o.GetComponent<UiButton>() != null)
            {
                list.Add(new Drawn(box, false));
                continue;
            }
            var img = o.GetComponent<UiImage>();
            if (img is not { Enabled: true } || (img.Color.A <= 0.01f && (img.OutlineWidth <= 0 || img.OutlineColor.A <= 0.01f))) continue;
            if (box.Width >= width * 0.9f || box.Height >= height * 0.9f) continue;
            list.Add(new Drawn(box, true));
        }
        return list;
    }

    public static float OverlapArea(Rect a, Rect b)
    {
        var w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
