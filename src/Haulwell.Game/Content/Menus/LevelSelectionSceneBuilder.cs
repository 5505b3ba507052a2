/*
 * Assembles the level selection screen and the small behaviours that keep it up to date. Build
 * makes one hidden page per level, the arrows, the strip of tiles and the overlays, and connects
 * them to a LevelSelection component, whose methods handle the clicks. The behaviours find the
 * shown page by looking for the first active child of the levels node, so child order must follow
 * level order. LevelStripView recolours the tiles, PageFocus moves the selection, PageKeys turns
 * pages by key and LevelMapImage paints a map when its page first shows.
 */
using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Menus;
using Haulwell.Game.State;

namespace Haulwell.Game.Content.Menus;

/// <summary>The level selection scene (build index 2): one page per level, paged with the arrows.</summary>
public static class LevelSelectionSceneBuilder
{
    /// <summary>
    /// Loaded once and shared by later builds. If the data cannot be read the result is null, and
    /// the pages are still built, without a map or a list of stops.
    /// </summary>
    static readonly Lazy<LevelData?> s_levels = new(() =>
    {
        try { return LevelData.LoadEmbedded(); }
        catch (LevelDataException) { return null; }
    });

    public static void Build(Scene scene)
    {
        scene.Render.ClearColor = MenuKit.BackTop;
        var canvas = UiKit.Canvas(scene, "Canvas");
        var screen = canvas.AddComponent(new LevelSelection());
        screen.buttonClick = MenuKit.ClickSound(scene);
        MenuKit.Backdrop(canvas);
        MenuKit.TopBar(canvas, "SELECT LEVEL", screen.OnClickBack);
        MenuKit.CoinDisplay(canvas);

        screen.levelNo = UiKit.Label(canvas, "LevelNo", R.Centered(R.Top, 0, 134, 600, 56), "", Theme.TitleSize, bold: true, color: Theme.Accent);

        var levels = UiKit.Node(canvas, "Levels", R.Centered(R.Center, 0, 24, 860, 420));
        screen.levels = levels;
        // Levels count from 1 while children count from 0: the page of level n is child n - 1, and
        // so is its tile in the strip.
        for (var n = 1; n <= LevelSelection.LastLevel; n++)
        {
            var page = Page(levels, n, screen);
            page.SetActive(false);
        }

        screen.prevButton = UiKit.IconButton(canvas, "PrevButton", R.Centered(R.Center, -520, 24, 88, 88), MenuArt.ArrowLeft, screen.OnClickPrevious, ButtonStyle.Secondary).Object;
        screen.nextButton = UiKit.IconButton(canvas, "NextButton", R.Centered(R.Center, 520, 24, 88, 88), MenuArt.ArrowRight, screen.OnClickNext, ButtonStyle.Secondary).Object;

        LevelStrip(canvas, screen);
        var notice = UiKit.Panel(canvas, "LockedNotice", R.Centered(R.Bottom, 0, -24, 820, 40), Theme.Panel, 12);
        notice.OutlineColor = Theme.Accent;
        notice.RaycastTarget = false;
        screen.lockedNoticeText = UiKit.Label(notice.Object, "Text", UiRect.Fill(4), "", Theme.SmallSize, TextAlign.Center, Theme.Accent, bold: true);
        screen.lockedNoticeText.MinFontSize = Theme.SmallSize - 4;
        notice.Object.SetActive(false);
        screen.lockedNotice = notice.Object;

        screen.loadingScreen = MenuKit.LoadingPanelWithoutBar(canvas);
        screen.screenFade = UiKit.FadeOverlay(canvas);
        canvas.AddComponent(new PageFocus { levels = levels });
        // The arrows reach SELECT: up from the strip, down or right from BACK; down from SELECT to the strip.
        ISelectable? Select() => PageFocus.SelectOf(levels);
        foreach (var tile in canvas.FindDeep("LevelStrip")!.Children)
            if (tile.GetComponent<UiButton>() is { } b) b.NavigateTo = (x, y) => y < 0 ? Select() : null;
        if (canvas.FindDeep("BackButton")?.GetComponent<UiButton>() is { } back) back.NavigateTo = (x, y) => y > 0 || x > 0 ? Select() : null;
        var strip = canvas.FindDeep("LevelStrip")!;
        for (var i = 0; i < levels.ChildCount; i++)
            if (levels.GetChild(i).FindDeep("SelectButton")?.GetComponent<UiButton>() is { } select)
            {
                // The zero-based child index, which is also the index of this level's tile. It is
                // copied because the lambda runs long after the loop has ended.
                var level = i;
                select.NavigateTo = (x, y) => y > 0 ? TileNear(strip, level) : null;
            }
        // While the loading screen is up, the first rule takes the key and does nothing, so Esc
        // cannot leave a scene that is already loading.
        canvas.AddComponent(new EscapeKey()
            .When(() => screen.loadingScreen is { ActiveInHierarchy: true }, static () => { })
            .Otherwise(screen.OnClickBack));
        canvas.AddComponent(new PageKeys { screen = screen });
    }

