/*
 * Stores an oriented box with its three axes already worked out in world space, so the tests
 * reduce to dot products against those axes. The rotation is applied once at construction, and a
 * grown copy reuses the axes. Containment and ray tests project an offset onto the axes and
 * compare it with the half extents; the box-to-box test does the same in one box's frame. The
 * physics world takes the top face of drivable obstacles from here, to measure how far a moving
 * body would have to step up.
 */
using System.Numerics;

namespace Haulwell.Engine;

/// <summary>Oriented box: centre, half extents and rotation.</summary>
public readonly struct Obb
{
    public readonly Vector3 Center;
    public readonly Vector3 HalfExtents;
    /// <summary>
    /// Unit length and mutually perpendicular only if the rotation was a unit quaternion; nothing
    /// here normalises them. The tests below read dot products with them as distances, so a scaled
    /// axis would distort the results.
    /// </summary>
    public readonly Vector3 AxisX, AxisY, AxisZ;

    public Obb(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center; HalfExtents = halfExtents;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>
    /// Takes the axes as given, so they must come from an existing box.
    /// </summary>
    Obb(Vector3 center, Vector3 halfExtents, Vector3 axisX, Vector3 axisY, Vector3 axisZ)
    {
        Center = center; HalfExtents = halfExtents;
        AxisX = axisX; AxisY = axisY; AxisZ = axisZ;
    }

    /// <summary>The same box with every half extent grown by <paramref name="by"/>.</summary>
    public Obb Grown(float by) => new(Center, HalfExtents + new Vector3(by), AxisX, AxisY, AxisZ);

    /// <summary>
    /// Any index other than 0 or 1 gives Z, without a range check. Pair it with Extent at the same
    /// index.
    /// </summary>
    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float Extent(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    /// <summary>Corner <paramref name="i"/> of eight: bits 0, 1 and 2 pick the positive side along X, Y and Z.</summary>
    public Vector3 Corner(int i) => Center
        + AxisX * ((i & 1) == 0 ? -HalfExtents.X : HalfExtents.X)
        + AxisY * ((i & 2) == 0 ? -HalfExtents.Y : HalfExtents.Y)
        + AxisZ * ((i & 4) == 0 ? -HalfExtents.Z : HalfExtents.Z);

    /// <summary>World-aligned bounds.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var e = BoundsExtents();
        return (Center - e, Center + e);
    }

    /// <summary>
    /// Absolute values add up each axis's reach towards the furthest corner. Half extents (2, 1, 4)
    /// turned 90° about Y give (4, 1, 2).
    /// </summary>
    internal Vector3 BoundsExtents() => new(
        MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
        MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
        MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);

    public bool Contains(Vector3 p)
    {
        // Projecting the offset on each axis gives the point's local coordinates; a point exactly
        // on a face is inside.
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
    }

    /// <summary>Separating-axis overlap test of two oriented boxes. Touching counts as overlapping.</summary>
    public static bool Overlaps(in Obb a, in Obb b)
    {
        // Fifteen axes: three of each box and their nine cross products, all worked in a's frame.
        const float eps = 1e-6f;
        var ea = a.HalfExtents; var eb = b.HalfExtents;
        var d = b.Center - a.Center;
        float tx = Vector3.Dot(d, a.AxisX), ty = Vector3.Dot(d, a.AxisY), tz = Vector3.Dot(d, a.AxisZ);

        // Component of b's second-index axis along a's first-index axis.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        // The padding matters when edges are nearly parallel: their cross product shrinks to about
        // zero, and rounding alone could then report a gap.
        float a00 = MathF.Abs(r00) + eps, a01 = MathF.Abs(r01) + eps, a02 = MathF.Abs(r02) + eps;
        float a10 = MathF.Abs(r10) + eps, a11 = MathF.Abs(r11) + eps, a12 = MathF.Abs(r12) + eps;
        float a20 = MathF.Abs(r20) + eps, a21 = MathF.Abs(r21) + eps, a22 = MathF.Abs(r22) + eps;

        // One separating axis is enough to return. For aligned boxes with X half extents of 1, a
        // centre offset of 3 exceeds about 2, so they are apart.
        if (MathF.Abs(tx) > ea.X + eb.X * a00 + eb.Y * a01 + eb.Z * a02) return false;
        if (MathF.Abs(ty) > ea.Y + eb.X * a10 + eb.Y * a11 + eb.Z * a12) return false;
        if (MathF.Abs(tz) > ea.Z + eb.X * a20 + eb.Y * a21 + eb.Z * a22) return false;

        // b's own axes: the offset is carried over from a's frame through the unpadded terms.
        if (MathF.Abs(tx * r00 + ty * r10 + tz * r20) > ea.X * a00 + ea.Y * a10 + ea.Z * a20 + eb.X) return false;
        if (MathF.Abs(tx * r01 + ty * r11 + tz * r21) > ea.X * a01 + ea.Y * a11 + ea.Z * a21 + eb.Y) return false;
        if (MathF.Abs(tx * r02 + ty * r12 + tz * r22) > ea.X * a02 + ea.Y * a12 + ea.Z * a22 + eb.Z) return false;

        // Cross products of a's X, then Y, then Z with each axis of b. They are not normalised,
        // which is harmless because both sides scale alike. The extents along the two crossed axes
        // drop out, being perpendicular to the product.
        if (MathF.Abs(tz * r10 - ty * r20) > ea.Y * a20 + ea.Z * a10 + eb.Y * a02 + eb.Z * a01) return false;
        if (MathF.Abs(tz * r11 - ty * r21) > ea.Y * a21 + ea.Z * a11 + eb.X * a02 + eb.Z * a00) return false;
        if (MathF.Abs(tz * r12 - ty * r22) > ea.Y * a22 + ea.Z * a12 + eb.X * a01 + eb.Y * a00) return false;
        if (MathF.Abs(tx * r20 - tz * r00) > ea.X * a20 + ea.Z * a00 + eb.Y * a12 + eb.Z * a11) return false;
        if (MathF.Abs(tx * r21 - tz * r01) > ea.X * a21 + ea.Z * a01 + eb.X * a12 + eb.Z * a10) return false;
        if (MathF.Abs(tx * r22 - tz * r02) > ea.X * a22 + ea.Z * a02 + eb.X * a11 + eb.Y * a10) return false;
        if (MathF.Abs(ty * r00 - tx * r10) > ea.X * a10 + ea.Y * a00 + eb.Y * a22 + eb.Z * a21) return false;
        if (MathF.Abs(ty * r01 - tx * r11) > ea.X * a11 + ea.Y * a01 + eb.X * a22 + eb.Z * a20) return false;
        if (MathF.Abs(ty * r02 - tx * r12) > ea.X * a12 + ea.Y * a02 + eb.X * a21 + eb.Y * a20) return false;
        return true;
    }

    /// <summary>
    /// Slab test of a ray against the box. <paramref name="direction"/> must be unit length. A ray that starts
    /// inside the box does not hit it, so a cast from inside a vehicle sees past its own shell.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var d = origin - Center;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            var e = Extent(i);
            var o = Vector3.Dot(d, axis);
            var v = Vector3.Dot(direction, axis);
            // Parallel to this pair of faces: dividing would blow up, so the ray either lies
            // outside them and misses, or they set no limit.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            var inv = 1f / v;
            var t1 = (-e - o) * inv;
            var t2 = (e - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The latest entry decides the face hit, and its normal opposes the travel. From local
            // X -5 towards +X with half extent 1, entry is at 4, exit at 6, and the normal is
            // -AxisX.
            if (t1 > tNear) { tNear = t1; nearAxis = i; nearSign = v > 0 ? -1f : 1f; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        // A negative entry means the start is inside or the box is behind. No axis is chosen when
        // the direction is near zero. A start exactly on the entry face still hits, at distance 0.
        if (nearAxis < 0 || tNear < 0 || tNear > maxDistance) return false;
        distance = tNear;
        normal = Axis(nearAxis) * nearSign;
        return true;
    }

    /// <summary>The face whose normal points most nearly up: a point on it and its outward normal.</summary>
    internal void TopFace(out Vector3 point, out Vector3 normal)
    {
        // Compares absolute Y because either end of an axis may be the upper one; ties keep the
        // earlier axis.
        var k = 0;
        var best = MathF.Abs(AxisX.Y);
        if (MathF.Abs(AxisY.Y) > best) { k = 1; best = MathF.Abs(AxisY.Y); }
        if (MathF.Abs(AxisZ.Y) > best) k = 2;
        var axis = Axis(k);
        // Flipped so the normal never points down; the point is then the centre of that face.
        normal = axis.Y >= 0 ? axis : -axis;
        point = Center + normal * Extent(k);
    }
}
