using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// Fits the HUD's middle messages to the window: they sit between the left column and the coins, as wide as that
/// gap allows (at most <see cref="MaxWidth"/>), one under the other from <see cref="Top"/>.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public UiCanvas? canvas;
    /// <summary>Top to bottom; entries at the same height share a slot (the wrong-side warning and a station's hint).</summary>
    public UiRect[] stack = [];

    public const float Top = 88;
    public const float Gap = 6;
    public const float MaxWidth = 620;
    /// <summary>Room kept free either side for the left column and the coins, reference units.</summary>
    public const float SideRoom = 332;

    Vector2 _laidOut = new(-1);

    protected override void OnCreate() => Arrange();
    protected override void Update() => Arrange();

    void Arrange()
    {
        if (canvas == null) return;
        var size = canvas.ReferenceSizeFor(Host.ScreenWidth, Host.ScreenHeight);
        if (size == _laidOut) return;
        _laidOut = size;
        var width = MathF.Min(MaxWidth, size.X - 2 * SideRoom);
        var y = Top;
        float? slotTop = null;
        for (var i = 0; i < stack.Length; i++)
        {
            var r = stack[i];
            var h = r.OffsetMax.Y - r.OffsetMin.Y;
            // The wrong-side warning and the hint after it share one slot.
            var top = i == 2 && slotTop is { } shared ? shared : y;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
            r.OffsetMin = new Vector2(-width / 2, top);
            r.OffsetMax = new Vector2(width / 2, top + h);
            if (i == 1) slotTop = top;
            y = MathF.Max(y, top + h + Gap);
        }
    }
}
