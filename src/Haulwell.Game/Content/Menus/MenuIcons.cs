/*
 * Draws the menu icons in code from simple shapes and keeps each finished sprite for reuse. A
 * property calls Make with a name and a drawing routine; the routine runs on the first read, and
 * later reads return the same sprite. Shapes are combined with Union, Intersect or Subtract, then
 * painted with Fill or cut out with Erase, and the order matters because each step works on what
 * is already on the canvas. Positions and sizes are fractions of the icon's side.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using static Haulwell.Game.Content.Art.Canvas;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// The menu icons the art set has no picture for, drawn the same way (128 px, white on transparent for
/// tinting unless a summary says "coloured").
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The canvas needs the whole number and the geometry the float below. All shapes scale from
    /// them, so a new size keeps the proportions.
    /// </summary>
    const int Size = 128;
    const float S = Size;
    /// <summary>
    /// Threads that race for a new name may each create a Lazy, but the dictionary keeps one, and
    /// that one draws only once. Entries are never removed, and a drawing that throws will throw
    /// again on later reads.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> s_cache = new();
    static readonly Color W = Color.White;
    /// <summary>
    /// Turns fractions into pixels, with y growing downwards: P(0.5f, 0.88f) is (64, 112.64), near
    /// the bottom edge.
    /// </summary>
    static Vector2 P(float x, float y) => new(x * S, y * S);

    /// <summary>
    /// The name is the cache key, so it must be unique to the picture: a second routine under a
    /// used name would never run.
    /// </summary>
    static Sprite Make(string name, Action<Canvas> draw) =>
        s_cache.GetOrAdd(name, n => new Lazy<Sprite>(() =>
        {
            var c = new Canvas(Size, Size);
            draw(c);
            return new Sprite("menu." + n, c.ToTexture("menu." + n));
        })).Value;

    /// <summary>The letter f of the social network.</summary>
    public static Sprite Facebook => Make(nameof(Facebook), c => c.Fill(Union(
        Offset(Polygon(P(0.46f, 0.86f), P(0.46f, 0.36f), P(0.6f, 0.36f), P(0.6f, 0.86f)), 0.01f * S),
        Arc(P(0.7f, 0.36f), 0.17f * S, 0.14f * S, 90, 180),
        RoundRect(P(0.55f, 0.47f), P(0.2f, 0.06f), 0.02f * S),
        RoundRect(P(0.74f, 0.19f), P(0.06f, 0.07f), 0.02f * S)), W));

    /// <summary>A bird in flight.</summary>
    public static Sprite Twitter => Make(nameof(Twitter), c =>
    {
        var body = Union(
            Circle(P(0.6f, 0.42f), 0.14f * S),
            Offset(Polygon(P(0.2f, 0.52f), P(0.5f, 0.36f), P(0.74f, 0.42f), P(0.62f, 0.66f), P(0.38f, 0.74f), P(0.18f, 0.7f), P(0.34f, 0.62f)), 0.02f * S),
            Offset(Polygon(P(0.14f, 0.3f), P(0.44f, 0.42f), P(0.5f, 0.56f), P(0.26f, 0.52f)), 0.015f * S),
            Offset(Polygon(P(0.7f, 0.34f), P(0.88f, 0.3f), P(0.76f, 0.42f)), 0.01f * S));
        c.Fill(body, W);
    });

    /// <summary>Four tiles: the maker's other games.</summary>
    public static Sprite MoreGames => Make(nameof(MoreGames), c =>
    {
        // The second argument of RoundRect is half the size, so the tiles span 0.18 to 0.46 and
        // 0.54 to 0.82, with equal margins and a gap of about 10 pixels.
        foreach (var (x, y) in new[] { (0.32f, 0.32f), (0.68f, 0.32f), (0.32f, 0.68f), (0.68f, 0.68f) })
            c.Fill(RoundRect(P(x, y), P(0.14f, 0.14f), 0.05f * S), W);
    });

    /// <summary>The power symbol: quit.</summary>
    public static Sprite Exit => Make(nameof(Exit), c =>
        c.Fill(Union(Arc(P(0.5f, 0.54f), 0.27f * S, 0.09f * S, 125, 415), Segment(P(0.5f, 0.16f), P(0.5f, 0.46f), 0.09f * S)), W));

    /// <summary>A cup with handles on a stand.</summary>
    public static Sprite Trophy => Make(nameof(Trophy), c =>
    {
        // Arc angles are in degrees with 90 at the top and 180 at the left. The left handle runs
        // from 90 to 290 through the left side; the right one mirrors it, as 180 - 290 is -110.
        var cup = Union(
            Offset(Polygon(P(0.3f, 0.16f), P(0.7f, 0.16f), P(0.66f, 0.44f), P(0.56f, 0.56f), P(0.44f, 0.56f), P(0.34f, 0.44f)), 0.02f * S),
            Arc(P(0.28f, 0.3f), 0.1f * S, 0.045f * S, 90, 290),
            Arc(P(0.72f, 0.3f), 0.1f * S, 0.045f * S, -110, 90),
            RoundRect(P(0.5f, 0.65f), P(0.05f, 0.08f), 0.01f * S),
            RoundRect(P(0.5f, 0.78f), P(0.17f, 0.05f), 0.02f * S),
            RoundRect(P(0.5f, 0.86f), P(0.22f, 0.04f), 0.02f * S));
        c.Fill(cup, W);
        // Cut after the cup is filled, so the star is a transparent hole that tinting leaves open.
        c.Erase(Star(P(0.5f, 0.33f), 0.1f * S, 0.045f * S));
    });

    /// <summary>A shield with a tick: privacy.</summary>
    public static Sprite Shield => Make(nameof(Shield), c =>
    {
        c.Fill(Offset(Polygon(P(0.5f, 0.12f), P(0.8f, 0.24f), P(0.76f, 0.58f), P(0.5f, 0.88f), P(0.24f, 0.58f), P(0.2f, 0.24f)), 0.03f * S), W);
        // The first argument is the line's width; the points go down to the tick's corner and up
        // to its longer end.
        c.Erase(Polyline(0.08f * S, P(0.36f, 0.5f), P(0.47f, 0.61f), P(0.66f, 0.38f)));
    });

    /// <summary>A map pin: the levels.</summary>
    public static Sprite Levels => Make(nameof(Levels), c =>
    {
        c.Fill(Union(Circle(P(0.5f, 0.38f), 0.24f * S), Offset(Polygon(P(0.3f, 0.48f), P(0.7f, 0.48f), P(0.5f, 0.88f)), 0.01f * S)), W);
        // Shares its centre with the pin's round head, leaving an even ring.
        c.Erase(Circle(P(0.5f, 0.38f), 0.1f * S));
    });

    /// <summary>A truck seen from the side: the trucks.</summary>
    public static Sprite Truck => Make(nameof(Truck), c =>
    {
        var truck = Union(
            RoundRect(P(0.37f, 0.46f), P(0.27f, 0.16f), 0.03f * S),
            Offset(Polygon(P(0.68f, 0.34f), P(0.8f, 0.34f), P(0.9f, 0.5f), P(0.9f, 0.66f), P(0.68f, 0.66f)), 0.02f * S),
            RoundRect(P(0.5f, 0.66f), P(0.4f, 0.03f), 0.01f * S));
        c.Fill(truck, W);
        c.Erase(Offset(Polygon(P(0.72f, 0.39f), P(0.79f, 0.39f), P(0.85f, 0.5f), P(0.72f, 0.5f)), 0.005f * S));
        foreach (var x in new[] { 0.24f, 0.38f, 0.76f })
        {
            // Clears a slightly larger circle before the wheel is drawn, leaving a gap of about
            // 2.5 pixels (0.02 * 128); without it the white wheel would merge into the white body.
            c.Erase(Circle(P(x, 0.72f), 0.085f * S));
            c.Fill(Circle(P(x, 0.72f), 0.065f * S), W);
        }
    });

    /// <summary>A paint drop.</summary>
    public static Sprite Paint => Make(nameof(Paint), c =>
        c.Fill(Union(Circle(P(0.5f, 0.6f), 0.24f * S), Offset(Polygon(P(0.3f, 0.5f), P(0.5f, 0.12f), P(0.7f, 0.5f)), 0.01f * S)), W));

    /// <summary>
    /// The icon of a promoted app, coloured: a rounded tile in the app's colour with its vehicle.
    /// Kinds: "coach", "forklift", "tow"; anything else gets a plain tile.
    /// </summary>
    public static Sprite App(string kind) => Make("app." + kind, c =>
    {
        // Matching is exact and case-sensitive, so "Coach" would get the grey default.
        var (top, bottom) = kind switch
        {
            "coach" => (Color.FromHex(0x42A5F5), Color.FromHex(0x1565C0)),
            "forklift" => (Color.FromHex(0xFFCA28), Color.FromHex(0xEF6C00)),
            "tow" => (Color.FromHex(0xEF5350), Color.FromHex(0xB71C1C)),
            _ => (Color.FromHex(0x90A4AE), Color.FromHex(0x455A64)),
        };
        var tile = RoundRect(P(0.5f, 0.5f), P(0.48f, 0.48f), 0.2f * S);
        // The colour is worked out per point: p.Y / S goes from 0 at the top to 1 at the bottom,
        // blending one colour into the other.
        c.Fill(tile, p => Color.Lerp(top, bottom, p.Y / S));
        // A dark band for the vehicle to stand on. The lambda is zero or less inside, so it covers
        // y from 0.74 to 0.86 of the side: 0.8 gives -0.06 * S, while 0.7 gives 0.04 * S and is
        // outside. Intersecting with the tile keeps the band within its edges.
        c.Fill(Intersect(tile, p => MathF.Max(0.74f * S - p.Y, p.Y - 0.86f * S)), new Color(0.15f, 0.17f, 0.2f));
        var dark = new Color(0.1f, 0.1f, 0.12f);
        // There is no default case: an unknown kind keeps the tile and band without a vehicle.
        switch (kind)
        {
            case "coach":
                c.Fill(RoundRect(P(0.5f, 0.52f), P(0.36f, 0.17f), 0.06f * S), W);
                // Window centres fall at 0.25, 0.40, 0.55 and 0.70, with 0.04 between neighbouring
                // panes.
                for (var i = 0; i < 4; i++) c.Fill(RoundRect(P(0.25f + i * 0.15f, 0.46f), P(0.055f, 0.06f), 0.015f * S), Color.FromHex(0x263238));
                foreach (var x in new[] { 0.3f, 0.7f }) c.Fill(Circle(P(x, 0.7f), 0.07f * S), dark);
                break;
            case "forklift":
                c.Fill(RoundRect(P(0.44f, 0.56f), P(0.2f, 0.12f), 0.04f * S), W);
                // Subtract opens the cab before it is painted, so the tile's colour shows through;
                // Erase would cut through the tile as well.
                c.Fill(Subtract(RoundRect(P(0.42f, 0.36f), P(0.14f, 0.12f), 0.02f * S), RoundRect(P(0.42f, 0.38f), P(0.1f, 0.09f), 0.01f * S)), W);
                c.Fill(RoundRect(P(0.7f, 0.47f), P(0.025f, 0.26f), 0.01f * S), Color.FromHex(0x37474F));
                // The fork starts at 0.70, the middle of the mast, so the two join.
                c.Fill(RoundRect(P(0.8f, 0.7f), P(0.1f, 0.02f), 0.01f * S), Color.FromHex(0x37474F));
                foreach (var x in new[] { 0.32f, 0.56f }) c.Fill(Circle(P(x, 0.7f), 0.07f * S), dark);
                break;
            case "tow":
                c.Fill(RoundRect(P(0.6f, 0.56f), P(0.22f, 0.1f), 0.03f * S), W);
                c.Fill(Offset(Polygon(P(0.5f, 0.32f), P(0.7f, 0.32f), P(0.76f, 0.46f), P(0.5f, 0.46f)), 0.02f * S), W);
                c.Fill(Segment(P(0.42f, 0.5f), P(0.2f, 0.3f), 0.04f * S), Color.FromHex(0x263238));
                // The lower half circle, from 180 through the bottom to 360, forms the hook below
                // the boom's upper end.
                c.Fill(Arc(P(0.2f, 0.38f), 0.06f * S, 0.03f * S, 180, 360), Color.FromHex(0x263238));
                foreach (var x in new[] { 0.46f, 0.74f }) c.Fill(Circle(P(x, 0.7f), 0.07f * S), dark);
                break;
        }
    });
}
