using System.Runtime.InteropServices;

namespace Kestrel.Stage.Backends;

/// <summary>
/// A connection to the X display held while the window opens. An X server without clients resets itself (Xvfb
/// does by default), and the display probe's own connection closes just before the window library connects: a
/// reset in between makes that connection fail, and raylib then crashes on its first GL call.
/// </summary>
internal static class DisplayHold
{
    private const string X11 = "libX11.so.6";

    /// <summary>0 when there is no display or no X library; the probe then says what is wrong.</summary>
    public static IntPtr Open()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return IntPtr.Zero;
        try
        {
            return XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    public static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
            XCloseDisplay(connection);
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string display);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
}
