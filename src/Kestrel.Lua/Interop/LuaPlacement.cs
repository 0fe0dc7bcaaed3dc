using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Interop;

/// <summary>
/// Loads the Lua runtime where its JIT will find room for machine code.
/// </summary>
/// <remarks>
/// LuaJIT on x64 puts compiled traces within ±2 GB of its own code. By the time our module
/// initializer runs, the .NET runtime has reserved large address ranges, and the loader may put
/// the library in a small hole between them. The JIT then fails to allocate, flushes every trace
/// and tries again on the next hot loop, which makes all Lua code about a hundred times slower
/// (measured: 3.8 µs instead of 30 ns per iteration of an empty loop, in roughly one start of five).
/// So before loading we make the loader's top-down search land at the top of a large free range:
/// the holes above it are covered for a moment with inaccessible mappings, plus a spacer that
/// keeps free room above the library too; all of them are removed right after loading.
/// </remarks>
internal static unsafe partial class LuaPlacement
{
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;
    private static readonly IntPtr MAP_FAILED = new(-1);

    private const ulong WantedGap = 8UL << 30;  // free range the library goes into
    private const ulong Spacer = 1UL << 30;     // room kept free above the library
    private const ulong UserTop = 0x7fff_ffff_ffff;

    [LibraryImport("libc")] private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [LibraryImport("libc")] private static partial int munmap(IntPtr addr, nuint length);

    /// <summary>How many loads it took (a load that landed without room nearby is undone and retried).</summary>
    internal static int Attempts { get; private set; }

    /// <summary>Free bytes within jump range of the library's code after loading (unknown: ulong.MaxValue).</summary>
    internal static ulong RoomNearCode { get; private set; } = ulong.MaxValue;

    /// <summary>False when the JIT would keep failing to place machine code; states then run interpreted.</summary>
    internal static bool JitHasRoom => RoomNearCode >= EnoughRoom;

    private const ulong JumpRange = 2UL << 30;
    private const ulong EnoughRoom = 256UL << 20;
    private static int s_jitOffNoted;

    /// <summary>Why the JIT is turned off with that much room near the library's code, or null when it is not.</summary>
    internal static string? JitOffReason(ulong roomNearCode) => roomNearCode >= EnoughRoom
        ? null
        : $"Lua: JIT turned off, Lua runs interpreted: only {roomNearCode >> 20} MB of free address space lies within " +
          $"jump range of LuaJIT's code (it needs {EnoughRoom >> 20} MB), so compiled code would keep failing to be placed";

    /// <summary>Says once per process, on stderr, that and why the JIT is off.</summary>
    internal static void NoteJitOff()
    {
        if (JitOffReason(RoomNearCode) is { } reason && Interlocked.Exchange(ref s_jitOffNoted, 1) == 0)
            Console.Error.WriteLine(reason);
    }

    /// <summary>
    /// Runs load with the holes above a large free range covered, checks that the loaded library
    /// has free room within jump range, and otherwise unloads it and tries again (another thread may
    /// have freed a hole meanwhile). Falls back to a plain load; never fails because of the covering.
    /// </summary>
    public static IntPtr LoadPlaced(Func<IntPtr> load, Func<IntPtr, bool> unload, string libraryFile)
    {
        bool placeable = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;
        for (int attempt = 1; ; attempt++)
        {
            Attempts = attempt;
            var covers = new List<(IntPtr At, nuint Size)>();
            IntPtr handle;
            try
            {
                if (placeable) Cover(covers);
                handle = load();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                placeable = false;
                handle = load();
            }
            finally
            {
                foreach (var (at, size) in covers) munmap(at, size);
            }
            if (handle == IntPtr.Zero || !placeable) return handle;
            try
            {
                RoomNearCode = FreeNear(libraryFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                return handle;
            }
            if (RoomNearCode >= EnoughRoom || attempt >= 4) return handle;
            unload(handle);
        }
    }

    /// <summary>Free address space within jump range of the first executable mapping of the file.</summary>
    private static ulong FreeNear(string libraryFile)
    {
        var maps = ReadMaps(out var lines);
        ulong code = 0;
        for (int i = 0; i < maps.Count; i++)
        {
            if (lines[i].Contains(" r-xp ", StringComparison.Ordinal) && lines[i].Contains(libraryFile, StringComparison.Ordinal))
            {
                code = maps[i].Start;
                break;
            }
        }
        if (code == 0) return ulong.MaxValue; // not found: nothing to judge by
        ulong low = code > JumpRange ? code - JumpRange : 0, high = code + JumpRange;
        ulong free = 0;
        for (int i = 1; i < maps.Count; i++)
        {
            ulong a = Math.Max(maps[i - 1].End, low), b = Math.Min(maps[i].Start, high);
            if (b > a) free += b - a;
        }
        return free;
    }

    private static List<(ulong Start, ulong End, bool Stack)> ReadMaps(out List<string> lines)
    {
        var maps = new List<(ulong Start, ulong End, bool Stack)>();
        lines = new List<string>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (end > UserTop) continue;
            maps.Add((start, end, line.EndsWith("[stack]", StringComparison.Ordinal)));
            lines.Add(line);
        }
        return maps; // the kernel lists mappings in address order
    }

    private static void Cover(List<(IntPtr, nuint)> covers)
    {
        var maps = ReadMaps(out _);

        // Walk the holes from the top down: cover the small ones until a large one is found.
        var pending = new List<(ulong Start, ulong Size)>();
        for (int i = maps.Count - 1; i > 0; i--)
        {
            ulong holeStart = maps[i - 1].End, holeEnd = maps[i].Start;
            if (holeEnd <= holeStart) continue;
            if (maps[i].Stack) continue; // the main stack grows down into this hole
            ulong size = holeEnd - holeStart;
            if (size >= WantedGap)
            {
                pending.Add((holeEnd - Spacer, Spacer));
                foreach (var (start, length) in pending)
                {
                    IntPtr at = mmap((IntPtr)(long)start, (nuint)length, PROT_NONE,
                        MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                    if (at == MAP_FAILED) continue;
                    covers.Add((at, (nuint)length));
                    // A kernel without MAP_FIXED_NOREPLACE treats the address as a hint only.
                    if ((ulong)(long)at != start) return;
                }
                return;
            }
            pending.Add((holeStart, size));
        }
    }
}
