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
        var why = WhyNoDisplay(display, wayland, out var held);
        held?.Dispose(); // only the opening mattered
        return why;
    }

    /// <summary>
    /// As <see cref="WhyNoDisplay()"/>, and when the display answers, <paramref name="held"/> keeps the
    /// connection open until disposed: an X server with no client left (a bare Xvfb) resets itself, and
    /// a window opened during the reset finds no display, so the probe lets go only once the window's
    /// own connection stands.
    /// </summary>
    public static string? WhyNoDisplay(out IDisposable? held) =>
        WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out held);

    static string? WhyNoDisplay(string? display, string? wayland, out IDisposable? held)
    {
        held = null;
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return "no display to open a window on (set DISPLAY, run under xvfb-run, or use --headless)";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(wayland)) return null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"the X display '{display}' does not answer (is the X server running? or use --headless)";
            held = new Connection(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib to ask: let the window library try
        }
    }

    sealed class Connection(IntPtr handle) : IDisposable
    {
        IntPtr handle = handle;

        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            _ = XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
