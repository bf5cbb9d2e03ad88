using System.ComponentModel;
using System.Diagnostics;

namespace Ragshot.Platform;

public enum UrlOpenResult { Opened, Refused, Failed }

/// <summary>Starts the desktop's opener with the address as one argument (tests record instead).</summary>
public interface IUrlLauncher
{
    void Launch(string address);
}

/// <summary>xdg-open on Linux, open on macOS, the shell's URL handler on Windows; never a shell.</summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    /// <summary>The opener to start; null picks the system's own.</summary>
    public string? Program { get; init; }
    /// <summary>Waits for the opener to end (a test's stand-in opener); the game never waits on it.</summary>
    public bool WaitForExit { get; init; }

    public void Launch(string address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (Program != null) start.FileName = Program;
        else if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(address);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
        if (WaitForExit) p.WaitForExit();
    }
}

/// <summary>
/// Opens outside pages in the browser: only absolute https addresses on a host the build settings
/// allow, with no user-info, no white space, control or non-ASCII characters, no backslash and no
/// leading '-'. A refusal or a failure is logged and answered as such, never as success.
/// </summary>
public sealed class UrlOpener : EngineService
{
    public const int MaxLength = 2048;

    public IUrlLauncher Launcher { get; set; } = new SystemUrlLauncher();
    public int OpenedCount { get; private set; }

    public UrlOpenResult Open(string? address)
    {
        var allowed = Engine.Service<BuildSettings>().AllowedHosts;
        if (Check(address, allowed, out var safe) is { } reason)
        {
            Engine.Log.Warning($"link refused ({reason}): {Shorten(address)}");
            return UrlOpenResult.Refused;
        }
        try
        {
            Launcher.Launch(safe!);
            OpenedCount++;
            Engine.Log.Info("link opened: " + safe);
            return UrlOpenResult.Opened;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Engine.Log.Warning($"link could not be opened ({e.Message}): {safe}");
            return UrlOpenResult.Failed;
        }
    }

    /// <summary>Why an address may not be opened, or null with the normalised address to hand on.</summary>
    public static string? Check(string? address, IReadOnlyCollection<string> allowedHosts, out string? safe)
    {
        safe = null;
        if (string.IsNullOrEmpty(address)) return "no address";
        if (address.Length > MaxLength) return "too long";
        foreach (var c in address)
        {
            if (c > 0x7E) return "not plain ASCII";
            if (c <= 0x20 || c == 0x7F) return "white space or control character";
            if (c == '\\') return "backslash";
        }
        if (address[0] == '-') return "leading '-'";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttps) return "not https";
        if (uri.UserInfo.Length > 0 || Authority(address).Contains('@', StringComparison.Ordinal)) return "user-info";
        if (!allowedHosts.Any(h => string.Equals(h, uri.IdnHost, StringComparison.OrdinalIgnoreCase))) return $"host '{uri.IdnHost}' not allowed";
        safe = uri.AbsoluteUri;
        return null;
    }

    // What follows "scheme://" up to the path, query or fragment.
    private static string Authority(string address)
    {
        var start = address.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return "";
        start += 3;
        var end = address.IndexOfAny(['/', '?', '#'], start);
        return end < 0 ? address[start..] : address[start..end];
    }

    private static string Shorten(string? s) => s == null ? "(none)" : s.Length <= 120 ? s : s[..120] + "...";
}
