using System.Runtime.InteropServices;

namespace Platform.RaylibHost;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before raylib is let near it: when GLFW cannot
/// reach the display, raylib's InitWindow carries on into OpenGL calls that were never loaded and the
/// process dies of a segmentation fault, with no chance to say why.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried on this process's display; otherwise the one-line reason why not.</summary>
    public static string? WhyNoDisplay() =>
        WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when a window can be tried on these displays; otherwise the one-line reason why not.</summary>
    public static string? WhyNoDisplay(string? display, string? wayland)
    {
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return "no display to open a window on (set DISPLAY, run under xvfb-run, or use --headless)";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(wayland)) return null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"the X display '{display}' does not answer (is the X server running? or use --headless)";
            _ = XCloseDisplay(handle); // only the opening mattered
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib to ask: let the window library try
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
