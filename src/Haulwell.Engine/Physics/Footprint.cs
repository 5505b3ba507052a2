using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// A box seen from above: a rectangle on the ground plane (X, Z) and the height band it fills. Solid collisions
/// are resolved on these; a box tilted like a ramp gets the tight rectangle around its outline.
/// </summary>
internal struct Footprint
{
    public Vector2 C;       // centre (x, z)
    public Vector2 U, V;    // unit axes, V = U turned a right angle
    public float Hu, Hv;    // half extents along U and V
    public float MinY, MaxY;

    public static Footprint From(in Obb b, Vector3 min, Vector3 max)
    {
        // The axis that points most nearly up is the box's height; the other two span the outline.
        var k = 0;
        var best = MathF.Abs(b.AxisX.Y);
        if (MathF.Abs(b.AxisY.Y) > best) { k = 1; best = MathF.Abs(b.AxisY.Y); }
        if (MathF.Abs(b.AxisZ.Y) > best) k = 2;
        var side = b.Axis(k == 0 ? 1 : 0);
        var other = b.Axis(k == 2 ? 1 : 2);
        var u = new Vector2(side.X, side.Z);
        if (u.LengthSquared() < 1e-6f) u = new Vector2(other.Z, -other.X);
        u = u.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(u);
        var v = new Vector2(-u.Y, u.X);
        var f = new Footprint { C = new Vector2(b.Center.X, b.Center.Z), U = u, V = v, MinY = min.Y, MaxY = max.Y };
        for (var i = 0; i < 3; i++)
        {
            var a = b.Axis(i);
            var e = b.Extent(i);
            var a2 = new Vector2(a.X, a.Z);
            f.Hu += MathF.Abs(Vector2.Dot(a2, u)) * e;
            f.Hv += MathF.Abs(Vector2.Dot(a2, v)) * e;
        }
        return f;
    }

    public readonly float Radius(Vector2 n) => Hu * MathF.Abs(Vector2.Dot(U, n)) + Hv * MathF.Abs(Vector2.Dot(V, n));

    public readonly float OuterRadius => MathF.Sqrt(Hu * Hu + Hv * Hv);

    /// <summary>Turns the rectangle about <paramref name="pivot"/> by a yaw given as its cosine and sine.</summary>
    public void Rotate(Vector2 pivot, float cos, float sin)
    {
        C = pivot + Turn(C - pivot, cos, sin);
        U = Turn(U, cos, sin);
        V = Turn(V, cos, sin);
    }

    // Yaw about +Y in a right-handed, Y-up world: (x, z) → (x cos + z sin, −x sin + z cos).
    static Vector2 Turn(Vector2 p, float cos, float sin) => new(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);

    public readonly bool OverlapsHeight(in Footprint o, float tolerance) =>
        MathF.Min(MaxY, o.MaxY) - MathF.Max(MinY, o.MinY) > tolerance;

    /// <summary>Minimum push that separates <paramref name="a"/> from <paramref name="b"/>; false when apart.</summary>
    public static bool Penetration(in Footprint a, in Footprint b, out Vector2 normal, out float depth)
    {
        normal = default; depth = float.MaxValue;
        var d = b.C - a.C;
        for (var i = 0; i < 4; i++)
        {
            var n = i switch { 0 => a.U, 1 => a.V, 2 => b.U, _ => b.V };
            var dist = Vector2.Dot(d, n);
            var overlap = a.Radius(n) + b.Radius(n) - MathF.Abs(dist);
            if (overlap <= 0) return false;
            if (overlap < depth) { depth = overlap; normal = dist > 0 ? -n : n; }
        }
        return true;
    }

