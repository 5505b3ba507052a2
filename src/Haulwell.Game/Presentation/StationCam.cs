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

    Vector3 _heldPos;
    Quaternion _heldRot;
    bool _held;

    /// <summary>
    /// Starts the glide from where the camera is now, even if what it rides on jumps before the glide's first step
    /// (the chase camera taking up the truck again).
    /// </summary>
    public void BeginGlide()
    {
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
        Object.Position = SmoothDamp(Object.Position, MoveTo.Position, ref mVelocity, ChaseTime, dt);
        var rot = MathUtil.Nlerp(Object.Rotation, MoveTo.Rotation, MathUtil.Clamp01(dt * RotationRate));
        Object.EulerAngles = MathUtil.ToEulerDegrees(rot);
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
