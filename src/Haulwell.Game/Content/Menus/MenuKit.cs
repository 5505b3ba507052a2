using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>The pieces every menu screen is built from, in the game's one style.</summary>
public static class MenuKit
{
    public static readonly Color BackTop = Color.FromHex(0x0C1320);
    public static readonly Color BackBottom = Color.FromHex(0x1F3350);

    /// <summary>A full-screen backdrop with a soft gradient and the road stripes of the game's look.</summary>
    public static void Backdrop(SceneObject canvas, Color? top = null, Color? bottom = null, bool stripes = true)
    {
        UiKit.Node(canvas, "Backdrop", UiRect.Fill()).AddComponent(new UiImage
        {
            Color = top ?? BackTop, GradientBottom = bottom ?? BackBottom, RaycastTarget = false,
        });
        if (!stripes) return;
        // A road running along the bottom edge with its centre dashes.
        var road = UiKit.Node(canvas, "BackdropRoad", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), OffsetMin = new(0, -46), OffsetMax = new(0, 0) });
        road.AddComponent(new UiImage { Color = new Color(0.03f, 0.05f, 0.08f, 0.75f), RaycastTarget = false });
        for (var i = 0; i < 40; i++)
            UiKit.Node(road, "Dash", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20 + i * 96, 0), new Vector2(52, 5)))
                .AddComponent(new UiImage { Color = Theme.Accent.WithAlpha(0.5f), RaycastTarget = false });
    }

    /// <summary>The screen's title band: an optional back button on the left and a heading.</summary>
    public static UiText TopBar(SceneObject canvas, string title, Action? back, string backName = "BackButton")
    {
        var bar = UiKit.Node(canvas, "TopBar", R.TopBand(0, 96));
        bar.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.35f), RaycastTarget = false });
        if (back != null)
            UiKit.Button(bar, backName, R.At(R.Left, 24, 0, 150, 56), "BACK", back, ButtonStyle.Ghost, MenuArt.Back);
        return UiKit.Label(bar, "Title", R.Centered(R.Center, 0, 0, 640, 64), title, Theme.TitleSize, bold: true);
    }

    /// <summary>The coin counter in the top-right corner, kept up to date with the stored balance ("N0").</summary>
    public static UiText CoinDisplay(SceneObject parent, string name = "Coins")
    {
        var label = UiKit.CoinCounter(parent, name, R.At(R.TopRight, -24, 22, 220, 52), MenuArt.Coin, "0");
        label.Object.AddComponent(new CoinBalanceLabel { label = label });
        return label;
    }

    /// <summary>The click sound every button of a screen plays.</summary>
    public static AudioSource ClickSound(Scene scene)
    {
        var o = scene.CreateObject("ButtonClick");
        return o.AddComponent(new AudioSource { Clip = MenuArt.ClickClip, Volume = 0.8f, IgnorePause = true });
    }

    /// <summary>A modal window over a dimmed screen; returns the root (hidden) and the window.</summary>
    public static (SceneObject root, SceneObject box) Modal(SceneObject canvas, string name, float width, float height, string? title, Color? titleColor = null)
    {
        var root = UiKit.Node(canvas, name, UiRect.Fill());
        root.AddComponent(new UiImage { Color = Theme.Scrim });
        var box = UiKit.Panel(root, name + "Box", R.Centered(R.Center, 0, 0, width, height), Theme.Panel.WithAlpha(1)).Object;
        box.AddComponent(new PopIn());
        if (title != null) UiKit.Label(box, "Heading", R.TopBand(22, 56, 24), title, Theme.HeadingSize, bold: true, color: titleColor ?? Theme.Accent);
        root.SetActive(false);
        return (root, box);
    }

    /// <summary>The reward notice in the menus' look: child 0 holds the title (its child 0) and the message (its child 1).</summary>
    public static SceneObject Notice(SceneObject canvas, string name, Action onClose, out UiButton close)
    {
        var notice = UiKit.Notice(canvas, name, onClose, out close);
        var box = notice.GetChild(0);
        if (box.GetComponent<UiImage>() is { } face) face.Color = face.Color.WithAlpha(1);
        box.AddComponent(new PopIn());
        notice.AddComponent(new FocusOnShow { button = close });
        return notice;
    }

    /// <summary>A loading panel without a progress bar: its dots move while the next scene loads.</summary>
    public static SceneObject LoadingPanelWithoutBar(SceneObject canvas, string title = "Loading")
    {
        var panel = UiKit.Node(canvas, "LoadingScreen", UiRect.Fill());
        panel.AddComponent(new UiImage { Color = Color.FromHex(0x0C1320), GradientBottom = Color.FromHex(0x1D2E45) });
        var label = UiKit.Label(panel, "Title", R.Centered(R.Center, 0, -10, 600, 60), title, Theme.HeadingSize, bold: true);
        var dots = UiKit.Node(panel, "Dots", R.Centered(R.Center, 0, 50, 120, 20));
        var images = new List<UiImage>();
        for (var i = 0; i < 4; i++)
            images.Add(UiKit.Node(dots, "Dot", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 32 + 6, 0), new Vector2(18, 18)))
                .AddComponent(new UiImage { Color = Theme.Accent, CornerRadius = 9, RaycastTarget = false }));
        panel.AddComponent(new LoadingDots { dots = images });
        _ = label;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A loading panel with the progress bar that the loading routine feeds.</summary>
    public static SceneObject LoadingPanelWithBar(SceneObject canvas, out UiImage bar, string name = "LoadingScreen")
    {
        var panel = UiKit.LoadingPanel(canvas, out bar);
        panel.Name = name;
        UiKit.Label(panel, "Hint", R.Centered(R.Center, 0, 90, 900, 40), LoadingHints.Next(), Theme.SmallSize, color: Theme.TextDim);
        return panel;
    }

    /// <summary>A small rounded label ("pill") in a colour.</summary>
    public static UiText Pill(SceneObject parent, string name, UiRect rect, string text, Color back, Color? textColor = null, float size = Theme.SmallSize)
    {
        var bg = UiKit.Panel(parent, name, rect, back, (rect.OffsetMax.Y - rect.OffsetMin.Y) / 2, outline: false);
        bg.RaycastTarget = false;
        return UiKit.Label(bg.Object, "Text", UiRect.Fill(4), text, size, color: textColor ?? Theme.Text, bold: true);
    }

    public static string N0(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>Shows the stored coin balance ("N0") and follows it as it changes.</summary>
public sealed class CoinBalanceLabel : Behaviour
{
    public UiText? label;
    int _shown = int.MinValue;

    protected override void Start() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        if (label == null) return;
        var v = Prefs.Store.GetInt(PrefKeys.CurrentCash);
        if (v == _shown) return;
        _shown = v;
        label.Text = MenuKit.N0(v);
    }
}

