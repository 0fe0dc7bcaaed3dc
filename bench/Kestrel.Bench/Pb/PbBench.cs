/*
 * Compares the Lua pb module with Google.Protobuf on one fixed message. Run has protoc compile the
 * schema into a temporary folder, and a Lua script loads it, builds the table and encodes it once
 * into BYTES. The encode and decode loops are timed inside Lua; the same bytes are then brought to
 * C# as hex, checked and parsed by the generated class. The folder is removed whether or not the
 * run succeeds.
 */
using System.Diagnostics;
using Google.Protobuf;
using Kestrel.Bench.Pb.Proto;
using Kestrel.Lua;

namespace Kestrel.Bench.Pb;

/// <summary>
/// pb from Lua on a 1 KB table message (nested, repeated and map fields): encode and decode throughput,
/// and decode against Google.Protobuf parsing the same bytes into its generated class.
/// </summary>
public sealed class PbBench : IBenchSuite
{
    private const int Rounds = 7;
    private const int Messages = 20_000;

    public string Name => "lua";

    public void Run(Action<string, double, string> report)
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-pbbench-").FullName;
        try
        {
            string set = Path.Combine(dir, "bench.pb");
            Protoc(AppContext.BaseDirectory, set);
            using var lua = new LuaState(new LuaStateOptions());
            // Two dollar signs make double braces the C# insertion, so the single braces of the
            // Lua tables stay literal. The values come from fixed formulas, so the message does
            // not vary between runs.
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
                function Size() return #BYTES end
                """, "pbbench.lua");
            int size = (int)lua.GetFunction("Size")!.Invoke<double>();
            var encode = lua.GetFunction("Encode")!;
            var decode = lua.GetFunction("Decode")!;
            lua.DoString("BYTES_HEX = require('pb').tohex(BYTES)", "hex.lua");

            // One call covers all 20,000 messages in a Lua loop, so the cost of entering Lua
            // hardly shows in the figure per message.
            double encodeNs = Best(() => encode.Call(Messages));
            double decodeNs = Best(() => decode.Call(Messages));
            byte[] bytes = FromLua(lua);
            if (bytes.Length != size) throw new InvalidOperationException("bench message did not come back whole");
            // The peer parses the very bytes pb wrote; a failure here means they disagree on the format.
            var parsed = GameTable.Parser.ParseFrom(bytes);
            // Checks the last of the five seats and its seven cards, so lost repeated or nested
            // fields stop the run before a ratio is reported.
            if (parsed.Seats.Count != 5 || parsed.Seats[4].Hand.Count != 7) throw new InvalidOperationException("peer parse differs");
            double googleNs = Best(() =>
            {
                for (int i = 0; i < Messages; i++) GameTable.Parser.ParseFrom(bytes);
            });

            report("lua.pb.message_bytes", size, "B");
            // Bytes per nanosecond times 1e9 is bytes per second, then divided by 1,048,576. For
            // example, 1,024 bytes in 2,000 ns is 512,000,000 B/s, or about 488 MB/s.
            report("lua.pb.encode_mb_s", size / encodeNs * 1e9 / (1 << 20), "MB/s");
            report("lua.pb.decode_mb_s", size / decodeNs * 1e9 / (1 << 20), "MB/s");
            // Time over time, so a value above 1 means pb decodes more slowly than
            // Google.Protobuf.
            report("lua.pb.ratio_google_decode", decodeNs / googleNs, "x");
        }
        finally
        {
            // The Lua state is scoped to the try block and is therefore already disposed here.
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

    /// <summary>Nanoseconds per message of the fastest of several rounds.</summary>
    private static double Best(Action round)
    {
        round(); // warm-up: JIT tiers, LuaJIT traces
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            round();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / Messages);
        }
        return best;
    }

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
