using System.Diagnostics;
using Kestrel.Stage;

namespace Kestrel.Bench.Pusher;

/// <summary>
/// The coin pusher's save: a 64 KB text saved from Lua through the temporary file, flushed to disk and renamed over
/// the save, against the same bytes written in place by File.WriteAllBytes and flushed to disk, in the same run
/// and folder. The ratio is the plain write's time over ours (1 means the safety costs nothing).
/// </summary>
public sealed class PusherBench : IBenchSuite
{
    private const int Rounds = 15, Writes = 10;

    public string Name => "pusher";

    public void Run(Action<string, double, string> report)
    {
        using var stage = new StageTestHost();
        stage.Log.ConsoleOutput = false;
        using var lua = HostLuaState.Create(log: stage.Log);
        var save = stage.Create("Pusher").AddComponent<SaveManagerScript>();
        lua.DoString("function setsm(c) sm = c end");
        lua.Call("setsm", save);
        lua.DoString("""
            sm:SetUserId(1) sm:SetServerLevel(1)
            local parts = {}
            for i = 1, 64 * 1024 / 32 do parts[i] = string.format("[%08d,0.07000,-1.25000,0,0,0,1]", i):sub(1, 32) end
            text = table.concat(parts)
            assert(#text == 64 * 1024)
            """);
        var bytes = System.Text.Encoding.UTF8.GetBytes((string)lua.DoString("return text")[0]!);
        string plain = save.SaveFolder + "/plain.dat";
        Directory.CreateDirectory(save.SaveFolder);

        double ours = double.MaxValue, theirs = double.MaxValue;
        // Interleaved rounds, best of each, so a disk busy with other work weighs on both alike.
        for (int r = 0; r < Rounds; r++)
        {
            ours = Math.Min(ours, Time(() => lua.DoString("sm:SaveGameDataByLua(text)")));
            theirs = Math.Min(theirs, Time(() =>
            {
                File.WriteAllBytes(plain, bytes);
                using var f = new FileStream(plain, FileMode.Open, FileAccess.Write);
                f.Flush(flushToDisk: true);
            }));
        }
        if (!File.ReadAllBytes(save.SavePath).AsSpan().SequenceEqual(bytes))
            throw new InvalidOperationException("the save does not hold the bytes written");
        report("pusher.save.atomic_64kb_us", ours, "us");
        report("pusher.save.plain_64kb_us", theirs, "us");
        report("pusher.save.ratio_plain", theirs / ours, "x");
    }

    /// <summary>Microseconds per write, the mean of a batch.</summary>
    private static double Time(Action write)
    {
        write();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Writes; i++)
            write();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / Writes;
    }
}