    static string Describe(StationKind kind) => kind switch
    {
        StationKind.Hitching => "Hitch the trailer",
        StationKind.DropOff => "Deliver the trailer",
        StationKind.TruckParking => "Park the truck",
        StationKind.Refuelling => "Refuel at the pump",
        StationKind.BoxLoading => "Load the boxes",
        StationKind.BoxUnloading => "Unload the boxes",
        StationKind.ForkliftParking => "Park the forklift",
        _ => "Drive on",
    };

    /// <summary>
    /// Used for both the numbered dots in the list and the markers on the map, so a stop has the
    /// same colour in both places.
    /// </summary>
    static Color KindColour(StationKind kind) => kind switch
    {
        StationKind.Hitching => Theme.Secondary,
        StationKind.DropOff => Theme.Good,
        StationKind.TruckParking => Theme.Accent,
        StationKind.Refuelling => Theme.Bad,
        StationKind.BoxLoading or StationKind.BoxUnloading => Color.FromHex(0x9B51E0),
        _ => Theme.TextDim,
    };

    /// <summary>The strip's tile that takes focus nearest the tile at <paramref name="index"/> (open levels' tiles take none).</summary>
    static UiButton? TileNear(SceneObject strip, int index)
    {
        // Searches outwards, the lower index first: from 5 it tries 5, 4, 6, 3, 7. With three
        // levels cleared, tiles 0 to 3 are open, so from index 1 it ends at index 4, the first
        // locked one. The result is null when no tile is locked.
        for (var d = 0; d < strip.ChildCount; d++)
            foreach (var i in (ReadOnlySpan<int>)[index - d, index + d])
                if (i >= 0 && i < strip.ChildCount && strip.GetChild(i).GetComponent<UiButton>() is { Interactable: true } b) return b;
        return null;
    }