/// <summary>A window that grows into place when it opens.</summary>
public sealed class PopIn : Behaviour
{
    float _t;
    UiRect? _rect;

    protected override void OnShown()
    {
        _t = 0;
        _rect = Object.GetComponent<UiRect>();
        if (_rect != null) _rect.Scale = 0.9f;
    }

    protected override void Update()
    {
        if (_rect == null || _t >= 1) return;
        _t = Math.Min(1, _t + Time.UnscaledDeltaTime / 0.14f);
        var e = 1 - (1 - _t) * (1 - _t);
        _rect.Scale = 0.9f + 0.1f * e;
    }
}

/// <summary>The moving dots of a loading panel without a bar.</summary>
public sealed class LoadingDots : Behaviour
{
    public List<UiImage> dots = new();
    float _t;

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        for (var i = 0; i < dots.Count; i++)
        {
            var phase = MathF.Sin((_t * 5f) - i * 0.8f) * 0.5f + 0.5f;
            dots[i].Color = Theme.Accent.WithAlpha(0.3f + 0.7f * phase);
        }
    }
}

/// <summary>
/// Esc (and the gamepad's B) acts as back: the first step whose panel is shown runs, so an open window
/// closes before the screen itself goes back. Nothing reacts while a video covers the screen.
/// </summary>
public sealed class EscapeKey : Behaviour
{
    readonly List<(Func<bool> when, Action act)> _steps = new();

    public EscapeKey When(Func<bool> when, Action act) { _steps.Add((when, act)); return this; }
    public EscapeKey WhenShown(SceneObject? panel, Action act) => When(() => panel is { ActiveInHierarchy: true }, act);
    public EscapeKey Otherwise(Action act) => When(static () => true, act);

    protected override void Update()
    {
        if (!Actions.Pressed(GameAction.Back)) return;
        if (Ads.AdsManagerVG.VideoBlocksInput || Host.Movie.IsPlaying) return;
        foreach (var (when, act) in _steps)
            if (when()) { act(); return; }
    }
}

/// <summary>Tips shown while a level loads.</summary>
public static class LoadingHints
{
    static readonly string[] s_hints =
    [
        "Tip: back up slowly when you hitch a trailer - line the kingpin up first.",
        "Tip: the arrow always points to your next stop.",
        "Tip: keep an eye on the fuel gauge and refuel at the pump in time.",
        "Tip: finish quickly - every second left on the clock earns a time bonus.",
        "Tip: watch a video on the results screen to double your coins.",
        "Tip: new trucks and paint colours are waiting in the showroom.",
    ];

    static int s_next;
    public static string Next() => s_hints[s_next++ % s_hints.Length];
}
