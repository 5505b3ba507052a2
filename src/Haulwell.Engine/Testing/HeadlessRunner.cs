using System.Numerics;

namespace Haulwell.Engine.Testing;

/// <summary>
/// Drives a host at a fixed frame time, the way tests and the headless mode play the game:
/// run frames or seconds, press keys, click buttons, drag the pointer.
/// </summary>
public sealed class HeadlessRunner
{
    public Host Host { get; }
    public float FrameTime { get; set; } = 1f / 60f;

    /// <param name="rethrowFailures">
    /// A behaviour that throws ends the frame with its exception, so a test hears of it (the default); false keeps
    /// the players' rule of switching it off and going on.
    /// </param>
    public HeadlessRunner(Host host, bool rethrowFailures = true)
    {
        Host = host;
        host.RethrowBehaviourFailures = rethrowFailures;
    }

    public void Frame() => Host.Frame(FrameTime);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Frame(FrameTime);
        }
        return condition();
    }

    /// <summary>Presses and releases a key: down for one frame, up the next.</summary>
    public void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Frame();
        Host.Input.SetKey(key, false);
        Frame();
    }

    public void Hold(Key key, bool down) => Host.Input.SetKey(key, down);

    /// <summary>Moves the pointer to the centre of the named button and clicks it as a player would.</summary>
    public bool Click(string objectName)
    {
        Host.Ui.Layout();
        var o = Host.ActiveScene?.Find(objectName);
        var r = o?.GetComponent<UiRect>();
        if (r == null) return false;
        ClickAt(r.ScreenRect.Center);
        return true;
    }

    public void ClickAt(Vector2 p)
    {
        var input = Host.Input;
        input.SetPointer(p);
        Frame();
        input.SetMouseButton(MouseButton.Left, true);
        Frame();
        input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        var input = Host.Input;
        input.SetPointer(from);
        Frame();
        input.SetMouseButton(MouseButton.Left, true);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
            Frame();
        }
        if (release)
        {
            input.SetMouseButton(MouseButton.Left, false);
            Frame();
        }
    }
}
