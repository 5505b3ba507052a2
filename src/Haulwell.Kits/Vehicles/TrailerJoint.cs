using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Vehicles;

/// <summary>
/// The coupling of a truck's own trailer, on the trailer object (a child of the truck with its own body).
/// Showing the trailer hitches it, hiding it unhitches it. While hitched the trailer follows the fifth wheel
/// with the trailer model, never meets its own tractor (the articulation limit keeps it off the cab) and
/// collides with the world through the physics world's solid moves: a trailer that meets a wall holds the rig back.
/// The trailer object's origin is on the ground under the centre of its axle group, facing the kingpin.
/// </summary>
public sealed class TrailerJoint : Behaviour
{
    public TrailerProfile profile = TrailerProfile.CurtainSider;
    /// <summary>The trailer's paint material; its main texture is the trailer's look, swapped by the missions.</summary>
    public Material? trailerMaterial;

    TrailerDynamics? _model;
    SceneObject?[] _wheels = [];
    Quaternion[] _wheelBase = [];
    int[] _wheelSpin = [];
    Vector3 _writtenLocalPos;
    Quaternion _writtenLocalRot;
    bool _written;
    bool _wasKinematic;

    public Rigidbody? Body { get; private set; }
    public VehicleController? Tractor { get; private set; }
    /// <summary>The trailer's driving model.</summary>
    public TrailerDynamics Model => _model ??= new TrailerDynamics(profile);
    /// <summary>Degrees between tractor and trailer, positive when the tractor points left of the trailer.</summary>
    public float ArticulationDegrees => Model.ArticulationAngle * Haulwell.Engine.MathUtil.Rad2Deg;
    public bool AtArticulationLimit => Model.AtArticulationLimit;
    /// <summary>The trailer ran into something this step and held the rig back.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Load carried, kg; heavier slows the tractor more.</summary>
    public float CargoMass { get => Model.CargoMass; set => Model.CargoMass = value; }

    protected override void OnCreate()
    {
        Body = GetComponent<Rigidbody>();
        Tractor = Object.Parent?.GetComponentInParent<VehicleController>();
        FindWheels();
    }

    /// <summary>
    /// The model's wheels: the children of its "Wheels" group (or, with no group, nodes named "Wheel_…"), each
    /// matched to the driving model's nearest wheel so it rolls with that wheel's side of the axle.
    /// Only wheel nodes themselves are taken, never the group: spinning the group would swing every wheel about
    /// the group's origin, off the trailer.
    /// </summary>
    void FindWheels()
    {
        var list = new List<SceneObject>();
        Collect(Object, list);
        _wheels = list.ToArray();
        _wheelBase = new Quaternion[_wheels.Length];
        _wheelSpin = new int[_wheels.Length];
        var m = Model;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i]!;
            _wheelBase[i] = w.LocalRotation;
            var local = Object.InverseTransformPoint(w.Position);
            var best = 0;
            var bestD = float.MaxValue;
            for (var k = 0; k < m.WheelCount; k++)
            {
                var d = Vector3.DistanceSquared(local with { Y = 0 }, m.GetWheelLocalPosition(k) with { Y = 0 });
                if (d < bestD) { bestD = d; best = k; }
            }
            _wheelSpin[i] = best;
        }
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        for (var i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.GetComponent<TrailerJoint>() != null) continue;
            if (c.Name == "Wheels")
            {
                for (var k = 0; k < c.ChildCount; k++) into.Add(c.GetChild(k));
                continue;
            }
            if (c.Name.StartsWith("Wheel_", StringComparison.Ordinal)) { into.Add(c); continue; }
            Collect(c, into);
        }
    }

    /// <summary>The wheel nodes this joint turns as the trailer rolls.</summary>
    public IReadOnlyList<SceneObject?> WheelNodes => _wheels;

    protected override void OnShown()
    {
        // The missions may have put another model on the trailer while it was unhitched.
        FindWheels();
        Tractor ??= Object.Parent?.GetComponentInParent<VehicleController>();
        Tractor?.Hitch(this);
        _written = false;
        if (Tractor != null) WritePose();
    }

    protected override void OnHidden() => Tractor?.Unhitch(this);

    /// <summary>Takes the trailer's present placement into the model (after the mission code moved things).</summary>
    internal void TakeUpPlacement()
    {
        if (Tractor == null || !Object.ActiveInHierarchy) return;
        Model.Place(Tractor.Dynamics.HitchPosition, YawOf(Object.Forward), Tractor.Dynamics.Heading);
        WritePose();
    }

    internal void BeforeTractorStep()
    {
        if (!Object.ActiveInHierarchy) return;
        var kinematic = Body is { IsKinematic: true };
        // Someone else set the trailer's local placement (straight behind, say), or it was just released.
        if (_written && (kinematic || _wasKinematic || !Same(Object.LocalRotation, _writtenLocalRot) || Vector3.DistanceSquared(Object.LocalPosition, _writtenLocalPos) > 1e-6f))
            TakeUpPlacement();
        _wasKinematic = kinematic;
    }

    static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    internal void AfterTractorStep(float dt)
    {
        Blocked = false;
        if (Tractor == null || !Object.ActiveInHierarchy) return;
        if (Body is { IsKinematic: true })
        {
            // Held by the missions: it rides with the tractor as placed.
            TakeUpPlacement();
            return;
        }
        var m = Model;
        if (Body == null) { WritePose(); return; }
        // It rode along with the tractor's move; now it swings to where the model puts it, through the world's solids.
        var fromYaw = YawOf(Object.Forward);
        // Riding on the tractor it was also tipped with the tractor's pitch and lifted with its height (a long trailer
        // tipped by a kerb under the cab dips metres behind it); it sweeps at its own new height and pitch instead.
        var carried = Object.Position;
        Object.Position = new Vector3(carried.X, m.AxlePosition.Y, carried.Z);
        Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromYaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -m.Pitch);
        var delta = m.AxlePosition - Object.Position;
        Host.Physics.MoveBody(Body, delta, Wrap(m.Heading - fromYaw), out var info);
        if (info.Collided && (info.BlockedFraction > 1e-3f || info.YawBlocked))
        {
            Blocked = true;
            Tractor.HoldRig(info.Normal);
            // Stays where it was stopped, still on the fifth wheel, folded as it stands.
            m.Place(Tractor.Dynamics.HitchPosition, YawOf(Object.Forward), Tractor.Dynamics.Heading);
        }
        WritePose();
    }

    static float YawOf(Vector3 f) => MathF.Atan2(f.X, f.Z);

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a <= -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    void WritePose()
    {
        var m = Model;
        Object.Position = m.AxlePosition;
        Object.Rotation = m.Rotation;
        _writtenLocalPos = Object.LocalPosition;
        _writtenLocalRot = Object.LocalRotation;
        _written = true;
    }

    protected override void LateUpdate()
    {
        var spin = Model.WheelSpinAngles;
        if (spin.Count == 0) return;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (w == null) continue;
            w.LocalRotation = Quaternion.Concatenate(_wheelBase[i], Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin[_wheelSpin[i] % spin.Count]));
        }
    }
}
