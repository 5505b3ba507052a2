/*
 * Checks which addresses Host.OpenLink passes on to the platform. A recording platform takes the
 * place of the system, so nothing is really opened. The tests compare the returned value, the
 * addresses the platform received and the text in the host's log.
 */
using Xunit;

namespace Haulwell.Engine.Tests.Links;

public class LinkTests
{
    sealed class Recording : IPlatformServices
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// What OpenExternal reports back. False plays a system that has nothing to open the
        /// address with.
        /// </summary>
        public bool Result = true;
        public bool OpenExternal(string url) { Opened.Add(url); return Result; }
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("market://search?q=pub:Example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData("market://", false)]
    public void Only_web_and_store_links_leave_the_game(string url, bool allowed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hw-link-" + Guid.NewGuid().ToString("N"));
        var platform = new Recording();
        using var host = new Host(new HostOptions { ProfileFolder = dir, Platform = platform });
        Assert.Equal(allowed, host.OpenLink(url));
        // A refused address must not reach the platform at all, and an allowed one must arrive
        // exactly once and unchanged.
        Assert.Equal(allowed ? new[] { url } : Array.Empty<string>(), platform.Opened);
        if (!allowed) Assert.True(host.Log.Contains("Link refused"));
    }

    [Fact]
    public void A_store_link_the_system_cannot_open_is_logged()
    {
        var platform = new Recording { Result = false };
        using var host = new Host(new HostOptions { Platform = platform });
        Assert.False(host.OpenLink("market://details?id=com.example"));
        Assert.True(host.Log.Contains("Store link not handled by this system"));
    }
}
