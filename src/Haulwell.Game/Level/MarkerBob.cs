/*
 * Looks up the chevrons and beam once at creation, then moves both from one clock, offsetting each
 * chevron from its stored rest position so errors never build up.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>Brings a station marker to life: its chevrons bob and its light wall breathes.</summary>
public sealed class MarkerBob : Behaviour
{
    public float height = 0.12f;
    public float rate = 1.4f;

    SceneObject[] _chevrons = [];
    Vector3[] _base = [];
    SceneObject? _beam;
    float _t;

    protected override void OnCreate()
    {
        var chevrons = Object.Find("Chevrons");
        if (chevrons != null)
        {
            _chevrons = new SceneObject[chevrons.ChildCount];
            _base = new Vector3[chevrons.ChildCount];
            for (var i = 0; i < _chevrons.Length; i++) { _chevrons[i] = chevrons.GetChild(i); _base[i] = _chevrons[i].LocalPosition; }
        }
        _beam = Object.Find("Beam");
    }

    protected override void Update()
    {
        _t += Time.DeltaTime * rate;
        // 1000 is a whole number of chevron cycles and of half-rate beam cycles, so wrapping
        // causes no jump.
        if (_t > 1000f) _t -= 1000f;
        for (var i = 0; i < _chevrons.Length; i++)
        {
            var phase = _t * MathF.Tau - i * 0.9f;
            // The sine is remapped to 0..1, so chevrons rise up to height and never dip below
            // rest.
            _chevrons[i].LocalPosition = _base[i] + new Vector3(0, height * (0.5f + 0.5f * MathF.Sin(phase)), 0);
        }
        if (_beam != null) _beam.LocalScale = new Vector3(1f, 0.85f + 0.15f * MathF.Sin(_t * MathF.Tau * 0.5f), 1f);
    }
}
