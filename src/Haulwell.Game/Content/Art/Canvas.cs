using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>Signed distance (pixels, negative inside) of a point in canvas pixel space.</summary>
public delegate float Shape(Vector2 p);

/// <summary>
/// A small raster for drawing icons from signed-distance shapes; coverage comes from the distance, so every edge is
/// anti-aliased over about one pixel. Coordinates are pixels, y down.
/// </summary>
public sealed class Canvas
{
    readonly Vector4[] _px; // straight (not premultiplied) RGBA
    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        _px = new Vector4[width * height];
    }

    static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>Paints <paramref name="shape"/> with a colour over what is there.</summary>
    public Canvas Fill(Shape shape, Color colour) => Fill(shape, _ => colour);

    /// <summary>Paints with a colour that may vary across the canvas (gradients).</summary>
    public Canvas Fill(Shape shape, Func<Vector2, Color> colourAt)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Coverage(shape(p));
                if (cov <= 0) continue;
                var c = colourAt(p);
                float a = cov * c.A;
                ref var d = ref _px[y * Width + x];
                float outA = a + d.W * (1 - a);
                if (outA <= 1e-6f) continue;
                var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
                d = new Vector4(rgb, outA);
            }
        return this;
    }

    /// <summary>Cuts <paramref name="shape"/> out (makes it transparent).</summary>
    public Canvas Erase(Shape shape)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cov = Coverage(shape(new Vector2(x + 0.5f, y + 0.5f)));
                if (cov > 0) _px[y * Width + x].W *= 1 - cov;
            }
        return this;
    }

    public Color this[int x, int y] { get { var v = _px[y * Width + x]; return new Color(v.X, v.Y, v.Z, v.W); } }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(name, Width, Height) { Repeat = false, Filter = true };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var v = _px[y * Width + x];
                t.SetPixel(x, y, v.W <= 0 ? Color.Clear : new Color(v.X, v.Y, v.Z, v.W));
            }
        t.Apply();
        return t;
    }

    // ---------------------------------------------------------------- shapes

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    /// <summary>Rounded rectangle centred at <paramref name="c"/> with half extents <paramref name="half"/>.</summary>
    public static Shape RoundRect(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - (half - new Vector2(radius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>A stroke from a to b with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float width) => p =>
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
        return (pa - ba * h).Length() - width / 2;
    };

    /// <summary>A stroked polyline with round joints.</summary>
    public static Shape Polyline(float width, params Vector2[] pts)
    {
        var segs = new Shape[pts.Length - 1];
        for (int i = 0; i < segs.Length; i++) segs[i] = Segment(pts[i], pts[i + 1], width);
        return Union(segs);
    }

    /// <summary>A filled simple polygon (any winding).</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>
    /// An arc stroke round <paramref name="c"/>, from angle <paramref name="fromDeg"/> counter-clockwise to <paramref name="toDeg"/>
    /// (0° = right, 90° = up on screen), round ends.
    /// </summary>
    public static Shape Arc(Vector2 c, float r, float width, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180, sweep = (toDeg - fromDeg) * MathF.PI / 180;
        var e0 = c + new Vector2(MathF.Cos(a0), -MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a0 + sweep), -MathF.Sin(a0 + sweep)) * r;
        return p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(-d.Y, d.X) - a0;
            ang = ((ang % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (ang <= sweep) return MathF.Abs(d.Length() - r) - width / 2;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width / 2;
        };
    }

    /// <summary>A regular star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    public static Shape Union(params Shape[] s) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(p));
        return d;
    };

    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));
    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));
    /// <summary>Grows (positive) or shrinks a shape; growing rounds its corners.</summary>
    public static Shape Offset(Shape a, float by) => p => a(p) - by;

    /// <summary>The shape turned by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public static Shape Rotate(Shape a, Vector2 pivot, float degrees)
    {
        float r = -degrees * MathF.PI / 180;
        float cs = MathF.Cos(r), sn = MathF.Sin(r);
        return p =>
        {
            var d = p - pivot;
            return a(pivot + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs));
        };
    }
}
