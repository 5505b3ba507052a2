using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Missions;

/// <summary>
/// Draws the fuel hose from the pump to the nozzle, wherever the nozzle is (on its holder or in the attendant's
/// hand): a chain of segments along a curve that sags by the slack of a hose of fixed length.
/// </summary>
public sealed class HoseLine : Behaviour
{
    /// <summary>Where the hose leaves the pump.</summary>
    public SceneObject? origin;
    /// <summary>Where the hose joins the nozzle.</summary>
    public SceneObject? attach;
    /// <summary>The segment pieces, first at the pump; each is one unit long along its +Z.</summary>
    public SceneObject[] segments = [];
    /// <summary>Length of the hose, metres.</summary>
    public float length = 4.5f;
    /// <summary>Least sag, metres, so a taut hose still droops a little.</summary>
    public float minSag = 0.12f;

    protected override void LateUpdate() => Lay();

    /// <summary>Places the segments between the two ends.</summary>
    public void Lay()
    {
        if (origin == null || attach == null || segments.Length == 0) return;
        var a = origin.Position;
        var b = attach.Position;
        var span = Vector3.Distance(a, b);
        var slack = MathF.Max(0, length - span);
        var sag = MathF.Max(minSag, MathF.Sqrt(slack * length) * 0.5f);
        // Lowest point of the curve never goes through the ground.
        var low = MathF.Min(a.Y, b.Y);
        sag = MathF.Min(sag, MathF.Max(minSag, (a.Y + b.Y) / 2 - 0.05f));
        var mid = (a + b) / 2 - Vector3.UnitY * (sag * 2f);
        var n = segments.Length;
        var prev = a;
        for (var i = 0; i < n; i++)
        {
            var t = (i + 1f) / n;
            var p = Bezier(a, mid, b, t);
            p.Y = MathF.Max(p.Y, MathF.Min(low, 0.03f));
            var seg = segments[i];
            var d = p - prev;
            var len = d.Length();
            seg.Position = prev;
            if (len > 1e-5f) seg.Rotation = MathUtil.LookRotation(d, MathF.Abs(d.Y) > len * 0.99f ? Vector3.UnitX : Vector3.UnitY);
            var parentScale = seg.Parent?.LossyScale ?? Vector3.One;
            seg.LocalScale = new Vector3(1, 1, len / MathF.Max(1e-5f, parentScale.Z));
            prev = p;
        }
    }

    static Vector3 Bezier(Vector3 a, Vector3 c, Vector3 b, float t)
    {
        var u = 1 - t;
        return u * u * a + 2 * u * t * c + t * t * b;
    }
}
