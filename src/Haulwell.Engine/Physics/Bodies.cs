using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// A physics body: its object and everything below it move as one. Colliders on the object or its children
/// (down to the next body) belong to it.
/// <para>A dynamic body is moved each physics step by its <see cref="Velocity"/> and <see cref="AngularVelocityY"/>
/// with solid collisions, unless code already moved it with <see cref="PhysicsWorld.MoveBody"/> in that step.
/// A kinematic body is moved only by code and is never pushed, but it still blocks dynamic bodies and reports
/// contacts. A body under another body (a hitched trailer, a carried box) rides along with its parent and is
/// not moved by the world.</para>
/// <para>Vehicles keep their origin where they stand on the ground (the wheels' contact plane): steps onto
/// drivable surfaces are measured from it.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal PhysicsWorld? World;
    internal long MovedInStep = -1;

    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1000f;
    /// <summary>World-space velocity in metres per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Yaw rate in radians per second about the world vertical (vehicles turn about the vertical only).</summary>
    public float AngularVelocityY { get; set; }
    /// <summary>Falls under <see cref="PhysicsWorld.Gravity"/> and comes to rest on the ground or a drivable
    /// surface. Off by default: vehicles follow the ground themselves.</summary>
    public bool UseGravity { get; set; }
    /// <summary>Highest rise onto a drivable surface that is climbed rather than treated as a wall, in metres.</summary>
    public float MaxStepUp { get; set; } = 0.4f;
    /// <summary>What happened the last time this body was moved, by <see cref="PhysicsWorld.MoveBody"/> or by its velocity.</summary>
    public CollisionInfo LastCollision { get; internal set; }

    internal bool IsLive => World != null && IsAttached && Object.ActiveInHierarchy;

    /// <summary>Drawn between its last two simulated poses (see <see cref="Clock.StepFraction"/>), so motion
    /// looks smooth at any frame rate. On by default; what the game reads stays the simulated pose.</summary>
    public bool Interpolate { get; set; } = true;

    // The local pose before and after the last physics step, and the parent it was relative to.
    internal Vector3 PrevPos, CurrPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity;
    internal SceneObject? PoseParent;
    internal bool HasPose;
    internal bool SnapAtStepEnd;

    /// <summary>
    /// The body was put somewhere new (spawned, reset, hitched): it is drawn where it is now, not slid there from
    /// where it was. Called inside a physics step, the step's own motion is not slid either.
    /// </summary>
    public void SnapDrawPose() => World?.Snap(this);

    internal override void OnAttached()
    {
        // Components added to an object that is already alive get no registration call of their own.
        if (Object.Created && Object.Scene is { IsLive: true } scene) scene.Host.Physics.Register(this);
    }

    protected internal override void OnRegister(Host host) => host.Physics.Register(this);
    protected internal override void OnUnregister(Host host) => host.Physics.Unregister(this);
}

/// <summary>
/// Base of the collision shapes. A trigger volume reports contacts but stops nothing; a solid collider blocks
/// moving bodies. A collider without a body (on its object or above it) is static.
/// </summary>
public abstract class Collider : Component
{
    static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);

    bool _isTrigger;
    bool _enabled = true;
    bool _isDrivable;

    /// <summary>Reports contacts and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>A disabled collider takes part in nothing; its contacts end without an end report.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) World?.DropContacts(this);
        }
    }

    /// <summary>
    /// The top face is a surface vehicles drive on (ground, ramp, trailer bed). Moving bodies climb it when the
    /// rise is within their <see cref="Rigidbody.MaxStepUp"/>, and <see cref="PhysicsWorld.GroundHeight"/> finds it.
    /// Only solid colliders are drivable.
    /// </summary>
    public bool IsDrivable
    {
        get => _isDrivable;
        set { if (_isDrivable == value) return; _isDrivable = value; ShapeChanged(); }
    }

    /// <summary>Bit mask of the layers this collider is on (ray casts filter by it).</summary>
    public int LayerMask { get; set; } = PhysicsWorld.DefaultLayer;

    /// <summary>The body this collider belongs to: the nearest on its object or its ancestors.</summary>
    public Rigidbody? AttachedBody { get; internal set; }

    public bool IsLive => _enabled && IsAttached && Object.ActiveInHierarchy;

    /// <summary>World-space oriented box of this shape.</summary>
    public abstract Obb GetWorldBox();

    /// <summary>Size, centre or kind changed: the world refreshes its copy.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.OnShapeChanged(this);
    }

    internal override void OnAttached()
    {
        if (Object.Created && Object.Scene is { IsLive: true } scene) scene.Host.Physics.Register(this);
    }

    protected internal override void OnRegister(Host host) => host.Physics.Register(this);
    protected internal override void OnUnregister(Host host) => host.Physics.Unregister(this);

    // ---- the world's bookkeeping --------------------------------------------------------------
    internal PhysicsWorld? World;
    /// <summary>Topmost body above this collider: bodies of one group never collide with each other.</summary>
    internal Rigidbody? Group;
    internal Obb Box;
    internal Vector3 Min, Max;
    internal int SeenVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal bool InDynamicList;
    internal int ListIndex = -1;
    internal bool MoveQueued;
    internal GridHash? Grid;
    internal int CellX0, CellZ0, CellX1 = -1, CellZ1 = -1;
    internal int OversizeIndex = -1;
    internal int QueryStamp;
    internal bool Solid => !_isTrigger;
    internal bool Drivable => _isDrivable && !_isTrigger;
}

/// <summary>A box in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    public override Obb GetWorldBox()
    {
        var o = Object;
        var m = o.WorldMatrix;
        var c = Vector3.Transform(_center, m);
        var rot = o.Rotation;
        var s = o.LossyScale;
        var he = new Vector3(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y), MathF.Abs(_size.Z * s.Z)) * 0.5f;
        return new Obb(c, he, rot);
    }
}
