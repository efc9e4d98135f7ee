using System.Diagnostics;

namespace Skyramp.Engine;

/// <summary>
/// Opens a web or store address with the system's URL opener (xdg-open, open, or the Windows association),
/// handing the address over as one argument and never through a shell. Only absolute http, https, market
/// and itms-apps addresses are accepted. Runs without a window only record the address.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market", "itms-apps"];
    private static readonly List<string> recorded = new();

    /// <summary>Addresses asked for in runs without a window (newest last), for tests and tools.</summary>
    public static IReadOnlyList<string> Recorded => recorded;

    /// <summary>True when <paramref name="url"/> is an absolute address of an accepted scheme.</summary>
    public static bool IsAccepted(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (Array.IndexOf(AllowedSchemes, uri.Scheme) < 0) return false;
        // http(s) needs a host; the store schemes carry theirs in the path or query.
        return (uri.Scheme != "http" && uri.Scheme != "https") || uri.Host.Length > 0;
    }

    /// <summary>Opens <paramref name="url"/>; false (with the reason logged) when it is refused or the opener fails.</summary>
    public static bool Open(string url)
    {
        if (!IsAccepted(url))
        {
            Log.Error($"url: refused to open '{url}': not an absolute http, https, market or itms-apps address");
            return false;
        }
        if (Application.IsHeadless)
        {
            recorded.Add(url);
            Log.Info($"url: would open {url}");
            return true;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var process = Process.Start(start);
            Log.Info($"url: opened {url}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"url: cannot open {url}: {e.Message}");
            return false;
        }
    }

    internal static void Reset() => recorded.Clear();
}
