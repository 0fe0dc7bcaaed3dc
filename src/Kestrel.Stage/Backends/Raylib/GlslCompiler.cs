/*
 * Has the GL driver compile one shader stage and turns the outcome into null or a readable text.
 * The first call to Problem runs Load, which looks up six GL functions by name and keeps them in
 * static pointers that later calls reuse. The shader object lives only for the one call, and the
 * statics have no lock.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrel.Stage.Backends;

/// <summary>
/// Compiles a GLSL stage once, only to read the compiler's log: raylib reports a failure but keeps the log to
/// itself, and a shader author needs it. Needs the window's GL context current (main thread, window open).
/// </summary>
internal static unsafe class GlslCompiler
{
    private const int VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, InfoLogLength = 0x8B84;
    private static bool s_loaded;
    private static delegate* unmanaged<int, uint> s_create;
    private static delegate* unmanaged<uint, int, byte**, int*, void> s_source;
    private static delegate* unmanaged<uint, void> s_compile;
    private static delegate* unmanaged<uint, int, int*, void> s_getiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> s_log;
    private static delegate* unmanaged<uint, void> s_delete;

    /// <summary>Null when the source compiles (or the check cannot run); otherwise the compiler's log.</summary>
    public static string? Problem(string source, bool vertex)
    {
        if (!Load())
            return null;
        uint shader = s_create(vertex ? VertexShader : FragmentShader);
        // GL returns 0 when it could not create the object, so there is nothing to delete and the
        // try is not entered.
        if (shader == 0)
            return null;
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(source);
            fixed (byte* p = bytes)
            {
                // GL takes an array of strings with an array of lengths; here each has one
                // element. The explicit byte length means the source needs no terminating zero.
                byte* ptr = p;
                int length = bytes.Length;
                s_source(shader, 1, &ptr, &length);
            }
            s_compile(shader);
            int ok = 0;
            s_getiv(shader, CompileStatus, &ok);
            if (ok != 0)
                return null;
            int size = 0;
            s_getiv(shader, InfoLogLength, &size);
            // At least 1 keeps the buffer non-empty, so fixed yields a real pointer; a reported
            // 100000 is cut to 65536 bytes.
            size = Math.Clamp(size, 1, 64 * 1024);
            var log = new byte[size];
            int written = 0;
            fixed (byte* l = log)
                s_log(shader, size, &written, l);
            string text = Encoding.UTF8.GetString(log, 0, Math.Clamp(written, 0, size)).Trim();
            return text.Length > 0 ? text : "the compiler gave no log";
        }
        finally
        {
            s_delete(shader);
        }
    }

    private static bool Load()
    {
        if (s_loaded)
            return s_create != null;
        // Set before the lookup, so a failed load is not tried again: later calls find s_create
        // null and get false.
        s_loaded = true;
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out IntPtr gpa))
            return false;
        var get = (delegate* unmanaged<byte*, IntPtr>)gpa;
        IntPtr F(string name)
        {
            // The lookup reads a C string, so the zero byte must be added.
            byte[] n = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = n)
                return get(p);
        }
        IntPtr create = F("glCreateShader"), source = F("glShaderSource"), compile = F("glCompileShader"),
            getiv = F("glGetShaderiv"), log = F("glGetShaderInfoLog"), delete = F("glDeleteShader");
        if (create == 0 || source == 0 || compile == 0 || getiv == 0 || log == 0 || delete == 0)
            return false;
        s_source = (delegate* unmanaged<uint, int, byte**, int*, void>)source;
        s_compile = (delegate* unmanaged<uint, void>)compile;
        s_getiv = (delegate* unmanaged<uint, int, int*, void>)getiv;
        s_log = (delegate* unmanaged<uint, int, int*, byte*, void>)log;
        s_delete = (delegate* unmanaged<uint, void>)delete;
        // Assigned only after all six lookups succeeded, since a non-null s_create is what later
        // calls take as loaded.
        s_create = (delegate* unmanaged<int, uint>)create;
        return true;
    }
}
