using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Autopilot;

/// <summary>How to drive one leg.</summary>
sealed record Leg(List<Vector2> Path, bool Reverse = false, float MaxSpeed = 12f, bool Stop = true, float Tolerance = 0.4f,
    Func<bool>? Until = null, float MaxSeconds = 150f, string What = "")
{
    /// <summary>Metres ahead of the vehicle the steering aims at: this plus <see cref="LookPerSpeed"/> seconds of travel.</summary>
    public float Look { get; init; } = 4.5f;
    public float LookPerSpeed { get; init; } = 0.6f;
    /// <summary>The last this many metres are driven at no more than <see cref="SlowSpeed"/> (the run-in to a spot).</summary>
    public float SlowFor { get; init; }
    public float SlowSpeed { get; init; } = 4.5f;
    /// <summary>The first this many metres are driven at no more than <see cref="CrawlSpeed"/>: out of a yard's gate
    /// and round the first corner, where the fences stand close and the steering must have its full lock.</summary>
    public float CrawlFor { get; init; }
    public float CrawlSpeed { get; init; } = 3.2f;
    /// <summary>Seconds without progress that count as stuck.</summary>
    public float StuckSeconds { get; init; } = 7f;
}

public sealed partial class Autopilot
{
    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    static Vector2 FlatDir(Vector3 v)
    {
        var d = new Vector2(v.X, v.Z);
        var l = d.Length();
        return l > 1e-5f ? d / l : Vector2.UnitY;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Brakes to a standstill and lets go.</summary>
    IEnumerator Halt(float maxSeconds = 8f)
    {
        var until = _host.Time.RealTime + maxSeconds;
        while (_host.Time.RealTime < until)
        {
            var c = Driven()?.GetComponent<VehicleController>();
            if (c == null || MathF.Abs(c.ForwardSpeed) < 0.05f) break;
            Pedals(0, 0, 1, handbrake: true);
            yield return null;
        }
        Pedals(0, 0, 1, handbrake: true);
        yield return null;
        HandsOff();
    }

    /// <summary>Selects reverse or forward with the gear key, standing still, and waits for the gearbox.</summary>
    IEnumerator Gear(bool reverse)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var c = Driven()?.GetComponent<VehicleController>();
            if (c == null) yield break;
            // Shifts between forward gears are the gearbox's own business.
            if ((c.Gear < 0) == reverse) yield break;
            yield return Halt();
            Note(reverse ? "Gear: reverse" : "Gear: forward");
            yield return Tap(GameAction.Gear);
            yield return WaitFor(() => Driven()?.GetComponent<VehicleController>() is { } cc && !cc.Dynamics.IsChangingGear && (cc.Gear < 0) == reverse, 4f);
        }
    }

    /// <summary>
    /// Drives along a path by pure pursuit, forwards or backing up, with a speed plan that slows for bends ahead
    /// (harder with a trailer) and stops at the end. Ends when the vehicle reaches the end of the path or
    /// <see cref="Leg.Until"/> holds; a leg without progress for a while ends as stuck.
    /// </summary>
    IEnumerator Drive(Leg leg, Outcome result)
    {
        result.Ok = false;
        result.Why = null;
        var path = new List<Vector2>(leg.Path.Count);
        foreach (var q in leg.Path)
            if (path.Count == 0 || Vector2.Distance(path[^1], q) > 0.05f) path.Add(q);
        if (path.Count < 2) { result.Ok = leg.Until == null || leg.Until(); yield break; }
        yield return Gear(leg.Reverse);

        Note($"{leg.What}: {string.Join(" ", path.Take(8).Select(q => At(new Vector3(q.X, 0, q.Y))))}{(path.Count > 8 ? " …" : "")}");
        var n = path.Count;
        var cum = new float[n];
        for (var i = 1; i < n; i++) cum[i] = cum[i - 1] + Vector2.Distance(path[i - 1], path[i]);
        var total = cum[^1];
        yield return WaitFor(() => Driven() != null, 5f);
        var first = Driven();
        if (first == null) { result.Why = "no vehicle to drive"; yield break; }
        var segIndex = NearestSegment(path, Xz(first.Position), 0, n - 1);
        var best = -1f;
        var bestAt = _host.Time.RealTime;
        var started = _host.Time.RealTime;
        var frame = 0;
        while (true)
        {
            if (leg.Until?.Invoke() == true)
            {
                if (leg.Stop) yield return Halt();
                result.Ok = true;
                yield break;
            }
            var v = Driven();
            var c = v?.GetComponent<VehicleController>();
            if (v == null || c == null) { result.Why = "no vehicle to drive"; yield break; }
            if (!c.InputEnabled && leg.Until != null)
            {
                // A mission step holds the vehicle: wait to see whether it was the one asked for.
                HandsOff();
                yield return null;
                continue;
            }

            if (Gp is { LowFuelWarning: true } && v == Truck && _host.Time.RealTime > _nextFuelBuy && ActiveScene?.Find("RefuelButton") is { ActiveInHierarchy: true })
            {
                yield return BuyFuel();
                bestAt = _host.Time.RealTime;
                continue;
            }

            var pos = Xz(v.Position);
            // Pure pursuit steers the point on the axle that does not steer: the rear one of a truck, the front
            // one of the forklift. Progress along the path is the vehicle's origin's.
            var axle = pos + FlatDir(v.Forward) * c.profile.FixedAxleZ;
            segIndex = NearestSegment(path, pos, Math.Max(0, segIndex - 1), Math.Min(n - 2, segIndex + 3));
            var a = path[segIndex];
            var b = path[segIndex + 1];
            var segLen = MathF.Max(1e-4f, Vector2.Distance(a, b));
            var dir = (b - a) / segLen;
            var t = Vector2.Dot(pos - a, dir);
            var along = cum[segIndex] + Math.Clamp(t, -5f, segLen + 50f);
            var left = total - along;
            if (left <= leg.Tolerance)
            {
                if (leg.Stop) yield return Halt();
                result.Ok = leg.Until == null || leg.Until();
                if (!result.Ok) result.Why = "reached the end without the step happening";
                yield break;
            }

            var speed = MathF.Abs(c.ForwardSpeed);
            var look = leg.Look + leg.LookPerSpeed * speed;
            var aim = PointAlong(path, cum, along + look);
            var fwd = FlatDir(v.Forward);
            var right = new Vector2(-fwd.Y, fwd.X);
            // Right of the vehicle in world xz: forward (x, z) turned a quarter clockwise seen from above.
            right = FlatDir(v.Right);
            var d = aim - axle;
            var lx = Vector2.Dot(d, right);
            var lz = Vector2.Dot(d, fwd);
            var alpha = leg.Reverse ? MathF.Atan2(lx, -lz) : MathF.Atan2(lx, lz);
            var p = c.profile;
            var wheelbase = MathF.Max(1f, p.FrontAxleZ - p.RearAxleZ);
            var want = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(1f, look));
            var ts = Math.Clamp((speed - p.SteerLimitStartSpeed) / MathF.Max(0.1f, p.SteerLimitFullSpeed - p.SteerLimitStartSpeed), 0f, 1f);
            var limit = 1f + (p.HighSpeedSteerFraction - 1f) * ts;
            // The forklift: the same firm-corner cap its steering applies at speed (the trucks are tuned without).
            if (p.RearWheelSteering && p.SteerLateralAcceleration > 0f && speed > p.SteerLimitStartSpeed)
                limit = MathF.Max(MathF.Min(limit, MathF.Atan(p.SteerLateralAcceleration * p.Wheelbase / (speed * speed)) / p.MaxSteerAngle), p.HighSpeedSteerFraction);
            var steer = want / (p.MaxSteerAngle * limit);

            var trailer = c.TrailerHitched;
            var plan = SpeedPlan(path, cum, segIndex, along, leg, trailer, speed);
            // Steering hard at speed: ease off as a driver would.
            plan = MathF.Min(plan, MathF.Max(2.5f, leg.MaxSpeed * (1f - MathF.Abs(steer) * 0.6f)));
            var wrongWay = leg.Reverse ? c.ForwardSpeed > 0.3f : c.ForwardSpeed < -0.3f;
            var err = plan - speed;
            var throttle = wrongWay ? 0f : err > 0.15f ? 0.3f + 0.35f * err : 0f;
            var brake = wrongWay ? 1f : err < -0.5f ? MathF.Min(1f, 0.25f - 0.3f * err) : 0f;
            Pedals(steer, throttle, brake);

            if (along > best + 0.5f) { best = along; bestAt = _host.Time.RealTime; }
            if (_host.Time.RealTime - bestAt > leg.StuckSeconds)
            {
                result.Why = $"stuck at {At(v.Position)} after {along:0} of {total:0} m";
                yield return Halt();
                yield break;
            }
            if (_host.Time.RealTime - started > leg.MaxSeconds)
            {
                result.Why = $"took too long ({leg.MaxSeconds:0} s) at {At(v.Position)}";
                yield return Halt();
                yield break;
            }
            if (frame++ % 120 == 0)
                Note($"{leg.What} {(leg.Reverse ? "back" : "fwd")} at {At(v.Position)} {left:0} m to go, {c.ForwardSpeed:0.0} m/s (plan {plan:0.0}), steer {steer:0.00}{(trailer ? ", trailer" : "")}");
            yield return null;
        }
    }

    double _nextFuelBuy;

    /// <summary>Stops and buys a tank from the HUD's low-fuel button, as a player short of fuel would.</summary>
    IEnumerator BuyFuel()
    {
        _nextFuelBuy = _host.Time.RealTime + 30f;
        yield return Halt();
        Note($"Low fuel ({Gp?.fuelFillAmount * 100:0}%): refuel from the HUD");
        var clicked = new Outcome();
        yield return Click("RefuelButton", clicked);
        yield return WaitFor(() => Gp?.fuelRefilScreen is { ActiveSelf: true }, 1f);
        if (Gp?.fuelRefilScreen is { ActiveSelf: true })
        {
            yield return Wait(0.5f);
            yield return Click("FuelRefilOk", clicked);
            yield return WaitFor(() => Gp?.fuelRefilScreen is not { ActiveSelf: true }, 1f);
            if (Gp?.fuelRefilScreen is { ActiveSelf: true })
            {
                // Not enough coins: the panel says so and stays up until it is closed.
                Note("Refuel refused: " + (Gp.fuelRefilNotice?.Text ?? "the panel stayed up"));
                yield return Click("FuelRefilCancel", clicked);
                yield return WaitFor(() => Gp?.fuelRefilScreen is not { ActiveSelf: true }, 1f);
            }
        }
        _tries++;
    }

    /// <summary>Fastest speed from which the bends and the stop ahead can still be made.</summary>
    static float SpeedPlan(List<Vector2> path, float[] cum, int seg, float along, Leg leg, bool trailer, float speed)
    {
        var decel = trailer ? 1.4f : 2f;
        var lateral = trailer ? 1.3f : 2.2f;
        var plan = leg.MaxSpeed;
        if (along < leg.CrawlFor) plan = MathF.Min(plan, leg.CrawlSpeed);
        var toEnd = cum[^1] - along;
        if (leg.SlowFor > 0)
        {
            var decelTo = MathF.Sqrt(leg.SlowSpeed * leg.SlowSpeed + 2f * decel * MathF.Max(0f, toEnd - leg.SlowFor));
            plan = MathF.Min(plan, decelTo);
        }
        if (leg.Stop) plan = MathF.Min(plan, MathF.Sqrt(2f * decel * MathF.Max(0f, cum[^1] - along - leg.Tolerance)) + 0.6f);
        var horizon = speed * speed / (2f * decel) + 25f;
        for (var i = seg + 1; i < path.Count - 1; i++)
        {
            var ahead = cum[i] - along;
            if (ahead > horizon) break;
            var inDir = Vector2.Normalize(path[i] - path[i - 1]);
            var outDir = Vector2.Normalize(path[i + 1] - path[i]);
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(inDir, outDir), -1f, 1f));
            if (turn < 0.05f) continue;
            var span = MathF.Min(10f, MathF.Min(cum[i] - cum[i - 1], cum[i + 1] - cum[i]));
            var curvature = turn / MathF.Max(1f, span);
            var corner = MathF.Max(2.2f, MathF.Sqrt(lateral / curvature));
            plan = MathF.Min(plan, MathF.Sqrt(corner * corner + 2f * decel * MathF.Max(0f, ahead)));
        }
        return MathF.Max(0.8f, plan);
    }

    static int NearestSegment(List<Vector2> path, Vector2 p, int from, int to)
    {
        var bestI = from;
        var bestD = float.MaxValue;
        for (var i = from; i <= to && i < path.Count - 1; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var ab = b - a;
            var l2 = MathF.Max(1e-6f, ab.LengthSquared());
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
            var d = Vector2.DistanceSquared(a + ab * t, p);
            if (d < bestD - 1e-3f) { bestD = d; bestI = i; }
        }
        return bestI;
    }

    /// <summary>The point <paramref name="s"/> metres along the path; beyond its end, on along its last direction.</summary>
    static Vector2 PointAlong(List<Vector2> path, float[] cum, float s)
    {
        if (s <= 0) return path[0];
        for (var i = 1; i < path.Count; i++)
        {
            if (s <= cum[i])
            {
                var len = cum[i] - cum[i - 1];
                return len < 1e-5f ? path[i] : Vector2.Lerp(path[i - 1], path[i], (s - cum[i - 1]) / len);
            }
        }
        var last = Vector2.Normalize(path[^1] - path[^2]);
        return path[^1] + last * (s - cum[^1]);
    }

    /// <summary>A straight leg from where the vehicle is, <paramref name="metres"/> along its own axis (backwards when reversing).</summary>
    List<Vector2> Straight(SceneObject v, float metres, bool reverse)
    {
        var p = Xz(v.Position);
        var f = FlatDir(v.Forward) * (reverse ? -1f : 1f);
        return [p, p + f * metres];
    }

    /// <summary>Drives a leg; when stuck, backs off a few metres and tries again, up to <paramref name="tries"/> times.</summary>
    IEnumerator DriveWithRetries(Func<Leg> makeLeg, Outcome result, int tries = 3)
    {
        for (var attempt = 1; attempt <= tries; attempt++)
        {
            var leg = makeLeg();
            yield return Drive(leg, result);
            if (result.Ok) yield break;
            if (leg.Until?.Invoke() == true) { result.Ok = true; yield break; }
            if (result.Why != null && !result.Why.StartsWith("stuck", StringComparison.Ordinal) && !result.Why.StartsWith("took", StringComparison.Ordinal)) yield break;
            _tries++;
            Note($"{leg.What}: {result.Why}; backing off (try {attempt} of {tries})");
            var v = Driven();
            if (v == null) yield break;
            var back = new Outcome();
            yield return Drive(new Leg(Straight(v, 6f, !leg.Reverse), Reverse: !leg.Reverse, MaxSpeed: 3f, MaxSeconds: 12f, What: "back off") { StuckSeconds = 4f }, back);
        }
    }
}
