using System.Runtime.InteropServices;

namespace Kestrel.Stage.Backends;

/// <summary>
/// Checks that the X display can be reached before raylib tries: raylib's window set-up crashes the process
/// (SIGSEGV) when its windowing library fails to start, so a missing display must be caught first.
/// </summary>
static class DisplayProbe
{
    const string X11 = "libX11.so.6";

    /// <summary>Null when a connection to $DISPLAY works; otherwise what is wrong, said for a person.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run under xvfb-run -a, or use --headless";
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return $"cannot connect to the X display {display}; run under xvfb-run -a, or use --headless";
            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"{X11} is missing: install the Debian package libx11-6";
        }
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string display);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
}
