using System.Numerics;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Dynamics;

/// <summary>Drives a vehicle by its controls only, at the game's physics step, and measures what a driver would.</summary>
internal static class DrivingCourse
{
    public const float Dt = 0.02f;
    public const float WalkingPace = 1.3f;

    public static VehicleDynamics NewVehicle(VehicleProfile profile, TrailerProfile? trailer = null, float cargo = 0f, bool semiAutomatic = true)
    {
        var vehicle = new VehicleDynamics(profile) { SemiAutomaticGear = semiAutomatic };
        if (trailer is not null)
        {
            vehicle.AttachTrailer(new TrailerDynamics(trailer, cargo));
        }

        return vehicle;
    }

    public static void Run(VehicleDynamics vehicle, VehicleInput input, float seconds)
    {
        vehicle.Input = input;
        for (int i = 0, n = StepsFor(seconds); i < n; i++)
        {
            vehicle.Step(Dt);
        }
    }

    /// <summary>Steps with <paramref name="input"/> until <paramref name="done"/>; the time taken, or NaN when it never happens.</summary>
    public static float TimeUntil(VehicleDynamics vehicle, VehicleInput input, Func<VehicleDynamics, bool> done, float maxSeconds)
    {
        vehicle.Input = input;
        for (int i = 1, n = StepsFor(maxSeconds); i <= n; i++)
        {
            vehicle.Step(Dt);
            if (done(vehicle))
            {
                return i * Dt;
            }
        }

        return float.NaN;
    }

    /// <summary>Pedals a driver would use to hold <paramref name="speed"/> (m/s, the selected direction).</summary>
    public static VehicleInput Hold(VehicleDynamics vehicle, float speed, float steer = 0f)
    {
        float error = speed - MathF.Abs(vehicle.ForwardSpeed);
        return new VehicleInput(Math.Clamp(error * 1.5f, 0f, 1f), Math.Clamp(-error * 1.5f, 0f, 1f), steer);
    }

    public static int StepsFor(float seconds) => (int)MathF.Round(seconds / Dt);

    public static float ZeroTo(float kmh, VehicleProfile profile, TrailerProfile? trailer = null, float cargo = 0f) =>
        TimeUntil(NewVehicle(profile, trailer, cargo), new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= kmh, 120f);

    public static float TopSpeedKmh(VehicleProfile profile, out float maxRpm)
    {
        var vehicle = NewVehicle(profile);
        vehicle.Input = new VehicleInput(1f, 0f, 0f);
        float top = 0f;
        maxRpm = 0f;
        for (int i = 0, n = StepsFor(150f); i < n; i++)
        {
            vehicle.Step(Dt);
            top = MathF.Max(top, vehicle.SpeedKmh);
            maxRpm = MathF.Max(maxRpm, vehicle.EngineRpm);
        }

        return top;
    }

    /// <summary>Full brake from <paramref name="kmh"/>: metres from the moment the pedal goes down until standstill.</summary>
    public static float StoppingDistance(VehicleProfile profile, float kmh, TrailerProfile? trailer = null, float cargo = 0f)
    {
        var vehicle = NewVehicle(profile, trailer, cargo);
        if (float.IsNaN(TimeUntil(vehicle, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= kmh, 120f)))
        {
            return float.NaN;
        }

        var start = vehicle.Position;
        if (float.IsNaN(TimeUntil(vehicle, new VehicleInput(0f, 1f, 0f), v => v.ForwardSpeed == 0f, 60f)))
        {
            return float.NaN;
        }

        return Vector3.Distance(start, vehicle.Position);
    }

