using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>A coin deduction pop-up: pops in under the coin counter, drifts a little and fades towards the end of
/// its time.</summary>
public sealed class DeductionPopup : Behaviour
{
    /// <summary>How far it rises, in reference pixels, over <see cref="duration"/>. It appears right under the coin
    /// counter, so it drifts down, away from it: rising, it covered the balance it was taking from.</summary>
    public float rise = -8f;
    public float duration = 2f;

    UiRect? _rect;
    UiText? _text;
    Vector2 _min, _max;
    Color _color;
    float _t;

    protected override void OnCreate()
    {
        _rect = GetComponent<UiRect>();
        if (_rect != null) { _min = _rect.OffsetMin; _max = _rect.OffsetMax; }
        _text = Object.ChildCount > 0 ? Object.GetChild(0).GetComponent<UiText>() : null;
        if (_text != null) _color = _text.Color;
    }

    protected override void OnShown() => _t = 0f;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Pose(_t);
    }

    /// <summary>Puts the pop-up where and how it is <paramref name="seconds"/> after it appeared.</summary>
    public void Pose(float seconds)
    {
        var k = MathUtil.Clamp01(seconds / duration);
        var ease = 1f - (1f - k) * (1f - k);
        if (_rect != null)
        {
            var up = new Vector2(0, -rise * ease);
            _rect.OffsetMin = _min + up;
            _rect.OffsetMax = _max + up;
            _rect.Scale = k < 0.1f ? 0.6f + 4f * k : 1f;
        }
        if (_text != null) _text.Color = _color.WithAlpha(_color.A * (k < 0.75f ? 1f : 1f - (k - 0.75f) / 0.25f));
    }
}
