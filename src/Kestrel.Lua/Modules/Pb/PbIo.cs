/*
 * Provides the read, write and dump functions of pb.io. Each entry point called by Lua hands its
 * body to PbGuard.Run. The bodies turn I/O failures into nil and a message, while a path argument
 * of the wrong type is thrown as a PbException. Reading goes through ReadFile or, without a path,
 * ReadStream, both bounded by MaxReadBytes; write and dump share WriteAll.
 */
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>"pb.io": whole files and the standard streams in binary. Failures return nil and a message.</summary>
/// <remarks>Scripts name the files; reading them is the job, so paths are taken as given. Sizes are bounded.</remarks>
internal static unsafe class PbIo
{
    /// <summary>The most pb.io.read takes from a file or standard input.</summary>
    public const int MaxReadBytes = 256 << 20;

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L) => PbModule.OpenTable(L, "pb.io", static (L, shared, module) =>
    {
        PbModule.Add(L, shared, module, "read", &Read);
        PbModule.Add(L, shared, module, "write", &Write);
        PbModule.Add(L, shared, module, "dump", &Dump);
    });

    public static byte[] ReadFile(string path, int max)
    {
        using var f = File.OpenRead(path);
        // Checked before the array is allocated, so an oversized file costs no memory. If the file
        // shrinks before it is read, ReadExactly throws an EndOfStreamException, which ReadBody
        // handles as an IOException.
        if (f.Length > max) throw new IOException($"{path} is larger than {max} bytes");
        var data = new byte[f.Length];
        f.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// Missing files and denied access get fixed wording; other failures carry the runtime's own
    /// message after the path.
    /// </summary>
    public static string Describe(string path, Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"{path}: No such file or directory",
        UnauthorizedAccessException => $"{path}: Permission denied",
        _ => $"{path}: {e.Message}",
    };

    private static byte[] ReadStream(Stream s, int max)
    {
        var o = new MemoryStream();
        var buf = new byte[65536];
        int n;
        while ((n = s.Read(buf)) > 0)
        {
            // A stream may not know its length in advance, so the limit is tested before each
            // chunk is stored. Exactly max bytes are accepted.
            if (o.Length + n > max) throw new IOException($"input is larger than {max} bytes");
            o.Write(buf, 0, n);
        }
        return o.ToArray();
    }

    [UnmanagedCallersOnly] private static int Read(IntPtr L) => PbGuard.Run(L, &ReadBody);

    private static int ReadBody(IntPtr L, PbShared s)
    {
        // No argument or nil selects standard input. The throw lies outside the try, so a wrong
        // argument type does not become a nil result.
        string? path = lua_isnoneornil(L, 1) ? null : ToStringUtf8(L, 1) ?? throw new PbException($"bad argument #1 to 'read' (string expected, got {TypeName(L, 1)})");
        try
        {
            byte[] data = path is null ? ReadStream(Console.OpenStandardInput(), MaxReadBytes) : ReadFile(path, MaxReadBytes);
            PushBytes(L, data);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            PushString(L, Describe(path ?? "stdin", e));
            return 2;
        }
    }

    private static void WriteAll(IntPtr L, PbShared s, Stream o, int from)
    {
        // The first value is argument 1 for write and 2 for dump, whose first argument is the
        // path. With no values the loop does not run, and dump leaves an empty file.
        for (int i = from, top = lua_gettop(L); i <= top; i++)
        {
            if (lua_type(L, i) == LUA_TNUMBER) o.Write(ToBytes(L, i));
            else o.Write(PbModule.DataArg(L, s, i));
        }
        o.Flush();
    }

    [UnmanagedCallersOnly] private static int Write(IntPtr L) => PbGuard.Run(L, &WriteBody);

    private static int WriteBody(IntPtr L, PbShared s)
    {
        try
        {
            // Declared inside the try, so an IOException raised while the stream is being closed
            // is also returned to the script.
            using var o = Console.OpenStandardOutput();
            WriteAll(L, s, o, 1);
        }
        catch (IOException e)
        {
            lua_pushnil(L);
            PushString(L, "stdout: " + e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Dump(IntPtr L) => PbGuard.Run(L, &DumpBody);

    private static int DumpBody(IntPtr L, PbShared s)
    {
        string path = ToStringUtf8(L, 1) ?? throw new PbException($"bad argument #1 to 'dump' (string expected, got {TypeName(L, 1)})");
        try
        {
            // Create empties an existing file before the first value is written, so a failure part
            // way leaves the old content gone and only the earlier values, if any, in the file.
            using var o = File.Create(path);
            WriteAll(L, s, o, 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            PushString(L, Describe(path, e));
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
