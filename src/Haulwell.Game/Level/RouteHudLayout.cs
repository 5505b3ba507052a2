using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// Places the satnav's hint and the minimap for the window: in the right-hand column, under the coins and above
/// the pedals, clear of the middle messages (which keep <see cref="SideRoom"/> free at either side). A flat window
/// has no room in that column: the hint then moves up beside the coins and the map stays hidden until there is
/// room for one that can be read.
/// </summary>
public sealed class RouteHudLayout : Behaviour
{
    public UiCanvas? canvas;
    public UiRect? hint;
    public UiRect? map;

    public const float Margin = 16f;
    public const float ColumnWidth = 248f;
    /// <summary>Below the coins and the coin pop-ups under them.</summary>
    public const float ColumnTop = 146f;
    /// <summary>Above the pedals and the handbrake.</summary>
    public const float ColumnBottom = 212f;
    public const float HintHeight = 72f;
    public const float Gap = 6f;
    public const float MinMapSize = 96f;
    /// <summary>What the middle messages keep free at each side.</summary>
    public const float SideRoom = 332f;
    /// <summary>The top row beside the coins: right of the timer, left of the coin counter.</summary>
    const float TimerHalfWidth = 150f, CoinsLeft = 278f, TopRowY = 14f;

    Vector2 _laidOut = new(-1);

    /// <summary>Whether the map has room in this window.</summary>
    public bool MapFits { get; private set; }
    /// <summary>Whether the hint has room (a window both flat and narrow has none).</summary>
    public bool HintFits { get; private set; } = true;

    /// <summary>The narrowest the hint can be and still say "Roundabout in 150 m: 2nd exit" in two lines.</summary>
    public const float MinHintWidth = 200f;

    protected override void Start() => Arrange();
    protected override void LateUpdate() => Arrange();

    void Arrange()
    {
        if (canvas == null || hint == null) return;
        var scale = canvas.Scale > 0f ? canvas.Scale : 1f;
        var size = new Vector2(Host.ScreenWidth / scale, Host.ScreenHeight / scale);
        if (size == _laidOut) return;
        _laidOut = size;

        var width = MathF.Min(ColumnWidth, SideRoom - Margin);
        var room = size.Y - ColumnBottom - ColumnTop;
        if (room >= HintHeight)
        {
            Place(hint, new Vector2(size.X - Margin - width, ColumnTop), new Vector2(width, HintHeight));
            HintFits = true;
            var mapTop = ColumnTop + HintHeight + Gap;
            var side = MathF.Min(width, size.Y - ColumnBottom - mapTop);
            MapFits = side >= MinMapSize;
            if (map != null) Place(map, new Vector2(size.X - Margin - side, mapTop), new Vector2(side, MathF.Max(0f, side)));
            return;
        }
        // A flat window: the hint between the timer and the coins; no map.
        var left = size.X / 2 + TimerHalfWidth + Gap;
        var right = size.X - CoinsLeft - Gap;
        var w = MathF.Min(ColumnWidth, right - left);
        Place(hint, new Vector2(right - w, TopRowY), new Vector2(MathF.Max(0f, w), HintHeight));
        HintFits = w >= MinHintWidth;
        MapFits = false;
        if (map != null) Place(map, new Vector2(size.X - Margin - MinMapSize, ColumnTop), new Vector2(MinMapSize, MinMapSize));
    }

    static void Place(UiRect r, Vector2 topLeft, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.OffsetMin = topLeft;
        r.OffsetMax = topLeft + size;
    }
}