    /// <summary>
    /// When, as a share of <paramref name="motion"/>, <paramref name="a"/> moving by it first overlaps the still
    /// <paramref name="b"/>, and the normal there (away from b). <paramref name="enter"/> is negative when they
    /// already overlap. False when they never meet within the motion.
    /// </summary>
    public static bool Sweep(in Footprint a, Vector2 motion, in Footprint b, out float enter, out float exit, out Vector2 normal)
    {
        enter = float.NegativeInfinity; exit = float.PositiveInfinity; normal = default;
        var d = b.C - a.C;
        for (var i = 0; i < 4; i++)
        {
            var n = i switch { 0 => a.U, 1 => a.V, 2 => b.U, _ => b.V };
            var dist = Vector2.Dot(d, n);
            var r = a.Radius(n) + b.Radius(n);
            var v = Vector2.Dot(motion, n);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(dist) >= r) return false;
                continue;
            }
            var t1 = (dist - r) / v;
            var t2 = (dist + r) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                // Where a sits relative to b along n at that moment decides the side.
                normal = dist - v * t1 > 0 ? -n : n;
            }
            if (t2 < exit) exit = t2;
            if (enter >= exit) return false;
        }
        return exit > 0 && enter <= 1;
    }

    /// <summary>
    /// Where <paramref name="a"/> touches <paramref name="b"/> across a contact whose normal <paramref name="n"/>
    /// points from b towards a: on the plane between their facing sides, in the middle of the stretch where those
    /// sides lie against each other (a truck's bumper on a post touches at the post, not at the bumper's middle).
    /// </summary>
    public static Vector2 ContactPoint(in Footprint a, in Footprint b, Vector2 n)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        a.Corners(ca);
        b.Corners(cb);
        var t = new Vector2(-n.Y, n.X);
        float aFace = float.PositiveInfinity, bFace = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            aFace = MathF.Min(aFace, Vector2.Dot(ca[i], n));
            bFace = MathF.Max(bFace, Vector2.Dot(cb[i], n));
        }
        // Corners within a few centimetres of the facing side count as on it (a side square to the normal).
        const float flat = 0.03f;
        float aLo = float.PositiveInfinity, aHi = float.NegativeInfinity, bLo = float.PositiveInfinity, bHi = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            if (Vector2.Dot(ca[i], n) <= aFace + flat) { var s = Vector2.Dot(ca[i], t); aLo = MathF.Min(aLo, s); aHi = MathF.Max(aHi, s); }
            if (Vector2.Dot(cb[i], n) >= bFace - flat) { var s = Vector2.Dot(cb[i], t); bLo = MathF.Min(bLo, s); bHi = MathF.Max(bHi, s); }
        }
        var lo = MathF.Max(aLo, bLo);
        var hi = MathF.Min(aHi, bHi);
        return n * (0.5f * (aFace + bFace)) + t * (0.5f * (lo + hi));
    }

    public readonly void Corners(Span<Vector2> into)
    {
        var u = U * Hu; var v = V * Hv;
        into[0] = C - u - v;
        into[1] = C + u - v;
        into[2] = C + u + v;
        into[3] = C - u + v;
    }

    /// <summary>Corners of the overlap of two rectangles into <paramref name="poly"/> (room for 16); returns how many.</summary>
    public static int Intersection(in Footprint a, in Footprint b, Span<Vector2> poly)
    {
        Span<Vector2> tmp = stackalloc Vector2[16];
        a.Corners(poly);
        var count = 4;
        for (var edge = 0; edge < 4 && count > 0; edge++)
        {
            var n = edge switch { 0 => b.U, 1 => -b.U, 2 => b.V, _ => -b.V };
            var limit = Vector2.Dot(b.C, n) + (edge < 2 ? b.Hu : b.Hv);
            count = Clip(poly, count, n, limit, tmp);
            tmp[..count].CopyTo(poly);
        }
        return count;
    }

    // Keeps the part of the polygon where dot(p, n) <= limit.
    static int Clip(ReadOnlySpan<Vector2> src, int count, Vector2 n, float limit, Span<Vector2> dst)
    {
        var outCount = 0;
        for (var i = 0; i < count; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % count];
            var dp = Vector2.Dot(p, n) - limit;
            var dq = Vector2.Dot(q, n) - limit;
            if (dp <= 0) dst[outCount++] = p;
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
                dst[outCount++] = p + (q - p) * (dp / (dp - dq));
            if (outCount >= dst.Length - 1) break;
        }
        return outCount;
    }
}
