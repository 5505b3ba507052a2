using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Presentation;

/// <summary>
/// The station camera's glide: while <see cref="animCam"/> is on, the camera eases towards <see cref="MoveTo"/>
/// with a critically damped spring (it never overshoots) and turns towards its rotation.
/// </summary>
public sealed class StationCam : Behaviour
{
    /// <summary>The pose the camera glides to.</summary>
    public SceneObject? MoveTo;
    /// <summary>Smoothing time of the position glide, seconds.</summary>
    public float ChaseTime = 0.5f;
    /// <summary>The glide runs only while this is true.</summary>
    public bool animCam;
    /// <summary>The glide's velocity, kept between frames.</summary>
    public Vector3 mVelocity;
    /// <summary>Share of the remaining turn taken per second of frame time (1: Δt of it each frame).</summary>
    public float RotationRate = 1f;
    /// <summary>When set, the glide swings round this object (by angle, distance and height about it) instead of
    /// going straight, so a camera gliding from in front of a truck to behind it never passes through it.</summary>
    public SceneObject? Around;
    const float SwingTurnRate = 12f;
    /// <summary>Height above <see cref="Around"/> the swinging camera looks at, metres.</summary>
    public float AroundLookHeight = 2f;

    Vector3 _polarVelocity;
    Vector3 _heldPos;
    Quaternion _heldRot;
    bool _held;

    /// <summary>
    /// Starts the glide from where the camera is now, even if what it rides on jumps before the glide's first step
    /// (the chase camera taking up the truck again).
    /// </summary>
    public void BeginGlide(SceneObject? around = null)
    {
        Around = around;
        _polarVelocity = Vector3.Zero;
        _heldPos = Object.Position;
        _heldRot = Object.Rotation;
        _held = true;
        animCam = true;
        Enabled = true;
    }

    /// <summary>On <see cref="MoveTo"/>'s pose, to within a few centimetres and a degree: handing over shows no jump.</summary>
    public bool Arrived =>
        MoveTo != null && Vector3.Distance(Object.Position, MoveTo.Position) < 0.03f
        && MathF.Abs(Quaternion.Dot(Object.Rotation, MoveTo.Rotation)) > MathF.Cos(0.5f * MathUtil.Deg2Rad);

    protected override void LateUpdate()
    {
        if (!animCam || MoveTo == null) return;
        var dt = Time.DeltaTime;
        if (_held)
        {
            _held = false;
            Object.Position = _heldPos;
            Object.Rotation = _heldRot;
        }
        var aim = MoveTo.Rotation;
        if (Around is { IsDestroyed: false } around)
        {
            var centre = around.DrawPosition;
            Object.Position = SwingRound(Object.Position, MoveTo.Position, centre, dt);
            // Swinging round, it keeps the truck in the middle of the view, and takes up the pose it glides to as it arrives.
            var toward = centre + Vector3.UnitY * AroundLookHeight - Object.Position;
            if (toward.LengthSquared() > 1e-4f)
                aim = Quaternion.Slerp(MoveTo.Rotation, MathUtil.LookRotation(toward), MathUtil.Clamp01(Vector3.Distance(Object.Position, MoveTo.Position) / 3f));
        }
        else Object.Position = SmoothDamp(Object.Position, MoveTo.Position, ref mVelocity, ChaseTime, dt);
        // Swinging round, the turn keeps up with the swing (the aim itself moves smoothly).
        var rate = Around != null ? MathF.Max(RotationRate, SwingTurnRate) : RotationRate;
        var rot = MathUtil.Nlerp(Object.Rotation, aim, MathUtil.Clamp01(dt * rate));
        Object.EulerAngles = MathUtil.ToEulerDegrees(rot);
    }

    /// <summary>The same spring on the angle round <paramref name="centre"/>, the distance from it and the height.</summary>
    Vector3 SwingRound(Vector3 from, Vector3 to, Vector3 centre, float dt)
    {
        static Vector3 Polar(Vector3 p, Vector3 c)
        {
            var d = p - c;
            return new Vector3(MathF.Atan2(d.X, d.Z), MathF.Sqrt(d.X * d.X + d.Z * d.Z), d.Y);
        }
        var a = Polar(from, centre);
        var b = Polar(to, centre);
        // The short way round.
        var turn = a.X - b.X;
        while (turn > MathF.PI) turn -= MathF.Tau;
        while (turn < -MathF.PI) turn += MathF.Tau;
        a.X = b.X + turn;
        var p = SmoothDamp(a, b, ref _polarVelocity, ChaseTime, dt);
        return centre + new Vector3(MathF.Sin(p.X) * p.Y, p.Z, MathF.Cos(p.X) * p.Y);
    }

    /// <summary>
    /// One step of the critically damped spring from <paramref name="current"/> towards <paramref name="target"/>
    /// with smoothing time <paramref name="smoothTime"/>, no speed limit. Lands on the target rather than pass it.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var d = current - target;
        var s = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * s) * k;
        var next = target + (d + s) * k;
        if (Vector3.Dot(target - current, next - target) > 0)
        {
            next = target;
            velocity = Vector3.Zero;
        }
        return next;
    }
}