    /// <summary>Kerb-to-kerb turning circle: diameter swept by the outermost tyre wall at full lock and walking pace.</summary>
    public static float TurningCircle(VehicleProfile profile, float steer = 1f)
    {
        var vehicle = NewVehicle(profile);
        for (int i = 0, n = StepsFor(12f); i < n; i++)
        {
            vehicle.Input = Hold(vehicle, WalkingPace, steer);
            vehicle.Step(Dt);
        }

        float lap = 2f * MathF.PI / MathF.Abs(vehicle.YawRate);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0, n = StepsFor(lap * 1.1f); i < n; i++)
        {
            vehicle.Input = Hold(vehicle, WalkingPace, steer);
            vehicle.Step(Dt);
            for (int w = 0; w < vehicle.WheelCount; w++)
            {
                var centre = vehicle.GetWheelLocalPosition(w);
                float yaw = vehicle.WheelSteerAngles[w];
                foreach (float side in (ReadOnlySpan<float>)[-0.5f, 0.5f])
                {
                    float half = side * profile.TyreWidth;
                    var edge = vehicle.LocalToWorld(centre + new Vector3(half * MathF.Cos(yaw), 0f, -half * MathF.Sin(yaw)));
                    minX = MathF.Min(minX, edge.X);
                    maxX = MathF.Max(maxX, edge.X);
                    minZ = MathF.Min(minZ, edge.Z);
                    maxZ = MathF.Max(maxZ, edge.Z);
                }
            }
        }

        return 0.5f * ((maxX - minX) + (maxZ - minZ));
    }

    /// <summary>
    /// A 90° right-hand corner at walking pace with a trailer: how far the trailer's axle path runs inside
    /// (to the right of) and outside the path of the tractor's front axle.
    /// </summary>
    public static (float Inside, float Outside) OffTracking(VehicleProfile profile, TrailerProfile trailerSpec, float steer)
    {
        var vehicle = NewVehicle(profile, trailerSpec);
        var tractorPath = new List<Vector2>();
        var trailerPath = new List<Vector2>();
        void Record()
        {
            var front = vehicle.LocalToWorld(new Vector3(0f, 0f, profile.FrontAxleZ));
            tractorPath.Add(new Vector2(front.X, front.Z));
            var axle = vehicle.Trailer!.AxlePosition;
            trailerPath.Add(new Vector2(axle.X, axle.Z));
        }

        void DriveWhile(Func<bool> keepGoing, float steerInput)
        {
            for (int i = 0; i < StepsFor(300f) && keepGoing(); i++)
            {
                vehicle.Input = Hold(vehicle, WalkingPace, steerInput);
                vehicle.Step(Dt);
                Record();
            }
        }

        Record();
        DriveWhile(() => vehicle.Position.Z < 20f, 0f);
        DriveWhile(() => vehicle.Heading > -MathF.PI / 2f, steer);
        var exit = vehicle.Position;
        DriveWhile(() => Vector3.Distance(exit, vehicle.Position) < 35f, 0f);

        float inside = 0f, outside = 0f;
        foreach (var point in trailerPath)
        {
            if (point.Y < tractorPath[0].Y)
            {
                continue; // the trailer has not yet reached where the tractor's path begins
            }

            float signed = SignedDistanceRightOf(tractorPath, point);
            inside = MathF.Max(inside, signed);
            outside = MathF.Max(outside, -signed);
        }

        return (inside, outside);
    }

    /// <summary>Distance from <paramref name="point"/> to the nearest piece of <paramref name="path"/>, positive on its right.</summary>
    private static float SignedDistanceRightOf(List<Vector2> path, Vector2 point)
    {
        float best = float.MaxValue, signedBest = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var segment = path[i] - a;
            float lengthSquared = segment.LengthSquared();
            if (lengthSquared < 1e-12f)
            {
                continue;
            }

            float t = Math.Clamp(Vector2.Dot(point - a, segment) / lengthSquared, 0f, 1f);
            var offset = point - (a + segment * t);
            float distance = offset.Length();
            if (distance < best)
            {
                best = distance;
                // Right of a direction (x, z) on the ground is (−z, x) in this world.
                var rightOfPath = new Vector2(-segment.Y, segment.X);
                signedBest = Vector2.Dot(offset, rightOfPath) >= 0f ? distance : -distance;
            }
        }

        return signedBest;
    }
}
