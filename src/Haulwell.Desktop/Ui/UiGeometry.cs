using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Desktop.Ui;

/// <summary>A point of a UI shape and how much of the pixel the shape covers there (0 at an antialiased rim).</summary>
public struct ShapeVertex
{
    public Vector2 P;
    public float Coverage;
    public ShapeVertex(Vector2 p, float coverage) { P = p; Coverage = coverage; }
}

/// <summary>Receives the triangles of a shape.</summary>
public interface ITriangleSink
{
    void Triangle(in ShapeVertex a, in ShapeVertex b, in ShapeVertex c);
}

/// <summary>The part of an image a fill shows: none, a share cut from one side, or a pie sector.</summary>
public readonly struct FillRegion
{
    public readonly FillMethod Method;
    public readonly float Amount;
    public readonly int Origin;
    public readonly bool Clockwise;
    public FillRegion(FillMethod method, float amount, int origin, bool clockwise)
    {
        Method = method; Amount = Math.Clamp(amount, 0f, 1f); Origin = origin; Clockwise = clockwise;
    }
    public static FillRegion Full => new(FillMethod.None, 1, 0, true);
    public bool IsEmpty => Method != FillMethod.None && Amount <= 0f;
    public bool IsFull => Method == FillMethod.None || Amount >= 1f;
}

/// <summary>
/// Builds UI shapes as convex polygons: rounded rectangles (a radius of 0 is a plain one) with a one-pixel
/// antialiased rim, outlines, and the part a fill shows (clipped by half-planes; a pie sector is cut into
/// quarter-turn wedges so that every piece stays convex). Screen pixels, y down.
/// </summary>
public sealed class UiGeometry
{
    const int MaxPoints = 4 * 26;
    readonly Vector2[] _a = new Vector2[MaxPoints], _b = new Vector2[MaxPoints], _c = new Vector2[MaxPoints], _d = new Vector2[MaxPoints];
    readonly ShapeVertex[] _poly = new ShapeVertex[MaxPoints + 16], _tmp = new ShapeVertex[MaxPoints + 16];
    readonly (Vector2 N, float D)[] _planes = new (Vector2, float)[2];