    /// <summary>
    /// Builds the page of level n (from 1): map on the left, stops, reward and the SELECT button on
    /// the right. It stays active until the caller hides it.
    /// </summary>
    static SceneObject Page(SceneObject levels, int n, LevelSelection screen)
    {
        var page = UiKit.Panel(levels, "Level" + n.ToString(CultureInfo.InvariantCulture), UiRect.Fill()).Object;
        var data = s_levels.Value;
        // Null when the data failed to load or has fewer levels than the screen; the map then
        // stays empty and the count reads 0 STOPS.
        var descriptor = data != null && n <= data.Levels.Count ? data.Levels[n - 1] : null;

        // The route on a small map of the town.
        var map = UiKit.Panel(page, "Map", R.At(R.TopLeft, 24, 24, 372, 372), Color.FromHex(0x1E3326), 12, outline: false).Object;
        if (data != null && descriptor != null) DrawRoute(map, data, descriptor, n);

        UiKit.Label(page, "Heading", R.At(R.TopLeft, 424, 26, 410, 50), "MISSION", Theme.HeadingSize, TextAlign.Left, bold: true);
        var stops = descriptor?.Objectives ?? [];
        MenuKit.Pill(page, "Stops", R.At(R.TopRight, -24, 34, 130, 32), stops.Count == 1 ? "1 STOP" : stops.Count.ToString(CultureInfo.InvariantCulture) + " STOPS", Theme.PanelLight, Theme.TextDim);
        // Rows are 38 high from y 88, so six end above the "more" line at 316. A level with 8
        // stops lists six and adds "and 2 more stops".
        const int shown = 6;
        for (var i = 0; i < Math.Min(shown, stops.Count); i++)
        {
            var o = stops[i];
            var y = 88 + i * 38;
            var dot = UiKit.Panel(page, "Step" + i, R.At(R.TopLeft, 424, y + 3, 28, 28), KindColour(o.Station.Kind), 14, outline: false);
            dot.RaycastTarget = false;
            UiKit.Label(dot.Object, "Number", UiRect.Fill(), (i + 1).ToString(CultureInfo.InvariantCulture), 16, bold: true);
            // Group counts from 1. A number outside the list leaves the name empty, and only the
            // task is shown.
            var place = data != null && o.Group >= 1 && o.Group <= data.PlaceGroups.Count ? data.PlaceGroups[o.Group - 1].Name : "";
            UiKit.Label(page, "StepText" + i, R.At(R.TopLeft, 462, y, 380, 34), Describe(o.Station.Kind) + (place.Length > 0 ? "  ·  " + place : ""), Theme.SmallSize, TextAlign.Left);
        }
        if (stops.Count > shown)
            UiKit.Label(page, "More", R.At(R.TopLeft, 462, 88 + shown * 38, 380, 30), "and " + (stops.Count - shown).ToString(CultureInfo.InvariantCulture) + " more stops", Theme.SmallSize, TextAlign.Left, Theme.TextDim);

        UiKit.Label(page, "RewardCaption", R.At(R.BottomLeft, 424, -96, 200, 26), "REWARD", Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
        // Without the coin picture, the image is a plain patch in the coin colour; with it, white
        // leaves the picture's colours as they are.
        UiKit.Image(page, "RewardCoin", R.At(R.BottomLeft, 424, -44, 36, 36), MenuArt.Coin, MenuArt.Coin == null ? Theme.Coin : Color.White);
        // The amount shown rises by 3500 a level: 5500 for level 1, 9000 for level 2.
        UiKit.Label(page, "Reward", R.At(R.BottomLeft, 468, -48, 200, 44), MenuKit.N0(3500 * n + 2000), Theme.HeadingSize, TextAlign.Left, Theme.Coin, bold: true);
        UiKit.Button(page, "SelectButton", R.At(R.BottomRight, -24, -24, 210, 64), "SELECT", screen.OnClickSelect, ButtonStyle.Primary, MenuArt.Play, 26);
        return page;
    }

    /// <summary>
    /// Keeps the maps across builds of the scene, keyed by level number, so a picture painted once
    /// is reused on the next visit. Access is under a lock on the dictionary itself.
    /// </summary>
    static readonly Dictionary<int, LevelMap> s_maps = new();

    static void DrawRoute(SceneObject map, LevelData data, LevelDescriptor level, int n)
    {
        LevelMap frame;
        lock (s_maps)
            if (!s_maps.TryGetValue(n, out frame!)) s_maps[n] = frame = LevelMap.For(data, level);
        var image = UiKit.Node(map, "MapImage", UiRect.Fill(6)).AddComponent(new UiImage { CornerRadius = 8, RaycastTarget = false, PreserveAspect = false });
        // Only the frame is worked out here; painting waits until the page shows, so building the
        // scene does not paint a map for every level.
        map.AddComponent(new LevelMapImage { map = frame, image = image });

        // The picture fills the 372 panel with a border of 6 on each side. A map value of 0.5
        // therefore lands at 0.5 * 360 + 6 = 186.
        const float inner = 372 - 12;
        Vector2 ToMap(Vector3 p) => frame.ToMap(p) * inner + new Vector2(6);
        var points = new List<(Vector2 at, Color colour, string label)>();
        points.Add((ToMap(level.StartPlace.Position), Theme.Text, "S"));
        for (var i = 0; i < level.Objectives.Count; i++)
            points.Add((ToMap(level.Objectives[i].Place.Position), KindColour(level.Objectives[i].Station.Kind), (i + 1).ToString(CultureInfo.InvariantCulture)));
        // Stops at one place sit side by side rather than on top of each other.
        for (var i = 1; i < points.Count; i++)
            for (var guard = 0; guard < 8 && points.Take(i).Any(p => Vector2.Distance(p.at, points[i].at) < 24); guard++)
                points[i] = (points[i].at + new Vector2(24, 0), points[i].colour, points[i].label);
        // Added from last to first, which leaves the start marker as the final one of the row of
        // siblings.
        for (var i = points.Count - 1; i >= 0; i--)
        {
            var (at, colour, label) = points[i];
            var marker = UiKit.Node(map, "Stop", UiRect.At(Vector2.Zero, new Vector2(0.5f, 0.5f), at, new Vector2(28, 28)));
            marker.AddComponent(new UiImage { Color = colour, CornerRadius = 14, OutlineColor = new Color(0, 0, 0, 0.7f), OutlineWidth = 2, RaycastTarget = false });
            UiKit.Label(marker, "Label", UiRect.Fill(), label, 15, color: label == "S" ? Theme.TextDark : Theme.Text, bold: true);
        }
        UiKit.Label(map, "North", R.At(R.TopRight, -12, 10, 30, 24), "N", 16, color: Theme.TextDim, bold: true);
    }

    static void LevelStrip(SceneObject canvas, LevelSelection screen)
    {
        // Tiles are 42 wide at steps of 50, so 19 of them span 18 * 50 + 42 = 942, the width given
        // here. Another number of levels needs another width to stay centred.
        var strip = UiKit.Node(canvas, "LevelStrip", R.Centered(R.Bottom, 0, -92, 19 * 50 - 8, 42));
        var tiles = new List<(UiImage face, UiText number, UiImage lockIcon, UiButton button)>();
        for (var i = 0; i < LevelSelection.LastLevel; i++)
        {
            var tile = UiKit.Node(strip, "Tile" + (i + 1).ToString(CultureInfo.InvariantCulture), R.At(R.TopLeft, i * 50, 0, 42, 42));
            var face = tile.AddComponent(new UiImage { CornerRadius = 10, OutlineWidth = 2 });
            var button = tile.AddComponent(new UiButton());
            // A copy for the click handler, counted from 1 as onClickLocked gets it.
            var level = i + 1;
            button.OnClick.AddListener(() => screen.onClickLocked(level));
            var number = UiKit.Label(tile, "Number", UiRect.Fill(), (i + 1).ToString(CultureInfo.InvariantCulture), 18, bold: true);
            var lockIcon = UiKit.Image(tile, "Lock", UiRect.Fill(10), MenuArt.Lock, Theme.TextDim);
            // The order of this list is the level order that LevelStripView relies on.
            tiles.Add((face, number, lockIcon, button));
        }
        strip.AddComponent(new LevelStripView { tiles = tiles });
    }
}

/// <summary>The strip of level tiles: cleared, the page shown, the newest open level, and locked ones.</summary>
public sealed class LevelStripView : Behaviour
{
    public List<(UiImage face, UiText number, UiImage lockIcon, UiButton button)> tiles = new();
    /// <summary>
    /// The values last drawn. Starting at -1 makes the first Update paint the tiles.
    /// </summary>
    int _shownLevel = -1, _shownCleared = -1;

