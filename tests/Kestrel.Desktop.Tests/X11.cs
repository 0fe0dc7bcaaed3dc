using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A private Xvfb server, and just enough Xlib to find a top-level window by name and send it what a window
/// manager, a keyboard or a mouse would: the close request (WM_DELETE_WINDOW), keys, pointer motion and buttons.
/// </summary>
public sealed unsafe class XvfbServer : IDisposable
{
    private readonly Process _server;
    public string Display { get; }

    public XvfbServer()
    {
        var psi = new ProcessStartInfo(DesktopProcess.FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // -displayfd picks a free display and writes its number once the server accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            _server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        Display = ":" + n;
    }

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(); }
        _server.Dispose();
    }
}

public sealed unsafe class XClient : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int KeyPressType = 2, KeyReleaseType = 3, ButtonPressType = 4, ButtonReleaseType = 5, MotionNotifyType = 6, FocusInType = 9, FocusOutType = 10, ClientMessageType = 33;
    private const long KeyPressMask = 1, KeyReleaseMask = 2, ButtonPressMask = 4, ButtonReleaseMask = 8, PointerMotionMask = 64, FocusChangeMask = 1 << 21;
    private const ulong XkEscape = 0xFF1B;

    private readonly IntPtr _display;
    // Synthetic key events carry made-up times, far enough apart that a release followed by a press is not
    // taken for auto-repeat.
    private ulong _time = 1000;

    public XClient(string display)
    {
        // Xlib's default error handler ends the process; a window that vanished must fail a test, not the run.
        XSetErrorHandler(&IgnoreError);
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to X display {display}");
    }

    /// <summary>A top-level window with this title, if one is mapped yet.</summary>
    public ulong? FindWindow(string title)
    {
        ulong root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out IntPtr children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = ((ulong*)children)[i];
                if (XFetchName(_display, w, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                string? s = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (s == title) return w;
            }
            return null;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>What a window manager sends when the close button is clicked.</summary>
    public void RequestClose(ulong window)
    {
        var e = new XEvent();
        byte* p = e.Bytes;
        *(int*)p = ClientMessageType;
        *(int*)(p + 16) = 1; // send_event
        *(IntPtr*)(p + 24) = _display;
        *(ulong*)(p + 32) = window;
        *(ulong*)(p + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
        *(int*)(p + 48) = 32;
        *(long*)(p + 56) = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        *(long*)(p + 64) = 0; // CurrentTime
        Send(window, 0, ref e);
    }

    public void PressEscape(ulong window) => Key(window, KeyPressType, KeyPressMask, XkEscape);
    public void ReleaseEscape(ulong window) => Key(window, KeyReleaseType, KeyReleaseMask, XkEscape);

    /// <summary>Presses and releases the key of a lower-case letter or digit (its keysym is its ASCII code).</summary>
    public void TypeKey(ulong window, char c)
    {
        Key(window, KeyPressType, KeyPressMask, c);
        Key(window, KeyReleaseType, KeyReleaseMask, c);
    }

    public void MovePointer(ulong window, int x, int y) => Pointer(window, MotionNotifyType, PointerMotionMask, x, y, 0);
    public void PressButton(ulong window, int x, int y, uint button) => Pointer(window, ButtonPressType, ButtonPressMask, x, y, button);
    public void ReleaseButton(ulong window, int x, int y, uint button) => Pointer(window, ButtonReleaseType, ButtonReleaseMask, x, y, button);

    /// <summary>What the server sends when the window gains (true) or loses (false) the keyboard focus.</summary>
    public void Focus(ulong window, bool focused)
    {
        var e = new XEvent();
        byte* p = e.Bytes;
        *(int*)p = focused ? FocusInType : FocusOutType;
        *(int*)(p + 16) = 1;
        *(IntPtr*)(p + 24) = _display;
        *(ulong*)(p + 32) = window;
        *(int*)(p + 40) = 0; // NotifyNormal
        *(int*)(p + 44) = 3; // NotifyNonlinear
        Send(window, FocusChangeMask, ref e);
    }

    private void Pointer(ulong window, int type, long mask, int x, int y, uint button)
    {
        var e = new XEvent();
        byte* p = e.Bytes;
        *(int*)p = type;
        *(int*)(p + 16) = 1;
        *(IntPtr*)(p + 24) = _display;
        *(ulong*)(p + 32) = window;
        *(ulong*)(p + 40) = XDefaultRootWindow(_display);
        *(ulong*)(p + 56) = _time += 500;
        *(int*)(p + 64) = x; *(int*)(p + 68) = y; *(int*)(p + 72) = x; *(int*)(p + 76) = y;
        // A motion event has is_hint (a char) here; a button event has the button.
        if (type != MotionNotifyType) *(uint*)(p + 84) = button;
        *(int*)(p + 88) = 1;
        Send(window, mask, ref e);
    }

    private void Key(ulong window, int type, long mask, ulong keysym)
    {
        var e = new XEvent();
        byte* p = e.Bytes;
        *(int*)p = type;
        *(int*)(p + 16) = 1;
        *(IntPtr*)(p + 24) = _display;
        *(ulong*)(p + 32) = window;
        *(ulong*)(p + 40) = XDefaultRootWindow(_display);
        *(ulong*)(p + 56) = _time += 500;
        *(int*)(p + 64) = 10; *(int*)(p + 68) = 10;
        *(uint*)(p + 84) = XKeysymToKeycode(_display, keysym);
        *(int*)(p + 88) = 1; // same_screen
        Send(window, mask, ref e);
    }

    private void Send(ulong window, long mask, ref XEvent e)
    {
        if (XSendEvent(_display, window, 0, mask, ref e) == 0) throw new InvalidOperationException("XSendEvent failed");
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XEvent
    {
        public fixed byte Bytes[192];
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [DllImport(Lib)] static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)] static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ref XEvent e);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
}
