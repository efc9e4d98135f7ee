using System.Runtime.InteropServices;

namespace Skyramp.Engine;

/// <summary>
/// Finds out whether a window can be opened. raylib's window creation crashes the process when there is no
/// X display, so the windowed host asks X itself first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else a one-line reason.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or pass --headless)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"no display: cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}' (pass --headless to run without a window)";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed (pass --headless to run without a window)";
        }
    }
}
