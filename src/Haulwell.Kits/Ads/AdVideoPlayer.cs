/*
 * Plays one rewarded video at a time and tells the requesting network how it ended.
 * AdVideoPlayer.Play gets the runtime's long-lived object, builds an AdVideoView under it when
 * there is no usable one, and hands over the request with the shared creative. The view then moves
 * through its phases in Update, counting unscaled time, and redraws the promotion from the elapsed
 * time. The close button, the Back action, the card buttons and the normal end lead to Finish,
 * which hides the panel, records the frame and calls the request's Closed with whether the video
 * was watched.
 */
using System.Globalization;
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Ads;

/// <summary>One showing of a video, as a network asks for it.</summary>
public sealed class AdPlayRequest
{
    /// <summary>
    /// Shown beside the "AD" badge and used as the prefix of the log lines.
    /// </summary>
    public required string Network { get; init; }
    /// <summary>
    /// Counts only time spent playing, not time on the cards. With zero the video ends on its first
    /// playing update.
    /// </summary>
    public float Seconds { get; init; } = 5f;
    /// <summary>
    /// Only switches the "TEST AD" badge on; timing and outcome stay the same.
    /// </summary>
    public bool TestMode { get; init; }
    /// <summary>Ask before the video whether the player wants to watch it.</summary>
    public bool PrePopup { get; init; }
    /// <summary>Confirm the reward after the video.</summary>
    public bool PostPopup { get; init; }
    /// <summary>
    /// Read only when PostPopup is set. Empty text gives a plain "Reward earned!" on the card.
    /// </summary>
    public string RewardText { get; init; } = "";
    /// <summary>Called once when the panel closes: true when the video ran to its end.</summary>
    public required Action<bool> Closed { get; init; }
}

/// <summary>
/// Plays a rewarded video as a full-screen panel of the game's own: a short animated promotion with a
/// countdown and a close button that skips. Only one video plays at a time.
/// </summary>
public sealed class AdVideoPlayer
{
    readonly AdRuntime _runtime;
    /// <summary>
    /// Kept between videos and reused, so it holds state from the last showing until Begin resets
    /// it.
    /// </summary>
    AdVideoView? _view;

    internal AdVideoPlayer(AdRuntime runtime) { _runtime = runtime; }

    /// <summary>The look of every video; the game sets its own.</summary>
    public static AdCreative Creative { get; set; } = new();

    /// <summary>
    /// Also true while a card is up before or after the video, because the view counts every phase
    /// but Hidden as showing.
    /// </summary>
    public bool IsShowing => _view is { IsShowing: true };
    /// <summary>Frame on which the last video closed (input of that frame belongs to the video).</summary>
    public long ClosedOnFrame { get; internal set; } = -1;

    /// <summary>True while a video covers the screen, and on the frame it closed: screens ignore their keys then.</summary>
    public bool BlocksInput => IsShowing || ClosedOnFrame == _runtime.Host.Time.FrameCount;

    /// <summary>Starts a video. False (and nothing shown) when one is already playing or there is no scene to show it in.</summary>
    public bool Play(AdPlayRequest request)
    {
        if (IsShowing) return false;
        // Null when nothing has been created yet and there is no active scene to create it in.
        var root = _runtime.EnsureObject();
        if (root == null) return false;
        // The view is rebuilt if its object was destroyed; reusing the old reference would drive
        // dead UI objects.
        if (_view == null || _view.Object.IsDestroyed) _view = AdVideoView.Build(root, this);
        _view.Begin(request, Creative);
        return true;
    }

    /// <summary>The player closes the video (the close button, Esc).</summary>
    public void Skip() => _view?.Close();
}

/// <summary>The video panel and its animation.</summary>
public sealed class AdVideoView : Behaviour
{
    /// <summary>
    /// The usual path is Hidden, Asking (only with PrePopup), Playing, Earned, Confirming (only
    /// with PostPopup) and back to Hidden. Close jumps to Hidden from any of the others.
    /// </summary>
    enum Phase { Hidden, Asking, Playing, Earned, Confirming }

    AdVideoPlayer _player = null!;
    AdPlayRequest? _request;
    Phase _phase;
    /// <summary>
    /// _elapsed is play time and advances only in Playing, so it drives the countdown and the
    /// animation. _phaseTime restarts with each phase and advances in all visible ones.
    /// </summary>
    float _elapsed, _phaseTime;
    /// <summary>
    /// Set only when the play time reaches the requested length, and kept until the next Begin.
    /// Closing after that point therefore still reports a watched video.
    /// </summary>
    bool _watched;

