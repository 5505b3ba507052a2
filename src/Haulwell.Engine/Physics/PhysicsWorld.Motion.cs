using System.Numerics;

namespace Haulwell.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Gap kept between a stopped body and what stopped it, in metres.</summary>
    public const float ContactSkin = 0.005f;
    // Longest arc a collider corner may swing in one turning sub-step before overlaps are resolved.
    const float MaxTurnArc = 0.1f;
    const float HeightTolerance = 0.02f;
    const float PenetrationTolerance = 1e-4f;

    struct Mover { public Collider C; public Footprint F; }
    struct Obstacle { public Collider C; public Footprint F; public bool Drivable; public Vector3 TopPoint, TopNormal; }

    Mover[] _movers = new Mover[16];
    Mover[] _moversSaved = new Mover[16];
    int _moverCount;
    Obstacle[] _obstacles = new Obstacle[64];
    int _obstacleCount;
    // The moving body's ground plane, where steps onto drivable surfaces are measured from.
    Vector3 _groundPoint, _groundNormal;
    float _maxStepUp;

    /// <summary>
    /// Moves a body by <paramref name="desiredDelta"/> (world space) and turns it by <paramref name="desiredYawDelta"/>
    /// radians about the vertical through its origin, stopping at and sliding along every solid collider that is not
    /// in its own group: static boxes, other bodies (kinematic ones too) and what rides on them. Drivable surfaces
    /// within <see cref="Rigidbody.MaxStepUp"/> of the body's ground plane are driven onto instead. The vertical part
    /// of the motion is applied as given (vehicles take it from <see cref="GroundHeight"/>). Motion is swept, so no
    /// speed passes through a wall. The whole subtree moves: colliders on child objects and bodies riding on this one.
    /// A kinematic, hidden or unregistered body is moved without collisions.
    /// <para>Called inside a physics step, it stands in for the world moving a dynamic body by its velocity in that
    /// step. The result is also kept in <see cref="Rigidbody.LastCollision"/>. Returns true when anything was touched.</para>
    /// </summary>
    public bool MoveBody(Rigidbody body, Vector3 desiredDelta, float desiredYawDelta, out CollisionInfo info)
    {
        info = new CollisionInfo();
        if (_host.Time.InPhysicsStep) body.MovedInStep = _stepSerial;
        MoveCore(body, desiredDelta, desiredYawDelta, ref info);
        body.LastCollision = info;
        return info.Collided;
    }

    void MoveCore(Rigidbody body, Vector3 delta, float yaw, ref CollisionInfo info)
    {
        info.DesiredDelta = delta;
        info.DesiredYawDelta = yaw;
        var obj = body.Object;
        var start = obj.Position;
        if (body.IsKinematic || !body.IsLive || body.World != this || !IsFinite(delta) || !float.IsFinite(yaw))
        {
            if (IsFinite(delta) && float.IsFinite(yaw)) Apply(obj, start, delta, yaw, ref info);
            return;
        }

        EnsureSynced();
        var group = GroupOf(body);
        GatherMovers(obj);
        if (_moverCount == 0) { Apply(obj, start, delta, yaw, ref info); return; }

        _maxStepUp = body.MaxStepUp;
        _groundNormal = obj.Up;
        _groundPoint = start + new Vector3(0, delta.Y, 0);
        var pivot = new Vector2(start.X, start.Z);
        for (var i = 0; i < _moverCount; i++) { _movers[i].F.MinY += delta.Y; _movers[i].F.MaxY += delta.Y; }

        var motion = new Vector2(delta.X, delta.Z);
        var reach = 0f;
        for (var i = 0; i < _moverCount; i++)
            reach = MathF.Max(reach, Vector2.Distance(_movers[i].F.C, pivot) + _movers[i].F.OuterRadius);
        GatherObstacles(group, motion.Length() + MathF.Abs(yaw) * reach + 0.25f, delta.Y);
        if (_obstacleCount == 0) { Apply(obj, start, delta, yaw, ref info); return; }

        var offset = Vector2.Zero;
        // Something may have moved into us since the last step (a kinematic gate, a turning trailer).
        Depenetrate(ref offset, ref info, 4);

        var turned = 0f;
        if (yaw != 0)
        {
            var steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(yaw) * reach / MaxTurnArc), 1, 32);
            var part = yaw / steps;
            var (sin, cos) = MathF.SinCos(part);
            for (var s = 0; s < steps; s++)
            {
                Array.Copy(_movers, _moversSaved, _moverCount);
                var savedOffset = offset;
                var savedInfo = info;
                var centre = pivot + offset;
                for (var i = 0; i < _moverCount; i++) _movers[i].F.Rotate(centre, cos, sin);
                if (!Depenetrate(ref offset, ref info, 4))
                {
                    // Wedged: this much turn does not fit.
                    Array.Copy(_moversSaved, _movers, _moverCount);
                    offset = savedOffset;
                    info = savedInfo;
                    info.YawBlocked = true;
                    break;
                }
                turned += part;
            }
        }

        var travelled = Slide(motion, ref offset, ref info);
        var desired2 = motion.LengthSquared();
        info.BlockedFraction = desired2 > 1e-12f ? Math.Clamp(1f - Vector2.Dot(travelled, motion) / desired2, 0f, 1f) : 0f;
        Apply(obj, start, new Vector3(offset.X, delta.Y, offset.Y), turned, ref info);
        Array.Clear(_movers, 0, _moverCount);
        Array.Clear(_moversSaved, 0, _moverCount);
        Array.Clear(_obstacles, 0, _obstacleCount);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static void Apply(SceneObject obj, Vector3 start, Vector3 moved, float yaw, ref CollisionInfo info)
    {
        if (moved != Vector3.Zero) obj.Position = start + moved;
        if (yaw != 0) obj.Rotation = Quaternion.Concatenate(obj.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        info.Moved = moved;
        info.MovedYawDelta = yaw;
    }

    void GatherMovers(SceneObject root)
    {
        _moverCount = 0;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            if (!c.Solid || !c.IsLive || !c.Object.IsChildOf(root)) continue;
            if (_moverCount == _movers.Length)
            {
                Array.Resize(ref _movers, _moverCount * 2);
                Array.Resize(ref _moversSaved, _moverCount * 2);
            }
            _movers[_moverCount++] = new Mover { C = c, F = Footprint.From(c.Box, c.Min, c.Max) };
        }
    }

    void GatherObstacles(Rigidbody group, float reach, float rise)
    {
        _obstacleCount = 0;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (var i = 0; i < _moverCount; i++)
        {
            min = Vector3.Min(min, _movers[i].C.Min);
            max = Vector3.Max(max, _movers[i].C.Max);
        }
        var grow = new Vector3(reach, MathF.Abs(rise) + HeightTolerance, reach);
        min -= grow; max += grow;

        _candidates.Clear();
        _solidGrid.Query(min, max, ++_queryStamp, _candidates);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            if (c.Solid && c.Group != group && GridHash.Overlap(c, min, max)) _candidates.Add(c);
        }
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.Group == group || !c.IsLive) continue;
            if (_obstacleCount == _obstacles.Length) Array.Resize(ref _obstacles, _obstacleCount * 2);
            ref var o = ref _obstacles[_obstacleCount++];
            o.C = c;
            o.F = Footprint.From(c.Box, c.Min, c.Max);
            o.Drivable = c.Drivable;
            if (o.Drivable) c.Box.TopFace(out o.TopPoint, out o.TopNormal);
        }
        _candidates.Clear();
    }

    /// <summary>The most a mover can have sunk into a solid side-on in one step, m.</summary>
    static float TooDeep(in Footprint f) => 2f * f.OuterRadius + 0.5f;

    bool Blocks(in Mover m, in Obstacle o) => m.F.OverlapsHeight(o.F, HeightTolerance) && !Ignored(m.C, o.C);

    void ShiftMovers(Vector2 d)
    {
        for (var i = 0; i < _moverCount; i++) _movers[i].F.C += d;
    }

    /// <summary>
    /// Pushes the movers out of every overlapping obstacle along the shortest way out, a few rounds.
    /// True when nothing overlaps any more.
    /// </summary>
    bool Depenetrate(ref Vector2 offset, ref CollisionInfo info, int rounds)
    {
        for (var round = 0; round <= rounds; round++)
        {
            var any = false;
            for (var i = 0; i < _moverCount; i++)
                for (var j = 0; j < _obstacleCount; j++)
                {
                    ref var m = ref _movers[i];
                    ref var o = ref _obstacles[j];
                    if (!Blocks(m, o)) continue;
                    if (!Footprint.Penetration(m.F, o.F, out var n, out var depth) || depth <= PenetrationTolerance) continue;
                    if (o.Drivable && Climbable(m.F, o, offset)) continue;
                    // Deeper than the mover is wide it cannot have got in by moving: a tilted body measured against a
                    // wide slab under it. Pushing it out of that would throw it hundreds of metres.
                    if (depth > TooDeep(m.F)) continue;
                    if (round == rounds) return false;
                    var at = Footprint.ContactPoint(m.F, o.F, n);
                    var push = n * (depth + ContactSkin);
                    ShiftMovers(push);
                    offset += push;
                    info.AddContact(m.C, o.C, new Vector3(n.X, 0, n.Y), new Vector3(at.X, 0, at.Y));
                    any = true;
                }
            if (!any) return true;
        }
        return true;
    }

    /// <summary>
    /// Sweeps the movers along <paramref name="motion"/>, stopping a skin short of the first obstacle met and
    /// sliding along it with what is left, up to four times. Returns the distance covered.
    /// </summary>
    Vector2 Slide(Vector2 motion, ref Vector2 offset, ref CollisionInfo info)
    {
        var travelled = Vector2.Zero;
        var remaining = motion;
        var lastNormal = Vector2.Zero;
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var length = remaining.Length();
            if (length < 1e-6f) break;
            var dir = remaining / length;

            var best = float.PositiveInfinity;
            var bestNormal = Vector2.Zero;
            var bestMover = -1;
            var bestObstacle = -1;
            for (var i = 0; i < _moverCount; i++)
                for (var j = 0; j < _obstacleCount; j++)
                {
                    ref var m = ref _movers[i];
                    ref var o = ref _obstacles[j];
                    if (!Blocks(m, o)) continue;
                    if (!Footprint.Sweep(m.F, remaining, o.F, out var enter, out var exit, out var n)) continue;
                    if (enter < 0)
                    {
                        // Already touching: only motion further in is stopped.
                        if (!Footprint.Penetration(m.F, o.F, out n, out var depth)) continue;
                        if (Vector2.Dot(remaining, n) >= 0 || depth > TooDeep(m.F)) continue;
                        if (o.Drivable && Climbable(m.F, o, offset)) continue;
                        enter = 0;
                    }
                    else if (o.Drivable)
                    {
                        // Judge the rise a little way past first touch, where the mover would stand on it.
                        var probe = MathF.Min(enter + 0.1f / length, 0.5f * (enter + exit));
                        var ahead = m.F;
                        ahead.C += remaining * probe;
                        if (Climbable(ahead, o, offset + remaining * probe)) continue;
                    }
                    if (enter < best) { best = enter; bestNormal = n; bestMover = i; bestObstacle = j; }
                }

            if (bestMover < 0)
            {
                ShiftMovers(remaining);
                offset += remaining;
                travelled += remaining;
                break;
            }

            var approach = -Vector2.Dot(dir, bestNormal);
            var go = MathF.Max(0f, best * length - ContactSkin / MathF.Max(approach, 0.2f));
            var step = dir * go;
            ShiftMovers(step);
            offset += step;
            travelled += step;
            var at = Footprint.ContactPoint(_movers[bestMover].F, _obstacles[bestObstacle].F, bestNormal);
            info.AddContact(_movers[bestMover].C, _obstacles[bestObstacle].C, new Vector3(bestNormal.X, 0, bestNormal.Y), new Vector3(at.X, 0, at.Y));

            var rest = remaining - step;
            var into = Vector2.Dot(rest, bestNormal);
            if (into < 0) rest -= bestNormal * into;
            // Driven into a corner: what slides along one wall runs into the other.
            if (lastNormal != Vector2.Zero && Vector2.Dot(rest, lastNormal) < -1e-6f) break;
            lastNormal = bestNormal;
            remaining = rest;
        }
        return travelled;
    }

    /// <summary>
    /// Whether a drivable obstacle under the mover's outline rises no more than the step height above the moving
    /// body's ground plane anywhere they overlap.
    /// </summary>
    bool Climbable(in Footprint mover, in Obstacle o, Vector2 offset)
    {
        Span<Vector2> poly = stackalloc Vector2[16];
        var count = Footprint.Intersection(mover, o.F, poly);
        if (count == 0) return true;
        var groundPoint = _groundPoint + new Vector3(offset.X, 0, offset.Y);
        var rise = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var p = poly[i];
            rise = MathF.Max(rise, PlaneHeight(o.TopPoint, o.TopNormal, p) - PlaneHeight(groundPoint, _groundNormal, p));
        }
        return rise <= _maxStepUp;
    }

    static float PlaneHeight(Vector3 point, Vector3 normal, Vector2 at)
    {
        var ny = MathF.Abs(normal.Y) < 1e-4f ? 1e-4f : normal.Y;
        return point.Y - (normal.X * (at.X - point.X) + normal.Z * (at.Y - point.Z)) / ny;
    }
}
