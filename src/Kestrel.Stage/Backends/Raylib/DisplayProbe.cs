using System.Runtime.InteropServices;

namespace Kestrel.Stage.Backends;

/// <summary>
/// Checks that the X display can be reached, and offers OpenGL, before raylib tries: raylib's window set-up goes
/// on to make GL calls even when its windowing library failed to start, which kills the process (SIGSEGV), so the
/// usual causes (no display, no GLX, broken GL drivers) must be caught first.
/// </summary>
static class DisplayProbe
{
    private const string X11 = "libX11.so.6";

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
            try
            {
                return GlxProblem(connection, display);
            }
            finally
            {
                XCloseDisplay(connection);
            }
        }
        catch (DllNotFoundException)
        {
            return $"{X11} is missing: install the Debian package libx11-6";
        }
        catch (EntryPointNotFoundException e)
        {
            // A library of that name that is not the real one (or far too old) lacks what we call.
            return $"{X11} is not usable ({e.Message}): reinstall the Debian package libx11-6";
        }
    }

    /// <summary>Null when the library exports every name; otherwise which one is missing, said for a person.</summary>
    internal static string? MissingExport(IntPtr library, string libraryName, string package, params string[] names)
    {
        foreach (var name in names)
            if (!NativeLibrary.TryGetExport(library, name, out _))
                return $"{libraryName} has no {name}: it is not a usable OpenGL library; install the Debian package {package}";
        return null;
    }

    /// <summary>What the windowing library needs of OpenGL: the library, GLX 1.3, a window configuration, a context.</summary>
    private static unsafe string? GlxProblem(IntPtr connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
            return "libGL.so.1 is missing: install the Debian package libgl1";
        if (MissingExport(gl, "libGL.so.1", "libgl1", "glXQueryExtension", "glXQueryVersion", "glXChooseFBConfig",
                "glXCreateNewContext", "glXDestroyContext") is { } missing)
            return missing;
        var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
        int a, b;
        if (queryExtension(connection, &a, &b) == 0)
            return $"the X display {display} offers no OpenGL (GLX); install the Debian package libgl1-mesa-dri, or run under xvfb-run -a";
        if (queryVersion(connection, &a, &b) == 0 || a < 1 || (a == 1 && b < 3))
            return $"the X display {display} offers GLX {a}.{b}; OpenGL windows need GLX 1.3";

        // A context proves the client side too: with the GL drivers missing, the server still offers GLX
        // but no context can be made. X errors during the try must not end the process.
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var createContext = (delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        const int GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxDoubleBuffer = 5, GlxRgbaType = 0x8014;
        int* attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        var previous = XSetErrorHandler(&IgnoreXError);
        try
        {
            int count = 0;
            IntPtr* configs = chooseConfig(connection, XDefaultScreen(connection), attributes, &count);
            if (configs == null || count == 0)
                return $"the X display {display} has no double-buffered RGBA OpenGL configuration";
            s_xErrors = 0;
            IntPtr context = createContext(connection, configs[0], GlxRgbaType, IntPtr.Zero, 1);
            XFree((IntPtr)configs);
            // The server may refuse the context after the call returned: its error arrives with the sync.
            XSync(connection, 0);
            if (context != IntPtr.Zero) destroyContext(connection, context);
            XSync(connection, 0);
            if (context == IntPtr.Zero || s_xErrors > 0)
                return $"no OpenGL context can be made on the X display {display}; install the Debian package libgl1-mesa-dri";
            return null;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private static int s_xErrors;

    [UnmanagedCallersOnly]
    private static int IgnoreXError(IntPtr display, IntPtr error)
    {
        s_xErrors++;
        return 0;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string display);
    [DllImport(X11)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern unsafe delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
}