    UiImage _backdrop = null!, _progress = null!, _accentStripe = null!;
    UiText _title = null!, _tagline = null!, _countdown = null!, _network = null!, _cardText = null!;
    UiRect _truck = null!, _roadDashes = null!, _iconRect = null!;
    SceneObject _content = null!, _card = null!, _testBadge = null!, _cardNo = null!;
    UiText _cardYesLabel = null!;
    UiImage? _icon;
    /// <summary>
    /// Images that Begin recolours for each creative: the countdown pill, the card box and the
    /// "yes" button.
    /// </summary>
    readonly List<UiImage> _tinted = new();

    public bool IsShowing => _phase != Phase.Hidden;

    /// <summary>
    /// Leaves the canvas inactive and the phase at Hidden, so building shows nothing until Begin
    /// activates it. The high sort order puts it above canvases with a lower one.
    /// </summary>
    internal static AdVideoView Build(SceneObject root, AdVideoPlayer player)
    {
        var canvas = root.Scene!.CreateObject("AdCanvas", root);
        canvas.AddComponent(new UiCanvas { SortOrder = 1000 });
        canvas.AddComponent(UiRect.Fill());
        canvas.SetActive(false);
        var view = canvas.AddComponent(new AdVideoView { _player = player });
        view.Compose(canvas);
        return view;
    }

    // ---- layout -------------------------------------------------------------------------------

