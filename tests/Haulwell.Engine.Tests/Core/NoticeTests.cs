using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Core;

public class NoticeTests
{
    [Theory]
    [InlineData(1f / 60f)]   // shown between two ordinary frames
    [InlineData(0.25f)]      // shown at the end of a long frame (a screenshot being written): its time is not lost
    public void A_notice_stays_at_full_strength_for_its_whole_time_then_fades_out(float showFrame)
    {
        using var host = new Host(new HostOptions());
        host.Frame(1f / 60f);
        host.Notices.Show("Screenshot saved: a.png", 2f);
        host.Frame(showFrame);   // the frame that was drawn with the shot in it
        var full = 0f;
        while (host.Notices.Current != null && full < 10f)
        {
            if (host.Notices.SecondsLeft < NoticeBoard.FadeSeconds) break;
            host.Frame(1f / 60f);
            full += 1f / 60f;
        }
        Assert.InRange(full, 2f - 1.5f / 60f, 2f + 1.5f / 60f);
        // Then it fades for a short while and is gone.
        for (var i = 0; i < 60 * NoticeBoard.FadeSeconds + 2; i++) host.Frame(1f / 60f);
        Assert.Null(host.Notices.Current);
    }

    [Fact]
    public void A_level_may_keep_the_bottom_clear_and_the_next_screen_starts_without_it()
    {
        using var host = new Host(new HostOptions());
        host.Scenes.Register(0, "a", s => s.Host.Notices.BottomClear = 0.3f);
        host.Scenes.Register(1, "b", _ => { });
        host.Scenes.LoadNow(0);
        Assert.Equal(0.3f, host.Notices.BottomClear);
        host.Scenes.LoadNow(1);
        Assert.Equal(0f, host.Notices.BottomClear);
    }
}
