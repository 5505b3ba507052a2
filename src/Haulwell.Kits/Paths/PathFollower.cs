using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Paths;

/// <summary>What a follower does when it reaches the last point of its path.</summary>
public enum PathLoopMode
{
    /// <summary>Stops at the end and tells the walker it arrived.</summary>
    None,
    /// <summary>Goes on from the first point again.</summary>
    Loop,
    /// <summary>Turns round and walks back, and so on.</summary>
    PingPong,
    /// <summary>Walks to a random other point each time it reaches one.</summary>
    Random,
    /// <summary>Walks the path from its last point to its first, over and over.</summary>
    Reverse,
}

/// <summary>A character walking a path: told when it reaches the end of a path that does not loop.</summary>
public interface IPathWalker
{
    void PassengersReached();
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at a steady speed, facing the way it walks (turning
/// about the vertical only), and feeds the walk parameters of the character's animation controller.
/// </summary>
public sealed class PathFollower : Behaviour
{
    /// <summary>Float parameter set to the walking speed (0 when standing).</summary>
    public const string SpeedParameter = "Speed";
    /// <summary>Bool parameter, true while walking.</summary>
    public const string WalkingParameter = "Walking";

    public WaypointPath? path;
    /// <summary>Walking speed, world units per second.</summary>
    public float speed = 1.4f;
    public PathLoopMode loopMode = PathLoopMode.None;
    /// <summary>Starts walking from the path's start each time the follower is enabled.</summary>
    public bool startOnEnable;
    /// <summary>On start, walk from where the character stands to the first point instead of being placed there.</summary>
    public bool moveToPathStart;
    /// <summary>Turns to face the walking direction.</summary>
    public bool faceDirection = true;
    /// <summary>How fast the character turns to its walking direction, degrees per second.</summary>
    public float turnSpeed = 540f;
    /// <summary>The animation controller fed with the walk parameters; found on the object or below it when not set.</summary>
    public Animator? animator;

    int _target = -1;
    int _direction = 1;
    bool _moving;
    int _visited;

    /// <summary>Walking now.</summary>
    public bool IsMoving => _moving;
    /// <summary>Index of the point walked to, or −1.</summary>
    public int TargetIndex => _target;
    /// <summary>Points reached since the last start.</summary>
    public int PointsReached => _visited;

    public void SetPath(WaypointPath? newPath)
    {
        path = newPath;
        _target = -1;
        _moving = false;
    }

    /// <summary>Begins the path from its start (placed at the first point unless <see cref="moveToPathStart"/>).</summary>
    public void StartMove()
    {
        _visited = 0;
        if (path == null || path.Count == 0) { _moving = false; _target = -1; return; }
        var reverse = loopMode == PathLoopMode.Reverse;
        var first = reverse ? path.Count - 1 : 0;
        _direction = reverse ? -1 : 1;
        if (moveToPathStart)
        {
            _target = first;
        }
        else
        {
            Object.Position = path.GetPoint(first);
            _visited = 1;
            _target = Next(first);
            if (_target < 0) { Arrive(); return; }
        }
        _moving = true;
    }

    /// <summary>Stops where the character is; <see cref="StartMove"/> begins the path again.</summary>
    public void Stop()
    {
        _moving = false;
        FeedAnimator(0);
    }

    protected override void OnShown()
    {
        if (startOnEnable) StartMove();
    }

    protected override void OnHidden() => FeedAnimator(0);

    protected override void Update()
    {
        if (!_moving || path == null || _target < 0 || _target >= path.Count)
        {
            FeedAnimator(0);
            return;
        }
        var dt = Time.DeltaTime;
        var step = MathF.Max(0, speed) * dt;
        var pos = Object.Position;
        var heading = Vector3.Zero;
        // Several points may be passed in one long frame.
        for (var guard = 0; guard < 64 && _moving && step > 0; guard++)
        {
            var goal = path.GetPoint(_target);
            var d = goal - pos;
            var dist = d.Length();
            if (dist > 1e-5f) heading = d / dist;
            if (dist > step)
            {
                pos += d / dist * step;
                step = 0;
                break;
            }
            pos = goal;
            step -= dist;
            _visited++;
            var next = Next(_target);
            if (next < 0)
            {
                Object.Position = pos;
                Arrive();
                return;
            }
            _target = next;
        }
        Object.Position = pos;
        if (faceDirection) Face(heading, dt);
        FeedAnimator(_moving ? speed : 0);
    }

    void Face(Vector3 dir, float dt)
    {
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) return;
        var want = MathUtil.YawOf(dir);
        var cur = MathUtil.YawOf(Object.Forward);
        var delta = MathUtil.DeltaAngle(cur, want);
        var max = turnSpeed * dt;
        var yaw = MathF.Abs(delta) <= max ? want : cur + MathF.Sign(delta) * max;
        Object.Rotation = MathUtil.FromYawDegrees(yaw);
    }

    /// <summary>The point after <paramref name="current"/> by the loop mode, or −1 at the end of a path that stops.</summary>
    int Next(int current)
    {
        var n = path!.Count;
        switch (loopMode)
        {
            case PathLoopMode.None:
                return current + 1 < n ? current + 1 : -1;
            case PathLoopMode.Loop:
                return n > 1 ? (current + 1) % n : -1;
            case PathLoopMode.Reverse:
                return n > 1 ? (current - 1 + n) % n : -1;
            case PathLoopMode.PingPong:
                if (n < 2) return -1;
                if (current + _direction < 0 || current + _direction >= n) _direction = -_direction;
                return current + _direction;
            case PathLoopMode.Random:
                if (n < 2) return -1;
                var r = Host.Random.Range(0, n - 1);
                return r >= current ? r + 1 : r;
            default:
                return -1;
        }
    }

    void Arrive()
    {
        _moving = false;
        _target = -1;
        FeedAnimator(0);
        // Only a path that stops has an end to report.
        if (loopMode != PathLoopMode.None) return;
        foreach (var c in Object.Components)
            if (c is IPathWalker w) w.PassengersReached();
    }

    void FeedAnimator(float walkSpeed)
    {
        var a = animator ??= Object.GetComponentInChildren<Animator>(includeHidden: true);
        if (a == null) return;
        a.SetFloat(SpeedParameter, walkSpeed);
        a.SetBool(WalkingParameter, walkSpeed > 0);
    }
}
