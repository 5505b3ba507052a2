namespace Haulwell.Engine;

/// <summary>
/// Short messages the player should see without being stopped: drawn over everything for a few seconds,
/// never taking input. The newest one shows; the same text again only extends it.
/// </summary>
public sealed class NoticeBoard
{
    public const float DefaultSeconds = 6f;
    /// <summary>The fade-out after a notice's full time, so the time asked for is all at full strength.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>
    /// The share of the screen's height at the bottom that the notice keeps clear (a level's pedals and buttons);
    /// 0 puts it at the bottom edge, clear of every screen's title.
    /// </summary>
    public float BottomClear { get; set; }

    readonly Clock _clock;
    string? _text;
    double _until;
    float _seconds;
    long _shownFrame;

    internal NoticeBoard(Clock clock) { _clock = clock; }

    /// <summary>The notice to draw now, or null.</summary>
    public string? Current => _text != null && Left() > 0 ? _text : null;

    /// <summary>Seconds the current notice has left, its fade-out included (for fading it out).</summary>
    public float SecondsLeft => Current != null ? (float)Left() : 0f;

    double Left() => _until < 0 ? _seconds + FadeSeconds : _until - _clock.RealTime;

    /// <summary>
    /// Called as a frame starts. The frame that showed a notice may have been a long one (a screenshot being
    /// written): its countdown starts with the frame after it, so the player still gets the whole time.
    /// </summary>
    internal void BeginFrame()
    {
        if (_text != null && _until < 0 && _clock.FrameCount > _shownFrame) _until = _clock.RealTime + _seconds + FadeSeconds;
    }

    public void Show(string text, float seconds = DefaultSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        _text = text;
        _seconds = Math.Max(0.1f, seconds);
        _shownFrame = _clock.FrameCount;
        _until = -1;
    }

    public void Clear() { _text = null; }
}