    /// <summary>Arc segments per corner for a radius in pixels: short enough edges that the curve looks round.</summary>
    public static int SegmentsFor(float radius) => radius < 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radius * MathF.PI / 2f / 2.5f), 1, 24);

    /// <summary>The outline of a rounded rectangle, clockwise on screen from the left end of the top-left arc.</summary>
    public static int RoundedRect(Rect r, float radius, int segments, Span<Vector2> into)
    {
        // Without arc segments a corner is the sharp corner itself.
        radius = segments == 0 ? 0 : Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        var n = 0;
        Corner(new Vector2(r.X + radius, r.Y + radius), MathF.PI, radius, segments, into, ref n);
        Corner(new Vector2(r.Right - radius, r.Y + radius), MathF.PI * 1.5f, radius, segments, into, ref n);
        Corner(new Vector2(r.Right - radius, r.Bottom - radius), 0f, radius, segments, into, ref n);
        Corner(new Vector2(r.X + radius, r.Bottom - radius), MathF.PI * 0.5f, radius, segments, into, ref n);
        return n;
    }

    static void Corner(Vector2 c, float start, float radius, int segments, Span<Vector2> into, ref int n)
    {
        if (segments == 0) { into[n++] = c; return; }
        for (var i = 0; i <= segments; i++)
        {
            var a = start + MathF.PI * 0.5f * i / segments;
            into[n++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    static Rect Grow(Rect r, float by)
    {
        var w = MathF.Max(0, r.Width + 2 * by); var h = MathF.Max(0, r.Height + 2 * by);
        return new Rect(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
    }

    /// <summary>
    /// A filled rounded rectangle. With <paramref name="antialias"/> the edge fades over one pixel centred on it;
    /// without, the edge is hard (for pixel-aligned boxes and sprites).
    /// </summary>
    public void Fill(Rect r, float radius, bool antialias, in FillRegion fill, ITriangleSink sink) => Fill(r, radius, antialias, fill, r, sink);

    /// <summary>As <see cref="Fill(Rect, float, bool, in FillRegion, ITriangleSink)"/>, with the fill measured over <paramref name="fillBounds"/>.</summary>
    public void Fill(Rect r, float radius, bool antialias, in FillRegion fill, Rect fillBounds, ITriangleSink sink)
    {
        if (r.Width <= 0 || r.Height <= 0 || fill.IsEmpty) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        var seg = SegmentsFor(radius);
        if (!antialias)
        {
            var n = RoundedRect(r, radius, seg, _a);
            EmitPolygon(_a.AsSpan(0, n), 1f, fillBounds, fill, sink);
            return;
        }
        var half = MathF.Min(0.5f, MathF.Min(r.Width, r.Height) * 0.5f);
        var inner = RoundedRect(Grow(r, -half), MathF.Max(0, radius - half), seg, _a);
        RoundedRect(Grow(r, 0.5f), radius + 0.5f, seg, _b);
        EmitPolygon(_a.AsSpan(0, inner), 1f, fillBounds, fill, sink);
        EmitStrip(_a, 1f, _b, 0f, inner, fillBounds, fill, sink);
    }

    /// <summary>A ring of <paramref name="width"/> pixels just inside the rounded rectangle's edge.</summary>
    public void Outline(Rect r, float radius, float width, in FillRegion fill, ITriangleSink sink)
    {
        if (r.Width <= 0 || r.Height <= 0 || fill.IsEmpty || width <= 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        width = Math.Clamp(width, 1f, MathF.Min(r.Width, r.Height) * 0.5f);
        var seg = SegmentsFor(radius);
        var innerRect = Grow(r, -width);
        var innerRadius = MathF.Max(0, radius - width);
        var n = RoundedRect(Grow(r, 0.5f), radius + 0.5f, seg, _a);
        RoundedRect(Grow(r, -0.5f), MathF.Max(0, radius - 0.5f), seg, _b);
        RoundedRect(Grow(innerRect, 0.5f), innerRadius + 0.5f, seg, _c);
        RoundedRect(Grow(innerRect, -0.5f), MathF.Max(0, innerRadius - 0.5f), seg, _d);
        EmitStrip(_a, 0f, _b, 1f, n, r, fill, sink);
        if (width > 1f) EmitStrip(_b, 1f, _c, 1f, n, r, fill, sink);
        EmitStrip(_c, 1f, _d, 0f, n, r, fill, sink);
    }

    void EmitStrip(Vector2[] a, float ca, Vector2[] b, float cb, int n, Rect bounds, in FillRegion fill, ITriangleSink sink)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<float> cov = stackalloc float[4];
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            quad[0] = a[i]; quad[1] = a[j]; quad[2] = b[j]; quad[3] = b[i];
            cov[0] = ca; cov[1] = ca; cov[2] = cb; cov[3] = cb;
            EmitPolygon(quad, cov, bounds, fill, sink);
        }
    }

    void EmitPolygon(ReadOnlySpan<Vector2> pts, float coverage, Rect bounds, in FillRegion fill, ITriangleSink sink)
    {
        Span<float> cov = stackalloc float[pts.Length];
        cov.Fill(coverage);
        EmitPolygon(pts, cov, bounds, fill, sink);
    }

    void EmitPolygon(ReadOnlySpan<Vector2> pts, ReadOnlySpan<float> cov, Rect bounds, in FillRegion fill, ITriangleSink sink)
    {
        if (fill.IsFull)
        {
            for (var i = 0; i < pts.Length; i++) _poly[i] = new ShapeVertex(pts[i], cov[i]);
            Fan(_poly.AsSpan(0, pts.Length), sink);
            return;
        }
        switch (fill.Method)
        {
            case FillMethod.Horizontal:
            {
                var cut = fill.Origin == 1 ? bounds.Right - bounds.Width * fill.Amount : bounds.X + bounds.Width * fill.Amount;
                _planes[0] = fill.Origin == 1 ? (new Vector2(1, 0), cut) : (new Vector2(-1, 0), -cut);
                ClipAndFan(pts, cov, 1, sink);
                break;
            }
            case FillMethod.Vertical:
            {
                // Origin 0 fills from the bottom, 1 from the top.
                var cut = fill.Origin == 1 ? bounds.Y + bounds.Height * fill.Amount : bounds.Bottom - bounds.Height * fill.Amount;
                _planes[0] = fill.Origin == 1 ? (new Vector2(0, -1), -cut) : (new Vector2(0, 1), cut);
                ClipAndFan(pts, cov, 1, sink);
                break;
            }
            case FillMethod.Radial360:
            {
                // Angles clockwise from the top; origin 0 top, 1 right, 2 bottom, 3 left.
                var c = bounds.Center;
                var total = fill.Amount * MathF.Tau;
                var start = (((fill.Origin % 4) + 4) % 4) * MathF.PI * 0.5f;
                var from = fill.Clockwise ? start : start - total;
                var pieces = (int)MathF.Ceiling(total / (MathF.PI * 0.5f) - 1e-4f);
                for (var k = 0; k < pieces; k++)
                {
                    var a0 = from + total * k / pieces;
                    var a1 = from + total * (k + 1) / pieces;
                    var u = Dir(a0); var w = Dir(a1);
                    var n0 = new Vector2(-u.Y, u.X);   // points clockwise of u
                    var n1 = new Vector2(w.Y, -w.X);   // points anticlockwise of w
                    _planes[0] = (n0, Vector2.Dot(n0, c));
                    _planes[1] = (n1, Vector2.Dot(n1, c));
                    ClipAndFan(pts, cov, 2, sink);
                }
                break;
            }
        }
    }

    static Vector2 Dir(float clockwiseFromTop) => new(MathF.Sin(clockwiseFromTop), -MathF.Cos(clockwiseFromTop));

    void ClipAndFan(ReadOnlySpan<Vector2> pts, ReadOnlySpan<float> cov, int planes, ITriangleSink sink)
    {
        var n = pts.Length;
        for (var i = 0; i < n; i++) _poly[i] = new ShapeVertex(pts[i], cov[i]);
        var src = _poly; var dst = _tmp;
        for (var p = 0; p < planes && n > 0; p++)
        {
            n = ClipHalfPlane(src.AsSpan(0, n), _planes[p].N, _planes[p].D, dst);
            (src, dst) = (dst, src);
        }
        if (n >= 3) Fan(src.AsSpan(0, n), sink);
    }

    /// <summary>Sutherland–Hodgman against the half-plane N·p ≥ D, carrying coverage along cut edges.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<ShapeVertex> poly, Vector2 n, float d, Span<ShapeVertex> into)
    {
        var count = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            var da = Vector2.Dot(n, a.P) - d; var db = Vector2.Dot(n, b.P) - d;
            if (da >= 0) into[count++] = a;
            if ((da >= 0) != (db >= 0))
            {
                var t = da / (da - db);
                into[count++] = new ShapeVertex(Vector2.Lerp(a.P, b.P, t), a.Coverage + (b.Coverage - a.Coverage) * t);
            }
        }
        return count;
    }

    static void Fan(ReadOnlySpan<ShapeVertex> poly, ITriangleSink sink)
    {
        for (var i = 1; i + 1 < poly.Length; i++) sink.Triangle(poly[0], poly[i], poly[i + 1]);
    }
}