    static SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        // Falls back to AddChild for a parent that belongs to no scene, since CreateObject needs
        // one.
        var o = parent.Scene != null ? parent.Scene.CreateObject(name, parent) : parent.AddChild(name);
        o.AddComponent(rect);
        return o;
    }

    /// <summary>
    /// x and y move the centre of the box away from the anchor point, because the pivot is its
    /// middle.
    /// </summary>
    static UiRect Box(Vector2 anchor, float x, float y, float w, float h) => UiRect.At(anchor, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    static UiText Text(SceneObject parent, string name, UiRect rect, string text, float size, bool bold = false, TextAlign align = TextAlign.Center)
        => Node(parent, name, rect).AddComponent(new UiText { Text = text, FontSize = size, Bold = bold, Alignment = align });

    /// <summary>
    /// Hands back the face and label so that the caller can colour them or change the text later.
    /// </summary>
    static UiButton Button(SceneObject parent, string name, UiRect rect, string label, float size, out UiImage face, out UiText text)
    {
        var o = Node(parent, name, rect);
        face = o.AddComponent(new UiImage { CornerRadius = 14, OutlineWidth = 3 });
        var b = o.AddComponent(new UiButton());
        text = Text(o, "Label", UiRect.Fill(4), label, size, bold: true);
        return b;
    }

    /// <summary>
    /// Builds the fixed layout once. Texts and theme colours stay blank here because Begin fills
    /// them for each video. Vertical offsets grow downwards, so anchor y 0 is the top edge and 1
    /// the bottom. Decorations refuse raycasts, which leaves clicks to the backdrop and the
    /// buttons.
    /// </summary>
    void Compose(SceneObject canvas)
    {
        var center = new Vector2(0.5f, 0.5f);
        // The backdrop catches every click so nothing under the video reacts.
        _backdrop = Node(canvas, "AdBackdrop", UiRect.Fill()).AddComponent(new UiImage());
        _accentStripe = Node(canvas, "AdStripe", new UiRect { AnchorMin = new(0, 0.62f), AnchorMax = new(1, 0.62f), OffsetMin = new(0, -70), OffsetMax = new(0, 70) })
            .AddComponent(new UiImage { RaycastTarget = false });

        _content = Node(canvas, "AdContent", UiRect.Fill());
        // A road with moving dashes and the promoted truck driving along it.
        var road = Node(_content, "AdRoad", new UiRect { AnchorMin = new(0, 0.62f), AnchorMax = new(1, 0.62f), OffsetMin = new(0, 36), OffsetMax = new(0, 60) });
        road.AddComponent(new UiImage { Color = new Color(0.08f, 0.09f, 0.11f, 0.9f), RaycastTarget = false });
        // The 16 dashes start 90 units apart, so the last begins at 1350 and ends at 1396, just
        // inside the 1400-unit strip. Animate relies on that spacing of 90 when it wraps the
        // movement.
        _roadDashes = new UiRect { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), OffsetMin = new(0, -3), OffsetMax = new(1400, 3) };
        var dashes = Node(road, "AdDashes", _roadDashes);
        for (var i = 0; i < 16; i++)
            Node(dashes, "Dash", UiRect.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 90f, 0), new Vector2(46, 5)))
                .AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.75f), RaycastTarget = false });

        // Anchored on the same 0.62 line as the road. Animate moves it by its top-left corner and
        // reads its size back from the offsets.
        _truck = UiRect.At(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(220, 120));
        var truck = Node(_content, "AdTruck", _truck);
        ComposeTruck(truck);

        _iconRect = Box(new Vector2(0.5f, 0.22f), 0, 0, 132, 132);
        var iconNode = Node(_content, "AdIcon", _iconRect);
        _icon = iconNode.AddComponent(new UiImage { CornerRadius = 28, RaycastTarget = false });

        _title = Text(_content, "AdTitle", Box(new Vector2(0.5f, 0.36f), 0, 0, 900, 90), "", 72, bold: true);
        _tagline = Text(_content, "AdTagline", Box(new Vector2(0.5f, 0.45f), 0, 0, 900, 40), "", 26);
        var pill = Node(_content, "AdCountdownPill", Box(new Vector2(0.5f, 0.84f), 0, 0, 360, 58));
        _tinted.Add(pill.AddComponent(new UiImage { CornerRadius = 29, RaycastTarget = false }));
        _countdown = Text(pill, "AdCountdown", UiRect.Fill(), "", 28, bold: true);

        var bar = Node(_content, "AdProgressBack", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), OffsetMin = new(0, -8), OffsetMax = new(0, 0) });
        bar.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.5f), RaycastTarget = false });
        _progress = Node(bar, "AdProgress", UiRect.Fill()).AddComponent(new UiImage { FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });

        var badge = Node(canvas, "AdBadge", UiRect.At(new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 26), new Vector2(58, 32)));
        badge.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.9f), CornerRadius = 6, RaycastTarget = false });
        Text(badge, "AdBadgeText", UiRect.Fill(), "AD", 18, bold: true).Color = Color.FromHex(0x1A1A1A);
        _network = Text(canvas, "AdNetwork", UiRect.At(new Vector2(0, 0), new Vector2(0, 0), new Vector2(98, 26), new Vector2(400, 32)), "", 18, align: TextAlign.Left);
        _testBadge = Node(canvas, "AdTestBadge", UiRect.At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(150, 32)));
        _testBadge.AddComponent(new UiImage { Color = Color.FromHex(0xE5484D), CornerRadius = 6, RaycastTarget = false });
        Text(_testBadge, "AdTestText", UiRect.Fill(), "TEST AD", 18, bold: true);

        var close = Button(canvas, "AdClose", UiRect.At(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 20), new Vector2(64, 64)), "X", 30, out var closeFace, out _);
        closeFace.CornerRadius = 32;
        closeFace.Color = new Color(0, 0, 0, 0.55f);
        closeFace.OutlineColor = new Color(1, 1, 1, 0.8f);
        close.OnClick.AddListener(Close);

        // The card of the optional popups before and after the video.
        _card = Node(canvas, "AdCard", UiRect.Fill());
        // This image keeps its default raycast setting, unlike the decorations, so the dimmed area
        // takes clicks while a card is up.
        _card.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.6f) });
        var box = Node(_card, "AdCardBox", Box(new Vector2(0.5f, 0.5f), 0, 0, 560, 280));
        _tinted.Add(box.AddComponent(new UiImage { CornerRadius = 18, OutlineWidth = 2 }));
        _cardText = Text(box, "AdCardText", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), OffsetMin = new(30, 30), OffsetMax = new(-30, 160) }, "", 26, bold: true);
        var yes = Button(box, "AdCardYes", Box(new Vector2(0.5f, 1), 100, -56, 200, 56), "Watch", 22, out var yesFace, out _cardYesLabel);
        _tinted.Add(yesFace);
        yes.OnClick.AddListener(CardYes);
        var no = Button(box, "AdCardNo", Box(new Vector2(0.5f, 1), -120, -56, 200, 56), "No Thanks", 22, out var noFace, out _);
        noFace.Color = new Color(1, 1, 1, 0.12f);
        noFace.OutlineColor = new Color(1, 1, 1, 0.4f);
        // Declining is the same as closing: the video has not run, so Closed receives false.
        no.OnClick.AddListener(Close);
        _cardNo = no.Object;
        _card.SetActive(false);
    }

    /// <summary>
    /// Coordinates run from the truck's top-left corner. The wheels end at 84 + 32 = 116; with the
    /// truck's top at 40 - 120 = -80 that gives 36, the upper edge of the road. Changing the
    /// truck's height or the wheels means checking this sum again. Begin finds "Cab" and
    /// "TrailerStripe" by name to colour them, so those names must stay.
    /// </summary>
    void ComposeTruck(SceneObject truck)
    {
        // A side view: box trailer, cab, windows and wheels, all from rounded boxes.
        void Part(string name, float x, float y, float w, float h, Color c, float r)
            => Node(truck, name, UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)))
                .AddComponent(new UiImage { Color = c, CornerRadius = r, RaycastTarget = false });
        Part("Trailer", 0, 8, 150, 82, new Color(0.93f, 0.95f, 0.97f), 6);
        Part("TrailerStripe", 0, 56, 150, 12, new Color(1, 1, 1, 0), 0);
        Part("Chassis", 4, 88, 210, 10, new Color(0.15f, 0.16f, 0.18f), 3);
        Part("Cab", 156, 26, 62, 66, new Color(1, 1, 1), 10);
        Part("Window", 184, 34, 28, 24, new Color(0.16f, 0.24f, 0.32f), 5);
        foreach (var x in new[] { 18f, 52f, 162f, 196f })
        {
            // Wheel and hub share a centre at x + 14, 100: -2 + 16 and 84 + 16 for the wheel, 8 +
            // 6 and 94 + 6 for the hub.
            Part("Wheel", x - 2, 84, 32, 32, new Color(0.1f, 0.1f, 0.12f), 16);
            Part("Hub", x + 8, 94, 12, 12, new Color(0.75f, 0.78f, 0.8f), 6);
        }
    }

    // ---- playback -----------------------------------------------------------------------------

    internal void Begin(AdPlayRequest request, AdCreative look)
    {
        // Resets everything the previous showing left behind before the panel is activated. Play
        // calls this only when no video is showing, so a running request is not overwritten.
        _request = request;
        _elapsed = 0; _phaseTime = 0; _watched = false;
        // A video covers the screen completely.
        _backdrop.Color = look.BackdropTop.WithAlpha(1);
        _backdrop.GradientBottom = look.BackdropBottom.WithAlpha(1);
        _accentStripe.Color = new Color(0, 0, 0, 0.22f);
        // The card box is told apart by its object name and gets the panel colour; the other
        // tinted images get the accent.
        foreach (var img in _tinted) { img.Color = img.Object.Name == "AdCardBox" ? look.Panel : look.Accent; img.OutlineColor = look.AccentDark; }
        _progress.Color = look.Accent;
        var cab = _truck.Object.Find("Cab")!.GetComponent<UiImage>()!;
        cab.Color = look.Accent;
        _truck.Object.Find("TrailerStripe")!.GetComponent<UiImage>()!.Color = look.Accent;
        _title.Text = look.Title; _title.Color = look.Text;
        _tagline.Text = look.Tagline; _tagline.Color = look.TextDim;
        _countdown.Color = Color.FromHex(0x1A1A1A);
        _network.Text = "Sponsored video  ·  " + request.Network;
        _network.Color = look.TextDim;
        _testBadge.SetActive(request.TestMode);
        if (_icon != null)
        {
            _icon.Sprite = look.Icon;
            // White leaves the sprite's own colours unchanged, while without a sprite the accent
            // colours the plain badge.
            _icon.Color = look.Icon != null ? Color.White : look.Accent;
        }
        _progress.FillAmount = 0;
        Object.SetActive(true);
        Log.Write($"{request.Network}: video showing");
        if (request.PrePopup) Ask("Watch a short video to earn your reward?", "Watch", showNo: true, Phase.Asking);
        else StartPlaying();
        // Draws the starting picture at once, so the panel does not appear with the last video's
        // truck position or countdown.
        Animate(0);
    }

    /// <summary>
    /// Reached directly from Begin or from the first card's "yes". Hiding the card also clears one
    /// left active when the previous video closed from its confirmation.
    /// </summary>
    void StartPlaying()
    {
        _card.SetActive(false);
        _content.SetActive(true);
        _phase = Phase.Playing;
        _phaseTime = 0;
    }

    /// <summary>
    /// Serves both cards; the phase passed in decides what CardYes does with the answer.
    /// </summary>
    void Ask(string text, string yes, bool showNo, Phase phase)
    {
        _phase = phase;
        _phaseTime = 0;
        _cardText.Text = text;
        _cardYesLabel.Text = yes;
        _cardNo.SetActive(showNo);
        _card.SetActive(true);
    }

    /// <summary>
    /// The same button starts the video before it has played and closes the panel afterwards.
    /// </summary>
    void CardYes()
    {
        if (_phase == Phase.Asking) StartPlaying();
        else if (_phase == Phase.Confirming) Finish();
    }

    /// <summary>The close button: skips a running video, or closes after it ended.</summary>
    public void Close()
    {
        // A second close does nothing, so Closed is not called twice for one request.
        if (_phase == Phase.Hidden) return;
        Finish();
    }

    /// <summary>
    /// Clears the state and hides the panel before calling Closed, so a handler that asks for
    /// another video finds the player free. The request is copied first because the field is
    /// emptied.
    /// </summary>
    void Finish()
    {
        var request = _request;
        _phase = Phase.Hidden;
        _request = null;
        Object.SetActive(false);
        _player.ClosedOnFrame = Host.Time.FrameCount;
        if (request == null) return;
        Log.Write($"{request.Network}: video closed ({(_watched ? "watched" : "skipped")})");
        request.Closed(_watched);
    }

    protected override void Update()
    {
        if (_phase == Phase.Hidden || _request == null) return;
        // Unscaled time keeps the video running when the game's time scale is zero.
        var dt = Time.UnscaledDeltaTime;
        _phaseTime += dt;
        // Checked before the play time advances, so Back on the very frame the video would end
        // still counts as a skip.
        if (Actions.Pressed(GameAction.Back)) { Close(); return; }
        if (_phase == Phase.Playing)
        {
            _elapsed += dt;
            if (_elapsed >= _request.Seconds)
            {
                _watched = true;
                _phase = Phase.Earned;
                _phaseTime = 0;
            }
        }
        else if (_phase == Phase.Earned && _phaseTime >= 0.9f)
        {
            if (_request.PostPopup) Ask(_request.RewardText.Length > 0 ? "Reward earned: " + _request.RewardText : "Reward earned!", "OK", showNo: false, Phase.Confirming);
            else { Finish(); return; }
        }
        Animate(dt);
    }

    /// <summary>
    /// Computes the whole picture from _elapsed instead of adding steps, so a call with 0 is enough
    /// to draw the first frame, and the scene stands still whenever play time does.
    /// </summary>
    void Animate(float dt)
    {
        if (_request == null) return;
        // The lower bound avoids dividing by zero for a video without length.
        var total = Math.Max(0.01f, _request.Seconds);
        var t = Math.Clamp(_elapsed / total, 0f, 1f);
        _progress.FillAmount = t;
        // Rounds up, so 3.2 seconds into a 5-second video shows 2. The small subtraction stops a
        // float error just above a whole second from showing one too many.
        var left = Math.Max(0, (int)MathF.Ceiling(total - _elapsed - 1e-4f));
        _countdown.Text = _phase is Phase.Earned or Phase.Confirming ? "Reward earned!" : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + "…";

        // The truck drives in from the left and parks at the centre as the countdown runs out.
        var drive = 1f - MathF.Pow(1f - t, 2.2f);
        var w = _truck.OffsetMax.X - _truck.OffsetMin.X;
        var canvasRect = Object.GetComponent<UiRect>()!;
        // Converts screen pixels to canvas units, for example 1920 at scale 1.5 gives 640. The
        // fixed 640 serves while the canvas has no width yet.
        var halfWidth = canvasRect.ScreenRect.Width > 0 ? canvasRect.ScreenRect.Width / canvasRect.CanvasScale / 2 : 640f;
        // Offset of the truck's centre from the middle. With a half width of 640 and a truck of
        // 220 it starts at -860, fully outside the left edge, and reaches 0 at the end.
        var x = -(halfWidth + w) * (1f - drive);
        var bob = MathF.Sin(_elapsed * 18f) * (t < 1 ? 1.5f : 0);
        _truck.MoveTo(new Vector2(x - w / 2, 40 - (_truck.OffsetMax.Y - _truck.OffsetMin.Y) + bob));
        // Wraps at one dash spacing, where each dash stands in its neighbour's old place, so the
        // jump back is not seen.
        var shift = (_elapsed * 420f) % 90f;
        _roadDashes.MoveTo(new Vector2(-shift, -3));
        var pulse = 1f + 0.04f * MathF.Sin(_elapsed * 4f);
        _iconRect.Scale = pulse;
        _ = dt;
    }
}
