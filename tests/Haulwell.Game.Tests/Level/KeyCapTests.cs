/*
 * Checks at every size in HudLayoutTests.Sizes that the key caps on the brake, throttle and
 * handbrake buttons fit and cover nothing. One level 2 fixture is loaded once and resized for each
 * pass, which compares laid-out screen rectangles. Misfits are collected as text and asserted on
 * at the end, so one run reports them for all sizes, while a missing cap fails at once.
 */
using Haulwell.Engine;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Controls;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>The key caps on the pedals and the P button, which stand close together bottom right.</summary>
[Collection(RunState.Name)]
public class KeyCapTests
{
    static Rect Ink(UiText t, UiRect r) => HudLayoutTests.Ink(t, r);

    /// <summary>
    /// Slack loosens the test: inner may stick out by up to 0.75 on each side and still count as
    /// inside.
    /// </summary>
    static bool Inside(Rect inner, Rect outer, float slack = 0.75f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack;

    /// <summary>
    /// Slack lets touching neighbours pass: if a ends at 10 and b starts at 9.6, 9.6 &lt; 9.5 is
    /// false and there is no overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b, float slack = 0.5f) =>
        a.X < b.Right - slack && b.X < a.Right - slack && a.Y < b.Bottom - slack && b.Y < a.Bottom - slack;

    [Fact]
    public void Each_pedal_and_the_P_button_keep_their_key_cap_inside_their_edge_and_off_their_own_letters()
    {
        using var f = new LevelFixture(2);
        f.Ok();
        var c = f.Scene.FindFirst<DriveControls>()!;
        var buttons = new[] { c.brakeButton!.Object, c.throttleButton!.Object, c.handbrakeButton!.Object };
        var problems = new List<string>();
        foreach (var (w, h) in HudLayoutTests.Sizes)
        {
            f.Host.SetScreenSize(w, h);
            f.Run.Frames(2);
            f.Host.Ui.Layout();
            foreach (var b in buttons)
            {
                var box = b.GetComponent<UiRect>()!.ScreenRect;
                var capObject = b.Find("Key");
                Assert.True(capObject is { ActiveInHierarchy: true }, $"{b.Name} shows no key cap");
                var cap = capObject!.GetComponent<UiRect>()!.ScreenRect;
                var where = $"{b.Name} at {w}x{h}";
                if (!Inside(cap, box)) problems.Add($"{where}: its cap {cap} crosses the button's edge {box}");
                // The cap is held against the neighbours' whole rectangles, not just their
                // letters; its own button is left out because the cap must lie on it.
                foreach (var other in buttons)
                    if (other != b && Overlap(cap, other.GetComponent<UiRect>()!.ScreenRect)) problems.Add($"{where}: its cap lies on {other.Name}");
                var keyText = capObject.Find("Text")!.GetComponent<UiText>()!;
                if (!Inside(Ink(keyText, keyText.Object.GetComponent<UiRect>()!), cap, 1f)) problems.Add($"{where}: '{keyText.Text}' runs out of its cap");
                var label = b.Find("Label")!;
                var ink = Ink(label.GetComponent<UiText>()!, label.GetComponent<UiRect>()!);
                if (Overlap(cap, ink)) problems.Add($"{where}: the cap covers the button's own '{label.GetComponent<UiText>()!.Text}'");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
