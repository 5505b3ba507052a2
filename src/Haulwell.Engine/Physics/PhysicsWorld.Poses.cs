using System.Numerics;

namespace Haulwell.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A body that moves further than this in one step was put there, not driven: it is not slid.</summary>
    public const float TeleportDistance = 4f;
    /// <summary>Turning more than this in one step is a placement too (about 1,700° a second).</summary>
    public const float TeleportDegrees = 35f;

    static readonly float s_teleportCos = MathF.Cos(TeleportDegrees * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Changes whenever a drawing pose may have: objects keep their drawing matrix until it does.</summary>
    internal long PoseEpoch { get; private set; }

    /// <summary>Keeps every body's pose as the step starts: the "before" of the interpolation.</summary>
    internal void BeginStepPoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsAttached) continue;
            var o = b.Object;
            if (!b.HasPose || o.Parent != b.PoseParent) { Capture(b); continue; }
            b.PrevPos = o.LocalPosition;
            b.PrevRot = o.LocalRotation;
        }
    }

    /// <summary>Keeps every body's pose as the step ends (after its contacts): the "after" of the interpolation.</summary>
    void EndStepPoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsAttached) continue;
            var o = b.Object;
            if (!b.HasPose || o.Parent != b.PoseParent || b.SnapAtStepEnd) { Capture(b); continue; }
            b.CurrPos = o.LocalPosition;
            b.CurrRot = o.LocalRotation;
            if (Vector3.DistanceSquared(b.PrevPos, b.CurrPos) > TeleportDistance * TeleportDistance
                || MathF.Abs(Quaternion.Dot(b.PrevRot, b.CurrRot)) < s_teleportCos)
            {
                b.PrevPos = b.CurrPos;
                b.PrevRot = b.CurrRot;
            }
        }
        PoseEpoch++;
    }

    static void Capture(Rigidbody b)
    {
        var o = b.Object;
        b.PrevPos = b.CurrPos = o.LocalPosition;
        b.PrevRot = b.CurrRot = o.LocalRotation;
        b.PoseParent = o.Parent;
        b.HasPose = true;
        b.SnapAtStepEnd = false;
    }

    internal void Snap(Rigidbody b)
    {
        if (!b.IsAttached) return;
        Capture(b);
        // Inside a step the rest of the step's motion must not slide either.
        b.SnapAtStepEnd = _host.Time.InPhysicsStep;
        PoseEpoch++;
    }

    internal void FractionChanged() => PoseEpoch++;

    /// <summary>
    /// The body's local pose for drawing: between its last two simulated poses by the step fraction. False when it
    /// is to be drawn as it stands: interpolation off, not stepped yet, or moved by code since the last step.
    /// </summary>
    internal bool DrawLocalPose(Rigidbody b, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        if (!b.Interpolate || !b.HasPose || b.World != this || !b.IsAttached) return false;
        var o = b.Object;
        if (o.Parent != b.PoseParent || o.LocalPosition != b.CurrPos || o.LocalRotation != b.CurrRot) return false;
        var f = _host.Time.StepFraction;
        // Standing still draws exactly where it stands.
        position = b.PrevPos == b.CurrPos ? b.CurrPos : Vector3.Lerp(b.PrevPos, b.CurrPos, f);
        rotation = b.PrevRot == b.CurrRot ? b.CurrRot : Quaternion.Slerp(b.PrevRot, b.CurrRot, f);
        return true;
    }
}
