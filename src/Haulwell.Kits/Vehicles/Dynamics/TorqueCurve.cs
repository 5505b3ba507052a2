namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>
/// Full-load engine torque against engine speed, as a few points joined by straight lines.
/// Below the first point the first torque holds; above the last point the engine gives nothing.
/// </summary>
public sealed class TorqueCurve
{
    private readonly float[] _rpm;
    private readonly float[] _torque;

    public TorqueCurve(params (float Rpm, float Torque)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2)
        {
            throw new ArgumentException("A torque curve needs at least two points.", nameof(points));
        }

        _rpm = new float[points.Length];
        _torque = new float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var (rpm, torque) = points[i];
            if (!float.IsFinite(rpm) || rpm < 0f || !float.IsFinite(torque) || torque < 0f)
            {
                throw new ArgumentException($"Torque curve point {i} ({rpm} rpm, {torque} N·m) must be finite and not negative.", nameof(points));
            }

            if (i > 0 && rpm <= _rpm[i - 1])
            {
                throw new ArgumentException($"Torque curve engine speeds must rise from point to point (point {i}: {rpm} rpm).", nameof(points));
            }

            _rpm[i] = rpm;
            _torque[i] = torque;
        }

        (PeakTorque, PeakPower, PeakPowerRpm) = FindPeaks();
    }

    public int Count => _rpm.Length;

    public (float Rpm, float Torque) this[int index] => (_rpm[index], _torque[index]);

    public float MinRpm => _rpm[0];

    public float MaxRpm => _rpm[^1];

    /// <summary>Highest torque on the curve, N·m.</summary>
    public float PeakTorque { get; }

    /// <summary>Highest power on the curve, watts.</summary>
    public float PeakPower { get; }

    public float PeakPowerRpm { get; }

    /// <summary>Full-load torque at <paramref name="rpm"/>, N·m.</summary>
    public float Evaluate(float rpm)
    {
        if (!(rpm > _rpm[0]))
        {
            return _torque[0];
        }

        if (rpm > _rpm[^1])
        {
            return 0f;
        }

        int i = 1;
        while (_rpm[i] < rpm)
        {
            i++;
        }

        float t = (rpm - _rpm[i - 1]) / (_rpm[i] - _rpm[i - 1]);
        return _torque[i - 1] + (_torque[i] - _torque[i - 1]) * t;
    }

    /// <summary>Lowest and highest engine speed at which the torque stays within <paramref name="fraction"/> of the peak.</summary>
    public (float From, float To) PlateauWithin(float fraction)
    {
        float floor = PeakTorque * (1f - fraction);
        float from = float.NaN, to = float.NaN;
        for (float rpm = _rpm[0]; rpm <= _rpm[^1]; rpm += 10f)
        {
            if (Evaluate(rpm) >= floor)
            {
                if (float.IsNaN(from))
                {
                    from = rpm;
                }

                to = rpm;
            }
        }

        return (from, to);
    }

    private (float Torque, float Power, float PowerRpm) FindPeaks()
    {
        float torque = 0f, power = 0f, powerRpm = 0f;
        foreach (float t in _torque)
        {
            torque = MathF.Max(torque, t);
        }

        // Power peaks can sit between points, so sample the straight pieces finely.
        for (float rpm = _rpm[0]; rpm <= _rpm[^1]; rpm += 5f)
        {
            float p = Evaluate(rpm) * rpm * (2f * MathF.PI / 60f);
            if (p > power)
            {
                power = p;
                powerRpm = rpm;
            }
        }

        return (torque, power, powerRpm);
    }
}
