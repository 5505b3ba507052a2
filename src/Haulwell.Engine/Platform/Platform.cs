namespace Haulwell.Engine;

/// <summary>What the operating system does for the game.</summary>
public interface IPlatformServices
{
    /// <summary>Hands a checked link to the operating system. Returns false when it could not be opened.</summary>
    bool OpenExternal(string url);
}

/// <summary>Headless runs open nothing; they only note what would have opened.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    readonly DevLog _log;
    public List<string> Opened { get; } = new();
    public HeadlessPlatform(DevLog log) { _log = log; }
    public bool OpenExternal(string url)
    {
        Opened.Add(url);
        _log.Write($"Link (headless, not opened): {url}");
        return true;
    }
}

/// <summary>
/// Only web and store links leave the game. The link is passed to the system opener as one argument,
/// never through a shell, so its text cannot become a command.
/// </summary>
public static class LinkOpener
{
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return false; }
        if (url.Length > 2048) { reason = "link too long"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || ch == ' ') { reason = "link contains spaces or control characters"; return false; }
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
            return url.Length > "market://".Length || Fail("market link without a target", out reason);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute link"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{uri.Scheme}' is not allowed"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "link without a host"; return false; }
        return true;
    }

    static bool Fail(string why, out string reason) { reason = why; return false; }

    public static bool Open(string url, IPlatformServices platform, DevLog log)
    {
        if (!IsAllowed(url, out var reason))
        {
            log.Write($"Link refused ({reason}): {url}");
            return false;
        }
        bool ok;
        try { ok = platform.OpenExternal(url); }
        catch (Exception e) { log.Write($"Link could not be opened: {url}: {e.Message}"); return false; }
        if (!ok) log.Write(url.StartsWith("market://", StringComparison.OrdinalIgnoreCase)
            ? $"Store link not handled by this system: {url}"
            : $"Link could not be opened: {url}");
        return ok;
    }
}

/// <summary>
/// Full-screen playback of the game's own intro clip. The clip is drawn by the renderer from
/// <see cref="Time"/>; any key, button or click skips it.
/// </summary>
public sealed class MoviePlayer
{
    readonly Host _host;
    internal MoviePlayer(Host host) { _host = host; }

    public string? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public float Time { get; private set; }
    public float Length { get; private set; }
    public Color Backdrop { get; private set; } = Color.Black;
    public bool Skippable { get; private set; } = true;
    public bool WasSkipped { get; private set; }

    /// <summary>Plays <paramref name="clip"/> full screen for <paramref name="length"/> seconds of real time.</summary>
    public void Play(string clip, float length, Color backdrop, bool skippable = true)
    {
        Clip = clip; Backdrop = backdrop; Skippable = skippable;
        Length = MathF.Max(0f, length); Time = 0; IsPlaying = true; WasSkipped = false;
        _host.Log.Write($"Movie {clip} playing");
    }

    public void Skip()
    {
        if (!IsPlaying) return;
        IsPlaying = false; WasSkipped = true;
        _host.Log.Write($"Movie {Clip} skipped");
    }

    internal void Tick(float realDelta)
    {
        if (!IsPlaying) return;
        var input = _host.Input;
        if (Skippable && Time > 0.15f && (input.AnyKeyDown || input.GetMouseButtonDown(MouseButton.Left))) { Skip(); return; }
        Time += realDelta;
        if (Time >= Length) IsPlaying = false;
    }
}
