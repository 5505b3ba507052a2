using Haulwell.Engine;

namespace Haulwell.Kits.Fader;

/// <summary>What one step of a fade chain does.</summary>
public enum FadeStepKind
{
    /// <summary>Cover the screen with a colour, from whatever shows now, over the step's time.</summary>
    FadeTo,
    /// <summary>Keep the overlay as it is for the step's time.</summary>
    Hold,
    /// <summary>Clear the overlay over the step's time.</summary>
    FadeBack,
}

/// <summary>One step of a fade chain.</summary>
public readonly record struct FadeStep(FadeStepKind Kind, float Seconds, Color Color)
{
    public static FadeStep To(Color color, float seconds) => new(FadeStepKind.FadeTo, seconds, color);
    public static FadeStep HoldFor(float seconds) => new(FadeStepKind.Hold, seconds, default);
    public static FadeStep Back(float seconds) => new(FadeStepKind.FadeBack, seconds, default);
}

/// <summary>An ordered list of fade steps that a fader runs one after the other.</summary>
public sealed class FadeChain
{
    readonly List<FadeStep> _steps = new();

    public IReadOnlyList<FadeStep> Steps => _steps;

    /// <summary>Seconds the whole chain takes.</summary>
    public float Duration
    {
        get { var t = 0f; foreach (var s in _steps) t += MathF.Max(0, s.Seconds); return t; }
    }

    public FadeChain FadeTo(Color color, float seconds) { _steps.Add(FadeStep.To(color, seconds)); return this; }
    public FadeChain Hold(float seconds) { _steps.Add(FadeStep.HoldFor(seconds)); return this; }
    public FadeChain FadeBack(float seconds) { _steps.Add(FadeStep.Back(seconds)); return this; }

    /// <summary>To a colour, hold, and back: the cover a scene change or a teleport hides behind.</summary>
    public static FadeChain Cover(Color color, float fadeIn, float hold, float fadeOut)
        => new FadeChain().FadeTo(color, fadeIn).Hold(hold).FadeBack(fadeOut);

    /// <summary>To black over 0.75 s, hold 1 s, back over 0.75 s.</summary>
    public static FadeChain BlackCover() => Cover(Color.Black, 0.75f, 1f, 0.75f);
}

