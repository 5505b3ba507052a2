using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Presentation;

/// <summary>Seats a driver in a vehicle template: the figure, its skeleton IK, and its targets in the cab.</summary>
public static class DriverRig
{
    /// <summary>Adds the seated driver to every truck and forklift <paramref name="host"/> builds from now on.</summary>
    public static void Install(Host host)
    {
        var d = VehicleDecorators.Of(host);
        if (!d.Truck.Contains(Decorate)) d.Truck.Add(Decorate);
        if (!d.Forklift.Contains(Decorate)) d.Forklift.Add(Decorate);
    }

    /// <summary>
    /// How far to slide the driver from the seat point so both hands reach the wheel's grips comfortably
    /// (cabs differ; the figure does not).
    /// </summary>
    static Vector3 SeatOffset(Animator anim, SceneObject? wheel)
    {
        var lu = anim.GetBoneTransform(HumanBone.LeftUpperArm); var ll = anim.GetBoneTransform(HumanBone.LeftLowerArm);
        var lh = anim.GetBoneTransform(HumanBone.LeftHand); var ru = anim.GetBoneTransform(HumanBone.RightUpperArm);
        var gl = wheel?.Find("GripL"); var gr = wheel?.Find("GripR");
        if (lu == null || ll == null || lh == null || ru == null || gl == null || gr == null) return Vector3.Zero;
        var reach = 0.9f * (Vector3.Distance(lu.Position, ll.Position) + Vector3.Distance(ll.Position, lh.Position));
        var shoulders = (lu.Position + ru.Position) / 2;
        var grips = (gl.Position + gr.Position) / 2;
        var worst = MathF.Max(Vector3.Distance(lu.Position, gl.Position), Vector3.Distance(ru.Position, gr.Position));
        if (worst <= reach) return Vector3.Zero;
        var towards = grips - shoulders;
        if (towards.LengthSquared() < 1e-8f) return Vector3.Zero;
        var move = Vector3.Normalize(towards) * (worst - reach);
        // Slide on the seat only: forward/back and up/down in the slot's frame, never sideways.
        var parent = anim.Object.Parent!;
        var local = parent.InverseTransformDirection(move);
        return new Vector3(0, local.Y, local.Z);
    }

    public static void Decorate(SceneObject vehicle)
    {
        var slot = vehicle.Find("DriverCab/DriverSlot");
        var interior = vehicle.Find("Interior");
        if (slot == null || interior == null || slot.Find("Driver") != null) return;
        var figure = ModelSpawner.Spawn(Models.Driver(), slot, VehicleMaterials.For);
        var anim = figure.AddComponent(new Animator());
        anim.MapBonesByName();
        anim.IKSolver = HumanoidIK.Solve;

        var refs = slot.AddChild("HandRefs");
        refs.SetActive(false);
        var leftRef = ModelSpawner.Spawn(Models.HandReference(left: true), refs, VehicleMaterials.For);
        var rightRef = ModelSpawner.Spawn(Models.HandReference(left: false), refs, VehicleMaterials.For);

        var wheel = interior.Find("SteeringWheel");
        var look = interior.Find("LookTarget");
        if (look == null)
        {
            // The forklift has none: look ahead over the forks.
            look = interior.AddChild("LookTarget");
            look.LocalPosition = new Vector3(0, 1.6f, 6f);
        }
        figure.AddComponent(new Driver
        {
            seatPosition = SeatOffset(anim, wheel),
            leftHandTarget = wheel?.Find("GripL"),
            rightHandTarget = wheel?.Find("GripR"),
            leftFootTarget = interior.Find("Pedal_Brake/FootTarget") ?? interior.Find("Pedal_Brake"),
            rightFootTarget = interior.Find("Pedal_Gas/FootTarget") ?? interior.Find("Pedal_Gas"),
            driverLookTarget = look,
            leftHandRef = leftRef,
            rightHandRef = rightRef,
        });
        figure.AddComponent(new DriverSteering { wheel = wheel });
    }
}

/// <summary>Turns the steering wheel with the vehicle's steering and lets the driver's gaze follow it.</summary>
public sealed class DriverSteering : Behaviour
{
    public SceneObject? wheel;
    /// <summary>Wheel turns per degree of road-wheel steering (a truck's steering ratio is about 20:1).</summary>
    public float wheelRatio = 14f;
    /// <summary>Look target offset (in its local x) at full lock.</summary>
    public float lookAtFullLock = 1.5f;

    VehicleController? _vehicle;
    Driver? _driver;
    Quaternion _wheelRest;

    protected override void OnCreate()
    {
        _vehicle = GetComponentInParent<VehicleController>();
        _driver = GetComponent<Driver>();
        if (wheel != null) _wheelRest = wheel.LocalRotation;
    }

    protected override void Update()
    {
        if (_vehicle == null) return;
        var steer = _vehicle.SteerAngle;
        var maxSteer = MathF.Max(1f, _vehicle.profile?.MaxSteerAngle * MathUtil.Rad2Deg ?? 40f);
        if (wheel != null)
            wheel.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -steer * wheelRatio * MathUtil.Deg2Rad / 4f), _wheelRest);
        // Steering right (positive) looks towards the vehicle's right, its local −X.
        if (_driver != null) _driver.steer = -Math.Clamp(steer / maxSteer, -1f, 1f) * lookAtFullLock;
    }
}