    protected override void Update()
    {
        // Both values are polled each frame, but the tiles are touched only when one has changed.
        var cleared = Prefs.Store.GetInt(PrefKeys.Levels);
        var level = GameConstantLocal.LevelId;
        if (level == _shownLevel && cleared == _shownCleared) return;
        _shownLevel = level; _shownCleared = cleared;
        for (var i = 0; i < tiles.Count; i++)
        {
            var n = i + 1;
            var (face, number, lockIcon, button) = tiles[i];
            // The level after the last cleared one is open. With 3 cleared, 1 to 3 are green, 4 is
            // open and 5 onwards are locked.
            var isLocked = n > cleared + 1;
            face.Color = isLocked ? new Color(0, 0, 0, 0.45f) : n <= cleared ? Theme.GoodDark : Theme.PanelLight;
            // The shown level is tested first, so it keeps its accent outline even when it is
            // locked.
            face.OutlineColor = n == level ? Theme.Accent : isLocked ? Color.Clear : Theme.PanelEdge;
            face.OutlineWidth = n == level ? 4 : 2;
            // Only a locked tile answers a click (with the click sound); open levels are reached by paging.
            button.Interactable = isLocked;
            face.RaycastTarget = isLocked;
            number.Enabled = !isLocked;
            number.Color = n == level ? Theme.Accent : Theme.Text;
            lockIcon.Enabled = isLocked;
        }
    }
}

/// <summary>Keeps the shown page's select button selected, so Enter starts the level shown.</summary>
public sealed class PageFocus : Behaviour
{
    public SceneObject? levels;
    /// <summary>
    /// The page seen at the last Update; null before the first one, or when no page was shown.
    /// </summary>
    SceneObject? _page;

