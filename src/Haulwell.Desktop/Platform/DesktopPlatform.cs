using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Haulwell.Engine;

namespace Haulwell.Desktop.Platform;

public enum DesktopOs { Linux, MacOS, Windows }

/// <summary>
/// Opens links with the operating system's own opener. The link is always one argument of a directly
/// started program, never part of a shell command line. Store links ("market://") become the store's web
/// pages, which a desktop can show; others are refused.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    readonly Func<ProcessStartInfo, bool> _start;
    readonly DesktopOs _os;

    /// <summary>Where log lines go; set once the host (and its log) exists.</summary>
    public Action<string>? Log { get; set; }

    public DesktopPlatform() : this(CurrentOs(), StartProcess) { }

    /// <summary>For tests: a chosen system and a stand-in for starting the opener.</summary>
    public DesktopPlatform(DesktopOs os, Func<ProcessStartInfo, bool> start)
    {
        _os = os;
        _start = start;
    }

    public static DesktopOs CurrentOs() =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    public bool OpenExternal(string url)
    {
        var target = url;
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            var web = StoreLinks.ToWeb(url);
            if (web == null)
            {
                Log?.Invoke($"This system cannot open the store link {url}: only app pages (details?id=) and searches (search?q=) have a web page");
                return false;
            }
            Log?.Invoke($"Store link {url} opens as {web}");
            target = web;
        }
        var psi = OpenerFor(target, _os);
        try
        {
            var ok = _start(psi);
            Log?.Invoke(ok ? $"Opened {target} with {psi.FileName}" : $"{psi.FileName} did not start for {target}");
            return ok;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log?.Invoke($"Could not start {psi.FileName} to open {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>The program and its single link argument that open <paramref name="url"/> on <paramref name="os"/>.</summary>
    public static ProcessStartInfo OpenerFor(string url, DesktopOs os)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (os)
        {
            case DesktopOs.Windows:
                psi.FileName = "rundll32.exe";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case DesktopOs.MacOS:
                psi.FileName = "open";
                break;
            default:
                psi.FileName = "xdg-open";
                break;
        }
        psi.ArgumentList.Add(url);
        // The opener may outlive us; its output is not ours to show.
        psi.RedirectStandardOutput = false;
        psi.RedirectStandardError = false;
        return psi;
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

/// <summary>Turns Android store links into the store's web pages.</summary>
public static partial class StoreLinks
{
    const string Web = "https://play.google.com/store/";

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)*$")]
    private static partial Regex PackageName();

    /// <summary>
    /// market://details?id=PACKAGE → the app's page; market://search?q=TEXT → a search of apps;
    /// market://dev?id=ID → the developer's page. Anything else (or a malformed one): null.
    /// </summary>
    public static string? ToWeb(string url)
    {
        const string scheme = "market://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[scheme.Length..];
        var hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        var q = rest.IndexOf('?');
        if (q < 0) return null;
        var path = rest[..q].TrimEnd('/');
        var query = Query(rest[(q + 1)..]);
        switch (path.ToLowerInvariant())
        {
            case "details":
            {
                if (!query.TryGetValue("id", out var id) || !PackageName().IsMatch(id)) return null;
                return $"{Web}apps/details?id={id}";
            }
            case "search":
            {
                if (!query.TryGetValue("q", out var text) || string.IsNullOrWhiteSpace(text)) return null;
                return $"{Web}search?q={Uri.EscapeDataString(text)}&c=apps";
            }
            case "dev":
            {
                if (!query.TryGetValue("id", out var dev) || string.IsNullOrEmpty(dev) || !dev.All(char.IsAsciiDigit)) return null;
                return $"{Web}apps/dev?id={dev}";
            }
        }
        return null;
    }

    static Dictionary<string, string> Query(string query)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            try { value = Uri.UnescapeDataString(value.Replace('+', ' ')); }
            catch (UriFormatException) { continue; }
            d.TryAdd(key, value);
        }
        return d;
    }
}