/// <summary>
/// A full-screen colour overlay that fades to a colour, holds and fades back. Chains queued on it run in
/// the order they were queued. It runs on game time, so a routine waiting alongside it stays in step; while the
/// game is paused (time scale 0) the overlay stands still and is not drawn, so a pause panel can be seen.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    /// <summary>Name of the default fader's object at the scene root.</summary>
    public const string DefaultName = "ScreenFader";
    /// <summary>Canvas order of the default fader: above every game canvas.</summary>
    public const int DefaultSortOrder = 1000;

    /// <summary>The overlay image; its colour's alpha is the cover.</summary>
    public UiImage? overlay;
    /// <summary>Words drawn over the cover while it is dark (what the black hides: "Trailer delivered"); may be absent.</summary>
    public UiText? caption;
    /// <summary>The cover must be at least this dark for the caption to show at full strength.</summary>
    public const float CaptionFrom = 0.5f;
    /// <summary>Runs on unscaled time (fades through a pause).</summary>
    public bool useUnscaledTime;

    readonly Queue<FadeStep> _queue = new();
    FadeStep? _step;
    float _elapsed;
    Color _from;
    Color _color = Color.Clear;

    /// <summary>The overlay's current colour (alpha 0: clear).</summary>
    public Color Current => _color;
    public float Alpha => _color.A;
    /// <summary>A step is running or waiting.</summary>
    public bool IsBusy => _step != null || _queue.Count > 0;
    public int QueuedSteps => _queue.Count + (_step != null ? 1 : 0);
    /// <summary>The step running now, if any.</summary>
    public FadeStep? CurrentStep => _step;
    /// <summary>The caption the cover carries now, or null.</summary>
    public string? Caption { get; private set; }
    /// <summary>The caption is drawn (the cover is dark enough and the game runs).</summary>
    public bool CaptionShown => caption is { Enabled: true } && caption.Color.A > 0.01f;

    /// <summary>Puts words on the cover until it clears: a black screen that says what is happening reads as part
    /// of the game, not as a crash. A later caption replaces it.</summary>
    public ScreenFader Say(string? text)
    {
        Caption = string.IsNullOrEmpty(text) ? null : text;
        if (caption != null) caption.Text = Caption ?? "";
        ShowCaption(Time.TimeScale <= 0 && !useUnscaledTime);
        return this;
    }

    /// <summary>
    /// The default full-screen black fader of the active scene: found by name at the scene root, or made there
    /// (a canvas over everything with one full-screen image).
    /// </summary>
    public static ScreenFader Default(Scene? scene = null)
    {
        scene ??= Host.Current?.ActiveScene ?? throw new InvalidOperationException("no active scene for the screen fader");
        foreach (var r in scene.Roots)
        {
            if (r.Name != DefaultName || r.IsDestroyed) continue;
            var f = r.GetComponent<ScreenFader>();
            if (f != null) { r.SetActive(true); f.Enabled = true; return f; }
        }
        var o = scene.CreateObject(DefaultName);
        o.AddComponent(new UiCanvas { SortOrder = DefaultSortOrder });
        o.AddComponent(UiRect.Fill());
        var img = o.AddComponent(new UiImage { Color = Color.Clear, RaycastTarget = false, Enabled = false });
        var words = o.AddChild("Caption");
        words.AddComponent(new UiRect { AnchorMin = new System.Numerics.Vector2(0.1f, 0.4f), AnchorMax = new System.Numerics.Vector2(0.9f, 0.6f) });
        var text = words.AddComponent(new UiText { FontSize = 34, Bold = true, Alignment = TextAlign.Center, Color = Color.Clear, Enabled = false, MinFontSize = 12 });
        var fader = new ScreenFader { overlay = img, caption = text };
        o.AddComponent(fader);
        return fader;
    }

    /// <summary>Queues the steps of a chain after whatever is queued already.</summary>
    public ScreenFader Queue(FadeChain chain)
    {
        foreach (var s in chain.Steps) _queue.Enqueue(s);
        if (_step == null) NextStep();
        return this;
    }

    public ScreenFader FadeTo(Color color, float seconds) => Queue(new FadeChain().FadeTo(color, seconds));
    public ScreenFader Hold(float seconds) => Queue(new FadeChain().Hold(seconds));
    public ScreenFader FadeBack(float seconds) => Queue(new FadeChain().FadeBack(seconds));

    /// <summary>Drops every queued step; with <paramref name="clearOverlay"/> the overlay goes clear at once.</summary>
    public void Stop(bool clearOverlay = true)
    {
        _queue.Clear();
        _step = null;
        if (clearOverlay) Apply(Color.Clear);
    }

    /// <summary>Sets the overlay's colour directly (no fade).</summary>
    public void SetColor(Color c) => Apply(c);

    void NextStep()
    {
        _step = _queue.Count > 0 ? _queue.Dequeue() : null;
        _elapsed = 0;
        _from = _color;
        // A zero-length step takes effect at once, so a chain never waits a frame on it.
        while (_step is { } s && s.Seconds <= 0)
        {
            Apply(Target(s, 1f));
            _step = _queue.Count > 0 ? _queue.Dequeue() : null;
            _from = _color;
        }
    }

    Color Target(FadeStep s, float t) => s.Kind switch
    {
        FadeStepKind.FadeTo => LerpColor(_from, s.Color.WithAlpha(s.Color.A <= 0 ? 1f : s.Color.A), t),
        FadeStepKind.FadeBack => _from.WithAlpha(_from.A * (1f - t)),
        _ => _from,
    };

    static Color LerpColor(Color from, Color to, float t)
    {
        // From clear, only the alpha moves: a fade to black never passes through the last colour's tint.
        if (from.A <= 0) from = to.WithAlpha(0);
        return Color.Lerp(from, to, t);
    }

    protected override void Update()
    {
        var paused = !useUnscaledTime && Time.TimeScale <= 0;
        if (!paused && _step != null)
        {
            var dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // Spare time of a finished step goes to the next one, so a chain keeps its total length.
            while (_step is { } s)
            {
                var need = s.Seconds - _elapsed;
                if (dt < need - 1e-6f)
                {
                    _elapsed += dt;
                    Apply(Target(s, _elapsed / s.Seconds));
                    break;
                }
                dt -= MathF.Max(0, need);
                Apply(Target(s, 1f));
                NextStep();
                if (dt <= 0) break;
            }
        }
        if (overlay != null) overlay.Enabled = _color.A > 0 && !paused;
        // Once the cover has cleared and nothing more is queued, its words are done.
        if (_step == null && _queue.Count == 0 && _color.A <= 0 && Caption != null) Say(null);
        ShowCaption(paused);
    }

    void ShowCaption(bool paused)
    {
        if (caption == null) return;
        var strength = Caption == null || paused ? 0f : Math.Clamp(_color.A / CaptionFrom, 0f, 1f);
        caption.Color = new Color(0.93f, 0.95f, 0.97f, strength);
        caption.Enabled = strength > 0.01f;
    }

    void Apply(Color c)
    {
        _color = new Color(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f));
        if (overlay == null) return;
        overlay.Color = _color;
        overlay.Enabled = _color.A > 0;
        // A covered screen swallows clicks; a clear one lets them through.
        overlay.RaycastTarget = _color.A > 0.01f;
    }

    protected override void OnCreate()
    {
        overlay ??= GetComponent<UiImage>();
        if (overlay != null) _color = overlay.Color;
    }
}
