using System.Diagnostics;
using Google.Protobuf;
using Kestrel.Bench.Pb.Proto;
using Kestrel.Lua;

namespace Kestrel.Bench.Pb;

/// <summary>
/// pb from Lua on a 1 KB table message (nested, repeated and map fields): encode and decode throughput,
/// and both against Google.Protobuf on the same bytes and its generated class, interleaved, medians.
/// ratio_google_*: our time over Google.Protobuf's, lower is better. Lua's collector is stopped in
/// the timed loops; gc_per_message_us is the collection of their garbage afterwards, lower is better.
/// </summary>
public sealed class PbBench : IBenchSuite
{
    private const int Rounds = 15;
    private const int WarmupRounds = 8;
    // Small rounds: the collector is stopped in them, so each round's garbage must fit in memory.
    private const int Messages = 2_000;

    public string Name => "lua";

    public void Run(Action<string, double, string> report)
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-pbbench-").FullName;
        try
        {
            string set = Path.Combine(dir, "bench.pb");
            Protoc(AppContext.BaseDirectory, set);
            using var lua = new LuaState(new LuaStateOptions());
            lua.DoString($$"""
                local pb = require "pb"
                assert(pb.loadfile({{Quote(set)}}))
                local seats = {}
                for s = 1, 5 do
                  local hand = {}
                  for c = 1, 7 do hand[c] = { suit = (c + s) % 4 + 1, rank = c * 2 + s, face_up = c % 2 == 0 } end
                  seats[s] = { index = s, nick = "player-" .. s .. "-昵称", user_id = 100000000000 + s, coins = 12345678 * s,
                               hand = hand, stats = { wins = 10 * s, losses = s, draws = 3 }, ready = s % 2 == 1 }
                end
                local pile = {}
                for i = 1, 90 do pile[i] = i * 37 % 500 end
                TABLE = { table_id = 7001, room = "golden dragon hall", seats = seats, pile = pile,
                          notes = { [1] = "first hand", [2] = "bonus round", [3] = "double stakes", [4] = "last call" },
                          rate = 1.25, token = string.rep("\7\0\255", 50), last = { suit = "SPADES", rank = 12 } }
                BYTES = pb.encode("bench.GameTable", TABLE)
                function Encode(n) local t, e = TABLE, pb.encode for i = 1, n do e("bench.GameTable", t) end end
                function Decode(n) local b, d = BYTES, pb.decode for i = 1, n do d("bench.GameTable", b) end end
                -- The collector stays out of the timed loops; what it costs afterwards is its own figure.
                function GcStop() collectgarbage("collect") collectgarbage("stop") end
                function GcCollect() collectgarbage("collect") collectgarbage("restart") end
                function Size() return #BYTES end
                """, "pbbench.lua");
            int size = (int)lua.GetFunction("Size")!.Invoke<double>();
            var encode = lua.GetFunction("Encode")!;
            var decode = lua.GetFunction("Decode")!;
            lua.DoString("BYTES_HEX = require('pb').tohex(BYTES)", "hex.lua");

            byte[] bytes = FromLua(lua);
            if (bytes.Length != size) throw new InvalidOperationException("bench message did not come back whole");
            // The peer parses the very bytes pb wrote; a failure here means they disagree on the format.
            var parsed = GameTable.Parser.ParseFrom(bytes);
            if (parsed.Seats.Count != 5 || parsed.Seats[4].Hand.Count != 7) throw new InvalidOperationException("peer parse differs");

            var gcStop = lua.GetFunction("GcStop")!;
            var gcCollect = lua.GetFunction("GcCollect")!;
            var collectNs = new List<double>();
            // Lua rounds run with the collector stopped; the collection of what they left is timed apart.
            var paths = new (string Name, Func<double> Round)[]
            {
                ("encode", () => TimeLua(gcStop, gcCollect, encode, collectNs)),
                ("decode", () => TimeLua(gcStop, gcCollect, decode, collectNs)),
                ("google_encode", () => Time(() => { for (int i = 0; i < Messages; i++) parsed.ToByteArray(); })),
                ("google_decode", () => Time(() => { for (int i = 0; i < Messages; i++) GameTable.Parser.ParseFrom(bytes); })),
            };
            // Warm-up long enough for every path to reach its final JIT tier (the background compiler is
            // slow on a busy machine) and for LuaJIT to trace the loops: steady state is what is compared.
            for (int w = 0; w < WarmupRounds; w++)
                foreach (var (_, round) in paths) round();
            collectNs.Clear();
            var ns = paths.ToDictionary(p => p.Name, _ => new List<double>());
            for (int r = 0; r < Rounds; r++)
                foreach (var (name, round) in paths) ns[name].Add(round());

            double encodeNs = Median(ns["encode"]), decodeNs = Median(ns["decode"]);
            report("lua.pb.message_bytes", size, "B");
            report("lua.pb.encode_mb_s", size / encodeNs * 1e9 / (1 << 20), "MB/s");
            report("lua.pb.decode_mb_s", size / decodeNs * 1e9 / (1 << 20), "MB/s");
            report("lua.pb.decode_us", decodeNs / 1000, "us");
            report("lua.pb.encode_us", encodeNs / 1000, "us");
            report("lua.pb.google_decode_us", Median(ns["google_decode"]) / 1000, "us");
            report("lua.pb.google_encode_us", Median(ns["google_encode"]) / 1000, "us");
            report("lua.pb.ratio_google_decode", MedianRatio(ns["decode"], ns["google_decode"]), "x");
            report("lua.pb.ratio_google_encode", MedianRatio(ns["encode"], ns["google_encode"]), "x");
            report("lua.pb.gc_per_message_us", Median(collectNs) / 1000, "us");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The message holds arbitrary bytes, such as 0 and 255 in token, which a text string may not
    /// carry unchanged. Hex digits do, once the spaces between them are removed.
    /// </summary>
    private static byte[] FromLua(LuaState lua)
    {
        lua.DoString("function Hex() return BYTES_HEX end", "hexfn.lua");
        string hex = lua.GetFunction("Hex")!.Invoke<string>()!;
        return Convert.FromHexString(hex.Replace(" ", ""));
    }

    /// <summary>
    /// Backslashes are doubled first; in the other order, the ones added before quotes would be
    /// doubled too and end the Lua string early.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>Nanoseconds per message of one round of a Lua loop, the collector stopped while it runs.</summary>
    private static double TimeLua(LuaFunction gcStop, LuaFunction gcCollect, LuaFunction loop, List<double> collectNs)
    {
        gcStop.Call();
        long start = Stopwatch.GetTimestamp();
        loop.Call(Messages);
        double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Messages;
        long gcStart = Stopwatch.GetTimestamp();
        gcCollect.Call();
        collectNs.Add(Stopwatch.GetElapsedTime(gcStart).TotalNanoseconds / Messages);
        return ns;
    }

    /// <summary>Nanoseconds per message of one round.</summary>
    private static double Time(Action round)
    {
        long start = Stopwatch.GetTimestamp();
        round();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Messages;
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double MedianRatio(List<double> a, List<double> b) => Median(a.Zip(b, (x, y) => x / y).ToList());

    /// <summary>
    /// Writes a descriptor set, the form pb.loadfile reads. Just the error stream is redirected, so
    /// reading it to the end before waiting cannot deadlock.
    /// </summary>
    private static void Protoc(string protoDir, string output)
    {
        var psi = new ProcessStartInfo("protoc") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-I", protoDir, "-o", output, "bench_table.proto" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start protoc (install protobuf-compiler)");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + err);
    }
}
