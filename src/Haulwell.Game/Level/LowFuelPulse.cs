using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// The low-fuel warning's look: while the gauge's animation controller has "Start" set, the gauge pulses red and
/// its warning label shows. Sits on the gauge, next to the animation controller.
/// </summary>
public sealed class LowFuelPulse : Behaviour
{
    public UiImage? fill;
    public Color normalColor = Color.White;
    /// <summary>The warning pulses between these two.</summary>
    public Color lowColor = new(0.96f, 0.65f, 0.14f);
    public Color warningColor = new(0.95f, 0.2f, 0.18f);
    /// <summary>Shown only while the warning is on (a "LOW FUEL" label, a refuel button).</summary>
    public SceneObject? warningOnly;
    /// <summary>Pulses per second.</summary>
    public float rate = 2f;

    Animator? _animator;
    UiRect? _rect;
    float _phase;

    public bool Warning => _animator != null && _animator.GetBool(GamePlay.LowFuelBool);

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<UiRect>();
    }

    protected override void Update()
    {
        var on = Warning;
        if (warningOnly != null && warningOnly.ActiveSelf != on) warningOnly.SetActive(on);
        if (!on)
        {
            _phase = 0;
            if (fill != null) fill.Color = normalColor;
            if (_rect != null) _rect.Scale = 1f;
            return;
        }
        // Unscaled: the warning keeps pulsing on the pause panel's backdrop too.
        _phase += Time.UnscaledDeltaTime * rate;
        if (_phase > 1f) _phase -= MathF.Floor(_phase);
        var k = 0.5f - 0.5f * MathF.Cos(_phase * MathF.PI * 2f);
        if (fill != null) fill.Color = Color.Lerp(lowColor, warningColor, k);
        if (_rect != null) _rect.Scale = 1f + 0.06f * k;
    }
}
