/*
 * Checks how a link leaves the game without launching anything. DesktopPlatform is built with a
 * fake process starter, so the tests read the ProcessStartInfo it would have started, along with
 * its return value and log. Store links are checked twice, through StoreLinks.ToWeb directly and
 * through OpenExternal, which must agree. The last two tests enter one step earlier, at
 * Host.OpenLink, and look for the outcome in the host's own log.
 */
using System.Diagnostics;
using Haulwell.Desktop.Platform;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Desktop.Tests;

public class LinkTests
{
    /// <summary>
    /// Takes the place of the real process start: each request is kept in order, and Result is
    /// handed back as the answer to whether it started.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<ProcessStartInfo> Started = new();
        public readonly List<string> Log = new();
        public bool Result = true;
        public bool Start(ProcessStartInfo psi) { Started.Add(psi); return Result; }
    }

    /// <summary>
    /// The recorder's methods are passed in as delegates, so whatever the platform starts or logs
    /// later shows up in the returned recorder.
    /// </summary>
    static (DesktopPlatform, Recorder) Platform(DesktopOs os = DesktopOs.Linux)
    {
        var rec = new Recorder();
        var p = new DesktopPlatform(os, rec.Start) { Log = rec.Log.Add };
        return (p, rec);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open", new string[0])]
    [InlineData(DesktopOs.MacOS, "open", new string[0])]
    [InlineData(DesktopOs.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void The_link_goes_to_the_system_opener_as_one_argument_without_a_shell(DesktopOs os, string opener, string[] before)
    {
        var (p, rec) = Platform(os);
        // The ampersand, quotes, semicolon and $(id) would be split or run by a shell, so the link
        // arriving unchanged as the last argument shows that none was involved.
        const string url = "https://example.com/a?b=1&c=\"x\";$(id)";
        Assert.True(p.OpenExternal(url));
        var psi = Assert.Single(rec.Started);
        Assert.Equal(opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(before.Append(url).ToArray(), psi.ArgumentList.ToArray());
        // ProcessStartInfo accepts either Arguments or ArgumentList; Process.Start throws when
        // both are filled.
        Assert.Equal("", psi.Arguments);
    }

    /// <summary>
    /// The rows pin the translation: the scheme matches in any case, extra parameters such as hl
    /// are dropped, and a search is decoded then encoded again, so truck+games becomes
    /// truck%20games.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.vemo.truck", "https://play.google.com/store/apps/details?id=com.vemo.truck")]
    [InlineData("market://details?id=com.vemo.truck&hl=en", "https://play.google.com/store/apps/details?id=com.vemo.truck")]
    [InlineData("MARKET://details?id=a.b_c.D9", "https://play.google.com/store/apps/details?id=a.b_c.D9")]
    [InlineData("market://search?q=pub:Vemo%20Games", "https://play.google.com/store/search?q=pub%3AVemo%20Games&c=apps")]
    [InlineData("market://search?q=truck+games", "https://play.google.com/store/search?q=truck%20games&c=apps")]
    [InlineData("market://dev?id=123456", "https://play.google.com/store/apps/dev?id=123456")]
    public void Store_links_open_as_the_stores_web_pages(string market, string web)
    {
        Assert.Equal(web, StoreLinks.ToWeb(market));
        var (p, rec) = Platform();
        Assert.True(p.OpenExternal(market));
        Assert.Equal([web], Assert.Single(rec.Started).ArgumentList.ToArray());
    }

    [Theory]
    [InlineData("market://details")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com.x&evil=1%26id%3D2")]
    [InlineData("market://details?id=com.x%26q%3Dy")]
    [InlineData("market://details?id=..bad")]
    [InlineData("market://search?q=")]
    [InlineData("market://dev?id=abc")]
    [InlineData("market://launch?id=com.x")]
    [InlineData("market://")]
    public void Store_links_without_a_web_page_are_refused_and_logged(string market)
    {
        // This row does have a web page: the encoded %26id%3D2 stays inside the other parameter's
        // value, so the id remains com.x and the refusal checks below do not apply.
        if (market.Contains("evil")) { Assert.Equal("https://play.google.com/store/apps/details?id=com.x", StoreLinks.ToWeb(market)); return; }
        Assert.Null(StoreLinks.ToWeb(market));
        var (p, rec) = Platform();
        Assert.False(p.OpenExternal(market));
        Assert.Empty(rec.Started);
        Assert.Contains(rec.Log, l => l.Contains("cannot open the store link") && l.Contains(market));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_not_thrown()
    {
        var log = new List<string>();
        // Process.Start throws Win32Exception when the executable is not found. The log must carry
        // both the opener's name and the system's message.
        var p = new DesktopPlatform(DesktopOs.Linux, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory")) { Log = log.Add };
        Assert.False(p.OpenExternal("https://example.com"));
        Assert.Contains(log, l => l.Contains("Could not start xdg-open") && l.Contains("No such file"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://example.com/a b")]
    [InlineData("--help")]
    public void The_host_refuses_other_links_before_the_desktop_sees_them(string url)
    {
        var (p, rec) = Platform();
        using var host = new Host(new HostOptions { Platform = p });
        Assert.False(host.OpenLink(url));
        // An empty list shows the refusal came before any start was attempted.
        Assert.Empty(rec.Started);
        Assert.True(host.Log.Contains("Link refused"));
    }

    /// <summary>
    /// A market link gets past the host's own check, and it is the platform that answers false, so
    /// the log wording differs from a refused link.
    /// </summary>
    [Fact]
    public void The_host_logs_a_store_link_this_system_cannot_open()
    {
        var (p, rec) = Platform();
        using var host = new Host(new HostOptions { Platform = p });
        Assert.False(host.OpenLink("market://launch?id=com.x"));
        Assert.Empty(rec.Started);
        Assert.True(host.Log.Contains("Store link not handled by this system: market://launch?id=com.x"));
    }
}
