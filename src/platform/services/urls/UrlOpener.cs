using System.Diagnostics;

namespace Platform.Services.Urls;

/// <summary>Opens a web page in the system's browser. Only https addresses are accepted.</summary>
public interface IUrlOpener
{
    /// <summary>Returns whether the address was handed on; a refused address is logged.</summary>
    bool Open(string url);
}

/// <summary>The address rules every opener applies before anything leaves the game.</summary>
public static class SafeUrl
{
    /// <summary>An absolute https address with a host and no whitespace or control characters.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "the address holds whitespace or control characters"; return false; }
        // invisible format characters (U+202E right-to-left override, zero-width joiners) make an
        // address read differently from where it leads; a lone surrogate is no character at all
        for (int i = 0; i < url.Length; i++)
        {
            if (char.GetUnicodeCategory(url[i]) == System.Globalization.UnicodeCategory.Format) { reason = "the address holds invisible formatting characters"; return false; }
            if (char.IsSurrogate(url[i]) && !(char.IsHighSurrogate(url[i]) && i + 1 < url.Length && char.IsLowSurrogate(url[++i]))) { reason = "the address holds a broken character"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the address is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttps) { reason = $"only https addresses are opened, not {uri.Scheme}"; return false; }
        if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) { reason = "the address has no plain host"; return false; }
        return true;
    }
}

/// <summary>
/// The desktop's own opener: xdg-open on Linux, open on macOS. The address is passed as one
/// argument (never through a shell), after <see cref="SafeUrl"/> has accepted it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    static readonly NamedLog log = Log.For("Url");

    public bool Open(string url)
    {
        if (!SafeUrl.IsAllowed(url, out var reason))
        {
            log.Error($"refused to open a page: {reason}");
            return false;
        }
        string program;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else
        {
            log.Warning("this system has no page opener the game knows; the page was not opened");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            if (process == null)
            {
                log.Warning($"{program} did not start; the page was not opened");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"{program} could not be started ({ex.Message}); the page was not opened");
            return false;
        }
    }
}

/// <summary>Keeps the addresses it is asked to open (headless runs and tests); applies the same rules.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    static readonly NamedLog log = Log.For("Url");
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!SafeUrl.IsAllowed(url, out var reason))
        {
            log.Error($"refused to open a page: {reason}");
            return false;
        }
        Opened.Add(url);
        log.Info("page opened (recorded): " + url);
        return true;
    }
}

public static class UrlOpeners
{
    /// <summary>The engine's opener: the one set as a service, else a recorder when headless, else the system's.</summary>
    public static IUrlOpener For(Engine engine)
    {
        var opener = engine.GetService<IUrlOpener>();
        if (opener != null) return opener;
        opener = engine.Headless ? new RecordingUrlOpener() : new SystemUrlOpener();
        engine.SetService(opener);
        return opener;
    }
}
