using System.Collections;
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

/// <summary>Driver inputs for one vehicle this step, −1..1 steer (positive right), 0..1 pedals.</summary>
public struct DriveInput
{
    public float Steer, Throttle, Brake;
    public bool Handbrake;
}

/// <summary>
/// The car controller on each vehicle. Reads the player's inputs (keyboard, gamepad, on-screen controls)
/// and drives the vehicle's body every physics step.
/// </summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>Off: inputs are ignored and the vehicle rolls to a stop.</summary>
    public bool InputEnabled = true;
    /// <summary>Direction is chosen by the gear button ("ChangingGear"); shifting within forward gears is automatic.</summary>
    public bool SemiAutomaticGear;
    /// <summary>−1 reverse, 0.. forward gears.</summary>
    public int Gear { get; private set; }
    /// <summary>Signed speed along the vehicle's forward axis, m/s.</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;
    public float EngineRpm { get; private set; } = 600;
    public float SteerAngle { get; private set; }
    public Rigidbody? Body { get; private set; }
    /// <summary>Extra inputs set by on-screen controls or tests; added to keyboard and gamepad.</summary>
    public DriveInput External;
    public float maxSpeed = 24f;
    public float acceleration = 2.2f;
    public float maxSteerDegrees = 38f;
    public float wheelbase = 3.8f;

    protected override void OnCreate() => Body = GetComponent<Rigidbody>();

    protected override IEnumerator? CreateNamedRoutine(string name, object? argument)
        => name == "ChangingGear" && argument is int g ? ChangingGear(g) : null;

    IEnumerator ChangingGear(int gear)
    {
        yield return new WaitSeconds(0.2f);
        Gear = gear;
    }

    protected override void PhysicsStep()
    {
        if (Body == null || Body.IsKinematic) { ForwardSpeed = 0; return; }
        var dt = Time.DeltaTime;
        var input = ReadInput();
        var dir = Gear < 0 ? -1f : 1f;
        if (!InputEnabled) input = default;
        var target = input.Throttle * maxSpeed * dir;
        if (input.Brake > 0 || input.Handbrake) ForwardSpeed = MathUtil.MoveTowards(ForwardSpeed, 0, 6f * dt);
        else if (input.Throttle > 0) ForwardSpeed = MathUtil.MoveTowards(ForwardSpeed, target, acceleration * dt);
        else ForwardSpeed = MathUtil.MoveTowards(ForwardSpeed, 0, 0.6f * dt);
        SteerAngle = input.Steer * maxSteerDegrees * MathUtil.Deg2Rad;
        var yawRate = ForwardSpeed / wheelbase * MathF.Tan(SteerAngle);
        // Positive yaw turns left; steering right is positive input.
        Object.Rotation = Quaternion.Concatenate(Object.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawRate * dt));
        Object.Position += Object.Forward * ForwardSpeed * dt;
        EngineRpm = 600 + MathF.Abs(ForwardSpeed) / maxSpeed * 1300;
    }

    DriveInput ReadInput()
    {
        var i = Input;
        var d = External;
        if (i.GetKey(Key.W) || i.GetKey(Key.Up)) d.Throttle = 1;
        if (i.GetKey(Key.S) || i.GetKey(Key.Down)) d.Brake = 1;
        if (i.GetKey(Key.A) || i.GetKey(Key.Left)) d.Steer -= 1;
        if (i.GetKey(Key.D) || i.GetKey(Key.Right)) d.Steer += 1;
        if (i.GetKey(Key.Space)) d.Handbrake = true;
        d.Steer = Math.Clamp(d.Steer + i.GetPadAxis(PadAxis.LeftX), -1, 1);
        d.Throttle = Math.Max(d.Throttle, i.GetPadAxis(PadAxis.RightTrigger));
        d.Brake = Math.Max(d.Brake, i.GetPadAxis(PadAxis.LeftTrigger));
        return d;
    }
}

/// <summary>The vehicle package's chase camera: follows one vehicle.</summary>
public sealed class VehicleCamera : Behaviour
{
    /// <summary>The vehicle followed.</summary>
    public SceneObject? playerCar;
    public float smoothing = 6f;

    public void SetTarget(SceneObject? vehicle) => playerCar = vehicle;

    protected override void LateUpdate()
    {
        if (playerCar == null) return;
        var cfg = playerCar.GetComponent<VehicleCameraConfig>();
        var dist = cfg?.distance ?? 12f;
        var height = cfg?.height ?? 4f;
        var want = playerCar.Position - playerCar.Forward * dist + Vector3.UnitY * height;
        Object.Position = Vector3.Lerp(Object.Position, want, MathUtil.Clamp01(Time.DeltaTime * smoothing));
        Object.Rotation = MathUtil.LookRotation(playerCar.Position + Vector3.UnitY * 1.5f - Object.Position);
    }
}