    /// <summary>The SELECT button of the page shown, if any.</summary>
    public static ISelectable? SelectOf(SceneObject levels)
    {
        for (var i = 0; i < levels.ChildCount; i++)
            if (levels.GetChild(i).ActiveSelf) return levels.GetChild(i).FindDeep("SelectButton")?.GetComponent<UiButton>();
        return null;
    }

    protected override void Update()
    {
        if (levels == null) return;
        SceneObject? shown = null;
        for (var i = 0; i < levels.ChildCount; i++) if (levels.GetChild(i).ActiveSelf) { shown = levels.GetChild(i); break; }
        if (shown == _page) return;
        // Focus follows the page only if it was on the old page, or if there was none. A player
        // who has moved to an arrow or a tile keeps that selection while paging. This must be
        // worked out before _page is overwritten.
        var wasOnPage = _page == null || Host.Ui.Selected is Component c && c.Object.IsChildOf(_page);
        _page = shown;
        if (shown != null && wasOnPage && shown.FindDeep("SelectButton")?.GetComponent<UiButton>() is { } select) Host.Ui.Selected = select;
    }
}

/// <summary>The page actions (Page Up / Page Down, the pad's bumpers) turn the pages.</summary>
public sealed class PageKeys : Behaviour
{
    public LevelSelection? screen;

    protected override void Update()
    {
        // Page keys are ignored while an advertising video blocks input.
        if (screen == null || Ads.AdsManagerVG.VideoBlocksInput) return;
        // An arrow that is hidden also disables its key, so keys and arrows obey the same limits.
        // If both actions arrive in one frame, next wins.
        if (Actions.Pressed(GameAction.PageNext) && screen.nextButton is { ActiveInHierarchy: true }) screen.OnClickNext();
        else if (Actions.Pressed(GameAction.PagePrevious) && screen.prevButton is { ActiveInHierarchy: true }) screen.OnClickPrevious();
    }
}

/// <summary>Draws a page's map the first time the page shows.</summary>
public sealed class LevelMapImage : Behaviour
{
    public LevelMap? map;
    public UiImage? image;

    protected override void OnShown()
    {
        // A sprite that is already set means the map was painted on an earlier showing.
        if (map == null || image == null || image.Sprite != null) return;
        // Reading Texture is what triggers the painting, unless an earlier build of the scene has
        // already done it for this level.
        image.Sprite = new Sprite("levelmap", map.Texture);
    }
}
