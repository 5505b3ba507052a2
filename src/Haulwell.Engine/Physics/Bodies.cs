using System.Numerics;

namespace Haulwell.Engine;

/// <summary>A physics body. Kinematic bodies are moved only by code; their contacts are still reported.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1000f;
    public Vector3 Velocity { get; set; }
    /// <summary>Yaw rate in radians per second (vehicles turn about the vertical only).</summary>
    public float AngularVelocityY { get; set; }
    public bool UseGravity { get; set; } = true;
    internal readonly List<Collider> Colliders = new();

    protected internal override void OnRegister(Host host) => host.Physics.Register(this);
    protected internal override void OnUnregister(Host host) => host.Physics.Unregister(this);
}

/// <summary>Base of the collision shapes. A trigger volume reports contacts but stops nothing.</summary>
public abstract class Collider : Component
{
    static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Bit mask of the layers this collider is on (ray casts filter by it).</summary>
    public int LayerMask { get; set; } = 1;
    /// <summary>The body this collider belongs to: the nearest on its object or its ancestors.</summary>
    public Rigidbody? AttachedBody { get; internal set; }

    protected internal override void OnRegister(Host host) => host.Physics.Register(this);
    protected internal override void OnUnregister(Host host) => host.Physics.Unregister(this);

    public bool IsLive => Enabled && IsAttached && Object.ActiveInHierarchy;

    /// <summary>World-space oriented box of this shape.</summary>
    public abstract Obb GetWorldBox();
}

/// <summary>A box in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Obb GetWorldBox()
    {
        var o = Object;
        var m = o.WorldMatrix;
        var c = Vector3.Transform(Center, m);
        var rot = o.Rotation;
        var s = o.LossyScale;
        var he = new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), MathF.Abs(Size.Z * s.Z)) * 0.5f;
        return new Obb(c, he, rot);
    }
}

/// <summary>Oriented box: centre, half extents and rotation.</summary>
public readonly struct Obb
{
    public readonly Vector3 Center;
    public readonly Vector3 HalfExtents;
    public readonly Vector3 AxisX, AxisY, AxisZ;

    public Obb(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center; HalfExtents = halfExtents;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float Extent(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    /// <summary>World-aligned bounds.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var e = new Vector3(
            MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
            MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
            MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);
        return (Center - e, Center + e);
    }

    public bool Contains(Vector3 p)
    {
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
    }

    /// <summary>Separating-axis overlap test of two oriented boxes.</summary>
    public static bool Overlaps(in Obb a, in Obb b)
    {
        var t = b.Center - a.Center;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        // A's axes
        for (var i = 0; i < 3; i++)
        {
            var ra = a.Extent(i);
            var rb = b.HalfExtents.X * ar[i * 3] + b.HalfExtents.Y * ar[i * 3 + 1] + b.HalfExtents.Z * ar[i * 3 + 2];
            if (MathF.Abs(Vector3.Dot(t, a.Axis(i))) > ra + rb) return false;
        }
        // B's axes
        for (var j = 0; j < 3; j++)
        {
            var ra = a.HalfExtents.X * ar[j] + a.HalfExtents.Y * ar[3 + j] + a.HalfExtents.Z * ar[6 + j];
            var rb = b.Extent(j);
            if (MathF.Abs(Vector3.Dot(t, b.Axis(j))) > ra + rb) return false;
        }
        // Cross products
        var ta = new Vector3(Vector3.Dot(t, a.AxisX), Vector3.Dot(t, a.AxisY), Vector3.Dot(t, a.AxisZ));
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                int i1 = (i + 1) % 3, i2 = (i + 2) % 3, j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = a.Extent(i1) * ar[i2 * 3 + j] + a.Extent(i2) * ar[i1 * 3 + j];
                var rb = b.Extent(j1) * ar[i * 3 + j2] + b.Extent(j2) * ar[i * 3 + j1];
                var tv = i == 0 ? ta.Z * r[1 * 3 + j] - ta.Y * r[2 * 3 + j]
                       : i == 1 ? ta.X * r[2 * 3 + j] - ta.Z * r[0 * 3 + j]
                       : ta.Y * r[0 * 3 + j] - ta.X * r[1 * 3 + j];
                if (MathF.Abs(tv) > ra + rb) return false;
            }
        return true;
    }
}
