namespace Haulwell.Engine;

/// <summary>
/// Short messages the player should see without being stopped: drawn over everything for a few seconds,
/// never taking input. The newest one shows; the same text again only extends it.
/// </summary>
public sealed class NoticeBoard
{
    public const float DefaultSeconds = 6f;

    readonly Clock _clock;
    string? _text;
    double _until;

    internal NoticeBoard(Clock clock) { _clock = clock; }

    /// <summary>The notice to draw now, or null.</summary>
    public string? Current => _text != null && _clock.RealTime < _until ? _text : null;

    /// <summary>Seconds the current notice has left (for fading it out).</summary>
    public float SecondsLeft => Current != null ? (float)(_until - _clock.RealTime) : 0f;

    public void Show(string text, float seconds = DefaultSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        _text = text;
        _until = _clock.RealTime + Math.Max(0.1f, seconds);
    }

    public void Clear() { _text = null; }
}
