/*
 * Draws the HUD and menu sprites from signed-distance shapes, each on the first read of its
 * property, and keeps one sprite per name. A property hands its name and a drawing delegate to
 * Make, which paints a square Canvas, turns it into a texture and caches the sprite in s_cache,
 * the state they share. Positions are fractions of the canvas with y down, scaled to pixels by P
 * or S. Order matters inside a drawing: Fill paints over earlier layers, and Erase cuts through
 * what is already painted but not what follows. All and Coloured are written by hand, so a new
 * icon must be entered there too.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Haulwell.Engine;
using static Haulwell.Game.Content.Art.Canvas;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// HUD and menu sprites, drawn at start-up into 128 px textures. Unless a summary says "coloured", an icon is white on
/// transparent, meant to be tinted by its image colour.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Most measures scale with this, but the slice borders and the backgrounds' insets, corner
    /// radii and rims are plain pixels and would have to be changed along with it.
    /// </summary>
    public const int Size = 128;
    /// <summary>9-slice border (pixels on every side) of <see cref="ButtonBackground"/>.</summary>
    public const int ButtonSliceBorder = 40;
    /// <summary>9-slice border of <see cref="PanelBackground"/>.</summary>
    public const int PanelSliceBorder = 32;

    /// <summary>
    /// Holds Lazy wrappers because GetOrAdd may run its factory more than once when threads race;
    /// only the stored wrapper is evaluated, so an icon is drawn once. The key is the name alone,
    /// so two icons sharing a name would both show the first one drawn.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> s_cache = new();
    const float S = Size;
    /// <summary>
    /// Scales without shifting, so it serves for points, offsets and half extents alike: P(0.25f,
    /// 0.5f) is (32, 64).
    /// </summary>
    static Vector2 P(float x, float y) => new(x * S, y * S);
    static readonly Color W = Color.White;

    /// <summary>
    /// Returns the cached sprite, or draws it now on the calling thread. If the drawing throws, the
    /// Lazy keeps the exception and later reads of that icon throw it again.
    /// </summary>
    static Sprite Make(string name, Action<Canvas> draw) =>
        s_cache.GetOrAdd(name, n => new Lazy<Sprite>(() =>
        {
            var c = new Canvas(Size, Size);
            // Must finish before ToTexture, which copies the pixels as they stand; the canvas is
            // not kept for later changes.
            draw(c);
            return new Sprite(n, c.ToTexture("icon." + n));
        })).Value;

    /// <summary>Every icon by name.</summary>
    public static IReadOnlyDictionary<string, Sprite> All => new Dictionary<string, Sprite>
    {
        [nameof(EngineOff)] = EngineOff, [nameof(EngineOn)] = EngineOn,
        [nameof(GearForward)] = GearForward, [nameof(GearReverse)] = GearReverse,
        [nameof(SteerTouch)] = SteerTouch, [nameof(SteerTilt)] = SteerTilt, [nameof(SteerWheel)] = SteerWheel,
        [nameof(Pause)] = Pause, [nameof(Play)] = Play, [nameof(Settings)] = Settings, [nameof(Coin)] = Coin,
        [nameof(FuelPump)] = FuelPump, [nameof(Clock)] = Clock, [nameof(Lock)] = Lock, [nameof(Star)] = Star,
        [nameof(ArrowLeft)] = ArrowLeft, [nameof(ArrowRight)] = ArrowRight, [nameof(Close)] = Close, [nameof(Home)] = Home,
        [nameof(Restart)] = Restart, [nameof(Video)] = Video, [nameof(ShopCart)] = ShopCart, [nameof(Volume)] = Volume,
        [nameof(VolumeOff)] = VolumeOff, [nameof(Check)] = Check, [nameof(ButtonBackground)] = ButtonBackground,
        [nameof(PanelBackground)] = PanelBackground, [nameof(Logo)] = Logo,
    };

    /// <summary>Names of the icons that carry their own colours (not for tinting).</summary>
    public static readonly IReadOnlySet<string> Coloured = new HashSet<string> { nameof(EngineOff), nameof(EngineOn), nameof(Coin), nameof(Logo) };

    /// <summary>
    /// Shared by both engine faces, so the mark stays in place when they are swapped.
    /// </summary>
    static Shape PowerSymbol(float scale = 1)
    {
        // The arc sweeps 290° and leaves a 70° gap centred on straight up, where the bar passes
        // through. The end is written 415, not 55, because Arc needs it above the start: a
        // negative sweep would leave just the two round end dots.
        var c = P(0.5f, 0.53f);
        return Union(Arc(c, 0.24f * S * scale, 0.085f * S * scale, 125, 415), Segment(P(0.5f, 0.53f - 0.34f * scale), P(0.5f, 0.53f - 0.1f * scale), 0.085f * S * scale));
    }

    /// <summary>Engine button face 0 (engine off), coloured: dark red push button with a white power mark.</summary>
    public static Sprite EngineOff => Make(nameof(EngineOff), c =>
    {
        var centre = P(0.5f, 0.5f);
        c.Fill(Circle(centre, 0.47f * S), Color.FromHex(0x2B2E33));
        // The gradient runs over the whole canvas, 0 at the top and 1 at the bottom. The face is
        // 0.05 narrower in radius than the dark disc below it, which leaves a bezel of about 6 px.
        c.Fill(Circle(centre, 0.42f * S), p => Color.Lerp(Color.FromHex(0xE53935), Color.FromHex(0x8E1B1B), p.Y / S));
        c.Fill(Ring(centre, 0.42f * S, 0.02f * S), Color.FromHex(0xFF8A80, 0.6f));
        c.Fill(PowerSymbol(), W);
    });

    /// <summary>Engine button face 1 (engine on), coloured: glowing green push button with a white power mark.</summary>
    public static Sprite EngineOn => Make(nameof(EngineOn), c =>
    {
        var centre = P(0.5f, 0.5f);
        // Radius 63 of a possible 64 leaves a pixel for the soft edge. The opaque disc painted
        // next hides the glow except for a band of about 3 px.
        c.Fill(Circle(centre, 0.5f * S - 1), Color.FromHex(0x69F0AE, 0.35f));
        c.Fill(Circle(centre, 0.47f * S), Color.FromHex(0x2B2E33));
        c.Fill(Circle(centre, 0.42f * S), p => Color.Lerp(Color.FromHex(0x66BB6A), Color.FromHex(0x1B5E20), p.Y / S));
        c.Fill(Ring(centre, 0.42f * S, 0.02f * S), Color.FromHex(0xB9F6CA, 0.7f));
        c.Fill(PowerSymbol(), W);
    });

    /// <summary>
    /// The frame is the outer rectangle less one 0.07 smaller on each side, so it is about 9 px
    /// thick and its middle stays transparent for the letter.
    /// </summary>
    static void GearFrame(Canvas c) => c.Fill(Subtract(RoundRect(P(0.5f, 0.5f), P(0.44f, 0.44f), 0.14f * S), RoundRect(P(0.5f, 0.5f), P(0.37f, 0.37f), 0.09f * S)), W);

    /// <summary>Gear button, forward face: the letter D in a rounded frame.</summary>
    public static Sprite GearForward => Make(nameof(GearForward), c =>
    {
        GearFrame(c);
        float w = 0.11f * S;
        // The half circle has radius 0.22 round y 0.5, so its ends meet the two bars at y 0.28 and
        // 0.72. Joining the strokes in one Union keeps their soft edges from being blended twice
        // where they overlap.
        c.Fill(Union(
            Segment(P(0.36f, 0.28f), P(0.36f, 0.72f), w),
            Segment(P(0.36f, 0.28f), P(0.48f, 0.28f), w),
            Segment(P(0.36f, 0.72f), P(0.48f, 0.72f), w),
            Arc(P(0.48f, 0.5f), 0.22f * S, w, -90, 90)), W);
    });

    /// <summary>Gear button, reverse face: the letter R in a rounded frame.</summary>
    public static Sprite GearReverse => Make(nameof(GearReverse), c =>
    {
        GearFrame(c);
        float w = 0.11f * S;
        // The bowl has radius 0.12 round y 0.4, so it ends on the bars at 0.28 and 0.52; moving a
        // bar means changing the arc as well.
        c.Fill(Union(
            Segment(P(0.36f, 0.28f), P(0.36f, 0.72f), w),
            Segment(P(0.36f, 0.28f), P(0.5f, 0.28f), w),
            Segment(P(0.36f, 0.52f), P(0.5f, 0.52f), w),
            Arc(P(0.5f, 0.4f), 0.12f * S, w, -90, 90),
            Segment(P(0.5f, 0.54f), P(0.64f, 0.72f), w)), W);
    });

    /// <summary>
    /// Takes tip and size in pixels. The final Offset grows the triangle by about 2.5 px on all
    /// sides, so the drawn point reaches slightly past tip.
    /// </summary>
    static Shape ArrowHead(Vector2 tip, float dir, float size)
    {
        // filled triangle pointing along dir (+1 right, −1 left)
        return Offset(Polygon(tip, tip + new Vector2(-dir * size, -size * 0.8f), tip + new Vector2(-dir * size, size * 0.8f)), 0.02f * S);
    }

    /// <summary>Steering mode: touch arrows (two arrow buttons).</summary>
    public static Sprite SteerTouch => Make(nameof(SteerTouch), c =>
    {
        foreach (var (x, dir) in new[] { (0.27f, -1f), (0.73f, 1f) })
        {
            c.Fill(RoundRect(P(x, 0.5f), P(0.2f, 0.3f), 0.07f * S), W.WithAlpha(0.35f));
            // Moving the tip 0.11 outward roughly centres the 0.2 long head on its pad: the left
            // one runs from 0.16 to 0.36 on a pad centred at 0.27.
            c.Fill(ArrowHead(P(x + dir * 0.11f, 0.5f), dir, 0.2f * S), W);
        }
    });

    /// <summary>Steering mode: tilt the device (a tilted phone between two curved arrows).</summary>
    public static Sprite SteerTilt => Make(nameof(SteerTilt), c =>
    {
        var centre = P(0.5f, 0.52f);
        // The screen cut-out sits 0.01 above centre, which leaves a thicker edge below (0.07) than
        // above (0.05).
        var phone = Subtract(RoundRect(centre, P(0.13f, 0.24f), 0.05f * S), RoundRect(centre + P(0, -0.01f), P(0.095f, 0.18f), 0.02f * S));
        phone = Union(phone, Circle(centre + P(0, 0.205f), 0.018f * S));
        // The phone is built upright and turned as one shape, so its parts can be placed without
        // regard to the tilt.
        c.Fill(Rotate(phone, centre, 20), W);
        float w = 0.065f * S;
        // The two arcs mirror each other about the vertical: 120 to 165 on the left answers 15 to
        // 60 on the right.
        c.Fill(Arc(centre, 0.38f * S, w, 120, 165), W);
        c.Fill(Arc(centre, 0.38f * S, w, 15, 60), W);
        // arrow heads at the lower ends of the arcs
        var l = centre + new Vector2(MathF.Cos(165 * MathF.PI / 180), -MathF.Sin(165 * MathF.PI / 180)) * 0.38f * S;
        // Repeats Arc's own end point formula, with the sine negated because y runs down, so
        // radius and angle here must match the arc above.
        var r = centre + new Vector2(MathF.Cos(15 * MathF.PI / 180), -MathF.Sin(15 * MathF.PI / 180)) * 0.38f * S;
        c.Fill(Polygon(l + P(-0.07f, 0.0f), l + P(0.07f, 0.0f), l + P(0, 0.1f)), W);
        c.Fill(Polygon(r + P(-0.07f, 0.0f), r + P(0.07f, 0.0f), r + P(0, 0.1f)), W);
    });

    /// <summary>Steering mode: on-screen steering wheel.</summary>
    public static Sprite SteerWheel => Make(nameof(SteerWheel), c =>
    {
        var centre = P(0.5f, 0.5f);
        c.Fill(Ring(centre, 0.37f * S, 0.1f * S), W);
        c.Fill(Circle(centre, 0.1f * S), W);
        float w = 0.085f * S;
        // The spokes end at 0.36, inside the rim's band of 0.32 to 0.42, so their round ends do
        // not show.
        c.Fill(Union(Segment(centre, centre + P(-0.36f, 0.03f), w), Segment(centre, centre + P(0.36f, 0.03f), w), Segment(centre, centre + P(0, 0.36f), w)), W);
    });

    /// <summary>Pause: two bars.</summary>
    public static Sprite Pause => Make(nameof(Pause), c =>
        c.Fill(Union(RoundRect(P(0.36f, 0.5f), P(0.09f, 0.3f), 0.035f * S), RoundRect(P(0.64f, 0.5f), P(0.09f, 0.3f), 0.035f * S)), W));

    /// <summary>Play: a rounded triangle pointing right.</summary>
    public static Sprite Play => Make(nameof(Play), c =>
        c.Fill(Offset(Polygon(P(0.34f, 0.24f), P(0.76f, 0.5f), P(0.34f, 0.76f)), 0.04f * S), W));

    /// <summary>Settings: a cog.</summary>
    public static Sprite Settings => Make(nameof(Settings), c =>
    {
        var centre = P(0.5f, 0.5f);
        var teeth = new List<Shape> { Circle(centre, 0.3f * S) };
        // Each tooth is made at the top and turned about the cog's centre in 45° steps. Its root
        // starts at 0.25, inside the 0.3 disc, so no gap opens between them.
        for (int i = 0; i < 8; i++)
            teeth.Add(Rotate(RoundRect(centre + P(0, -0.34f), P(0.07f, 0.09f), 0.02f * S), centre, i * 45));
        // The hole is subtracted after the union; taken from the disc alone it would still depend
        // on no tooth reaching it.
        c.Fill(Subtract(Union([.. teeth]), Circle(centre, 0.13f * S)), W);
    });

    /// <summary>Coin, coloured: gold with a raised rim and a star.</summary>
    public static Sprite Coin => Make(nameof(Coin), c =>
    {
        var centre = P(0.5f, 0.5f);
        c.Fill(Circle(centre, 0.46f * S), Color.FromHex(0xB8860B));
        // Adding x and y makes the gradient diagonal, lightest at the upper left, where the
        // highlight arc below is drawn too.
        c.Fill(Circle(centre, 0.42f * S), p => Color.Lerp(Color.FromHex(0xFFE082), Color.FromHex(0xF9A825), (p.Y + p.X) / (2 * S)));
        c.Fill(Ring(centre, 0.33f * S, 0.03f * S), Color.FromHex(0xE09B00));
        // Star means the Canvas shape here, since the sprite property of that name cannot be
        // invoked.
        c.Fill(Offset(Star(centre + P(0, 0.01f), 0.22f * S, 0.1f * S), 0.01f * S), Color.FromHex(0xE65100, 0.85f));
        c.Fill(Arc(centre, 0.37f * S, 0.04f * S, 100, 160), W.WithAlpha(0.7f));
    });

    /// <summary>Fuel pump with its hose and nozzle.</summary>
    public static Sprite FuelPump => Make(nameof(FuelPump), c =>
    {
        var body = RoundRect(P(0.4f, 0.55f), P(0.2f, 0.33f), 0.05f * S);
        c.Fill(body, W);
        // Has to follow the body, as Erase only affects what is already painted.
        c.Erase(RoundRect(P(0.4f, 0.4f), P(0.12f, 0.09f), 0.02f * S));
        c.Fill(RoundRect(P(0.4f, 0.88f), P(0.26f, 0.04f), 0.02f * S), W);
        float w = 0.06f * S;
        // The hose goes down to (0.8, 0.7), the arc from 180 to 360 carries it round the bottom to
        // (0.64, 0.7), and the last segment rises to the nozzle end.
        c.Fill(Union(
            Polyline(w, P(0.6f, 0.3f), P(0.72f, 0.3f), P(0.8f, 0.38f), P(0.8f, 0.7f)),
            Arc(P(0.72f, 0.7f), 0.08f * S, w, 180, 360),
            Segment(P(0.64f, 0.7f), P(0.64f, 0.55f), w)), W);
        c.Fill(RoundRect(P(0.78f, 0.26f), P(0.06f, 0.05f), 0.015f * S), W);
    });

    /// <summary>Clock: face, ticks and hands.</summary>
    public static Sprite Clock => Make(nameof(Clock), c =>
    {
        var centre = P(0.5f, 0.5f);
        c.Fill(Ring(centre, 0.38f * S, 0.08f * S), W);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // Sine for x and minus cosine for y put tick 0 at twelve o'clock and run clockwise.
            // Ticks 0, 3, 6 and 9 reach further inward, to 0.22 instead of 0.25.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            c.Fill(Segment(centre + d * 0.27f * S, centre + d * (i % 3 == 0 ? 0.22f : 0.25f) * S, 0.03f * S), W);
        }
        c.Fill(Union(Segment(centre, centre + P(0, -0.22f), 0.06f * S), Segment(centre, centre + P(0.15f, 0.06f), 0.06f * S), Circle(centre, 0.05f * S)), W);
    });

    /// <summary>Padlock.</summary>
    public static Sprite Lock => Make(nameof(Lock), c =>
    {
        float w = 0.09f * S;
        // The legs run down to 0.5, past the body's top edge at 0.44, so shackle and body join
        // without a seam.
        c.Fill(Union(Arc(P(0.5f, 0.38f), 0.17f * S, w, 0, 180), Segment(P(0.33f, 0.38f), P(0.33f, 0.5f), w), Segment(P(0.67f, 0.38f), P(0.67f, 0.5f), w)), W);
        c.Fill(RoundRect(P(0.5f, 0.66f), P(0.29f, 0.22f), 0.06f * S), W);
        c.Erase(Union(Circle(P(0.5f, 0.62f), 0.055f * S), RoundRect(P(0.5f, 0.71f), P(0.025f, 0.07f), 0.02f * S)));
    });

    /// <summary>Five-pointed star.</summary>
    public static Sprite Star => Make(nameof(Star), c => c.Fill(Offset(Canvas.Star(P(0.5f, 0.53f), 0.4f * S, 0.17f * S), 0.025f * S), W));

    static Shape ChunkyArrow(float dir)
    {
        float cx = 0.5f;
        // Mirrors x about the middle: with dir -1 the tip at 0.82 lands on 0.18. Mirroring
        // reverses the winding, which Polygon accepts.
        Vector2 Q(float x, float y) => P(cx + dir * (x - cx), y);
        return Offset(Polygon(Q(0.2f, 0.4f), Q(0.5f, 0.4f), Q(0.5f, 0.2f), Q(0.82f, 0.5f), Q(0.5f, 0.8f), Q(0.5f, 0.6f), Q(0.2f, 0.6f)), 0.03f * S);
    }

    public static Sprite ArrowLeft => Make(nameof(ArrowLeft), c => c.Fill(ChunkyArrow(-1), W));
    public static Sprite ArrowRight => Make(nameof(ArrowRight), c => c.Fill(ChunkyArrow(1), W));

    /// <summary>Close: a bold X.</summary>
    public static Sprite Close => Make(nameof(Close), c =>
        c.Fill(Union(Segment(P(0.26f, 0.26f), P(0.74f, 0.74f), 0.13f * S), Segment(P(0.74f, 0.26f), P(0.26f, 0.74f), 0.13f * S)), W));

    /// <summary>Home: a house with a door.</summary>
    public static Sprite Home => Make(nameof(Home), c =>
    {
        c.Fill(Offset(Polygon(P(0.5f, 0.14f), P(0.88f, 0.48f), P(0.12f, 0.48f)), 0.02f * S), W);
        c.Fill(RoundRect(P(0.5f, 0.65f), P(0.27f, 0.21f), 0.03f * S), W);
        // The door reaches 0.87, just past the wall's foot at 0.86, so it is open at the bottom.
        c.Erase(RoundRect(P(0.5f, 0.74f), P(0.075f, 0.13f), 0.02f * S));
    });

    /// <summary>Restart: a circular arrow.</summary>
    public static Sprite Restart => Make(nameof(Restart), c =>
    {
        var centre = P(0.5f, 0.52f);
        float r = 0.3f * S;
        // Sweeps 270° from 130 round to 400, that is 40 plus a full turn, leaving the gap at the
        // top; the head sits at the 130 end.
        c.Fill(Arc(centre, r, 0.1f * S, 130, 400), W);
        var end = centre + new Vector2(MathF.Cos(130 * MathF.PI / 180), -MathF.Sin(130 * MathF.PI / 180)) * r;
        c.Fill(Offset(Polygon(end + P(-0.13f, -0.06f), end + P(0.09f, -0.1f), end + P(0.02f, 0.12f)), 0.01f * S), W);
    });

    /// <summary>Video: a film clapperboard.</summary>
    public static Sprite Video => Make(nameof(Video), c =>
    {
        c.Fill(RoundRect(P(0.5f, 0.62f), P(0.36f, 0.24f), 0.05f * S), W);
        c.Erase(Offset(Polygon(P(0.43f, 0.52f), P(0.62f, 0.62f), P(0.43f, 0.72f)), 0.01f * S));
        // Turned about its lower left corner by a negative angle, so the right end lifts like an
        // open clapper.
        var stick = Rotate(RoundRect(P(0.5f, 0.27f), P(0.37f, 0.07f), 0.02f * S), P(0.14f, 0.34f), -12);
        c.Fill(stick, W);
        // Intersecting each slanted bar with the stick keeps the cuts off the board below.
        for (int i = 0; i < 4; i++)
            c.Erase(Intersect(stick, Rotate(RoundRect(P(0.24f + i * 0.17f, 0.27f), P(0.035f, 0.12f), 0), P(0.24f + i * 0.17f, 0.27f), 30)));
        c.Fill(RoundRect(P(0.5f, 0.385f), P(0.36f, 0.03f), 0.01f * S), W);
    });

    /// <summary>Shop: a shopping cart.</summary>
    public static Sprite ShopCart => Make(nameof(ShopCart), c =>
    {
        float w = 0.07f * S;
        c.Fill(Polyline(w, P(0.1f, 0.22f), P(0.22f, 0.22f), P(0.32f, 0.66f), P(0.78f, 0.66f)), W);
        var basket = Polygon(P(0.26f, 0.3f), P(0.88f, 0.3f), P(0.8f, 0.58f), P(0.32f, 0.58f));
        c.Fill(Offset(basket, 0.01f * S), W);
        // The bars are taller than the basket, but clipping them to a basket shrunk by 0.05 leaves
        // a solid rim round the slots.
        foreach (var x in new[] { 0.45f, 0.6f, 0.74f })
            c.Erase(Intersect(Offset(basket, -0.05f * S), RoundRect(P(x, 0.44f), P(0.025f, 0.2f), 0)));
        c.Fill(Circle(P(0.38f, 0.8f), 0.07f * S), W);
        c.Fill(Circle(P(0.72f, 0.8f), 0.07f * S), W);
    });

    /// <summary>
    /// Shared by Volume and VolumeOff, so the speaker does not move when one replaces the other.
    /// </summary>
    static Shape Speaker() => Offset(Polygon(P(0.14f, 0.4f), P(0.3f, 0.4f), P(0.5f, 0.22f), P(0.5f, 0.78f), P(0.3f, 0.6f), P(0.14f, 0.6f)), 0.02f * S);

    /// <summary>Volume: a speaker with sound waves.</summary>
    public static Sprite Volume => Make(nameof(Volume), c =>
    {
        c.Fill(Speaker(), W);
        // Both waves are centred on the speaker's mouth. A negative start angle is fine, since Arc
        // measures angles from the start and wraps them.
        c.Fill(Arc(P(0.5f, 0.5f), 0.14f * S, 0.065f * S, -45, 45), W);
        c.Fill(Arc(P(0.5f, 0.5f), 0.28f * S, 0.065f * S, -50, 50), W);
    });

    /// <summary>Volume off: the speaker with a cross.</summary>
    public static Sprite VolumeOff => Make(nameof(VolumeOff), c =>
    {
        c.Fill(Speaker(), W);
        c.Fill(Union(Segment(P(0.62f, 0.38f), P(0.86f, 0.62f), 0.07f * S), Segment(P(0.86f, 0.38f), P(0.62f, 0.62f), 0.07f * S)), W);
    });

    /// <summary>Check mark.</summary>
    public static Sprite Check => Make(nameof(Check), c => c.Fill(Polyline(0.13f * S, P(0.2f, 0.52f), P(0.42f, 0.74f), P(0.82f, 0.3f)), W));

    /// <summary>
    /// Button background for 9-slice scaling (<see cref="ButtonSliceBorder"/> px borders): a white rounded rectangle,
    /// slightly darker towards the bottom, with a light top edge.
    /// </summary>
    public static Sprite ButtonBackground => Make(nameof(ButtonBackground), c =>
    {
        // The 2 px inset leaves room for the soft edge. Inset plus radius is 32, within the 40 px
        // slice border, so scaling does not stretch the corners; keep it so when changing either.
        var rect = RoundRect(P(0.5f, 0.5f), P(0.5f, 0.5f) - new Vector2(2), 30);
        c.Fill(rect, p => new Color(1, 1, 1) * (1f - 0.18f * (p.Y / S)));
        // a slightly darker rim keeps the edge crisp once tinted
        c.Fill(Subtract(rect, Offset(rect, -3)), new Color(0.78f, 0.78f, 0.78f));
    });

    /// <summary>Panel background for 9-slice scaling (<see cref="PanelSliceBorder"/> px borders): white, a touch translucent, with a solid rim.</summary>
    public static Sprite PanelBackground => Make(nameof(PanelBackground), c =>
    {
        // The same rule as for the button: 2 plus 24 is 26, inside the 32 px border.
        var rect = RoundRect(P(0.5f, 0.5f), P(0.5f, 0.5f) - new Vector2(2), 24);
        c.Fill(rect, W.WithAlpha(0.9f));
        // Subtracting the rectangle shrunk by 4 px leaves a band 4 px wide, painted opaque over
        // the translucent body.
        c.Fill(Subtract(rect, Offset(rect, -4)), W);
    });

    /// <summary>Game emblem, coloured: a white truck silhouette on an orange disc above a road stripe.</summary>
    public static Sprite Logo => Make(nameof(Logo), c =>
    {
        var centre = P(0.5f, 0.5f);
        c.Fill(Circle(centre, 0.49f * S), Color.FromHex(0x263238));
        c.Fill(Circle(centre, 0.45f * S), p => Color.Lerp(Color.FromHex(0xFFB74D), Color.FromHex(0xE65100), p.Y / S));
        c.Fill(Ring(centre, 0.45f * S, 0.025f * S), W.WithAlpha(0.9f));
        // road
        c.Fill(Intersect(Circle(centre, 0.45f * S), p => MathF.Max(0.7f * S - p.Y, p.Y - 0.8f * S)), Color.FromHex(0x37474F));
        // The dashes, centred at x 0.2, 0.4, 0.6 and 0.8, all lie within the disc at this height,
        // so they need no clipping as the road does.
        for (int i = 0; i < 4; i++)
            c.Fill(RoundRect(P(0.2f + i * 0.2f, 0.75f), P(0.05f, 0.012f), 0.01f * S), Color.FromHex(0xFFEE58));
        // truck: trailer box, cab, wheels
        var truck = Union(
            RoundRect(P(0.4f, 0.47f), P(0.24f, 0.13f), 0.02f * S),
            Offset(Polygon(P(0.67f, 0.36f), P(0.78f, 0.36f), P(0.84f, 0.48f), P(0.84f, 0.62f), P(0.67f, 0.62f)), 0.015f * S),
            RoundRect(P(0.5f, 0.62f), P(0.34f, 0.025f), 0.01f * S));
        c.Fill(truck, W);
        // Erase clears the layers below as well, so the cab window is a hole through the disc and
        // shows whatever lies behind the sprite.
        c.Erase(Offset(Polygon(P(0.71f, 0.4f), P(0.77f, 0.4f), P(0.8f, 0.48f), P(0.71f, 0.48f)), 0.005f * S));
        // Painted last so that the wheels cover the chassis; they reach down to 0.705, just
        // touching the road that starts at 0.7.
        foreach (var x in new[] { 0.26f, 0.36f, 0.72f })
        {
            c.Fill(Circle(P(x, 0.65f), 0.055f * S), Color.FromHex(0x212121));
            c.Fill(Circle(P(x, 0.65f), 0.022f * S), Color.FromHex(0xBDBDBD));
        }
    });
}
