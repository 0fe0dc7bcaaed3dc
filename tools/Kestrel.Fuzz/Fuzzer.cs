using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Fuzz;

/// <summary>
/// Grows a target's corpus without coverage feedback: mutates corpus inputs (bit flips, truncations, splices,
/// interesting values), keeps an input that reaches an outcome no other did, and minimises and saves every
/// input that makes the target fail. Seeded, so a run can be repeated.
/// </summary>
public sealed class Fuzzer
{
    public const int MaxInput = 64 * 1024;
    private const int MaxKeptPerRun = 16;

    private static readonly long[] Interesting = [0, 1, -1, 7, 8, 0x7f, 0x80, 0xff, 0x100, 0x7fff, 0x8000, 0xffff, 0x10000, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue];
    private static readonly byte[][] Tokens = [.. new[] { "|", "\n", "\r\n", "..", "/", "\\", "\0", "<", ">", "</", "<!DOCTYPE x [<!ENTITY e \"x\">]>", "&e;", "\"", "{", "}", "[", "]", ":", ",", "null", "true", "1e999", "-0", "\uFFFD", "manifest.json", "PK\u0003\u0004" }.Select(Encoding.UTF8.GetBytes)];

    private readonly string _name;
    private readonly FuzzEntry _target;
    private readonly string _folder;
    private readonly Random _random;
    private readonly TextWriter _log;
    private readonly List<byte[]> _inputs = new();
    private readonly HashSet<string> _outcomes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failures = new(StringComparer.Ordinal);

    public Fuzzer(string name, FuzzEntry target, string folder, int seed, TextWriter log)
    {
        (_name, _target, _folder, _log) = (name, target, folder, log);
        _random = new Random(seed);
        Directory.CreateDirectory(folder);
        foreach (string file in CorpusFiles(folder))
            _inputs.Add(File.ReadAllBytes(file));
        if (_inputs.Count == 0)
            _inputs.Add([]);
        foreach (var input in _inputs)
        {
            var failure = Run(input);
            if (failure == null)
                _outcomes.Add(Outcome());
            else
                _failures.Add(Signature(failure));
        }
    }

    public long Executions { get; private set; }
    public List<string> Saved { get; } = new();
    public List<string> Crashes { get; } = new();

    /// <summary>The corpus files of a folder: every file but notes (*.md) and hidden ones.</summary>
    public static IEnumerable<string> CorpusFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith(".md", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            : [];

    /// <summary>Runs until the time is up or the iterations are done; returns the crashes found.</summary>
    public IReadOnlyList<string> Run(TimeSpan time, long maxIterations = long.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        int kept = 0;
        for (long i = 0; i < maxIterations && clock.Elapsed < time; i++)
        {
            var input = Mutate(_inputs[_random.Next(_inputs.Count)]);
            var failure = Run(input);
            if (failure != null)
            {
                string signature = Signature(failure);
                if (_failures.Add(signature))
                    SaveCrash(input, failure, signature);
                continue;
            }
            if (kept < MaxKeptPerRun && _outcomes.Add(Outcome()))
            {
                kept++;
                _inputs.Add(input);
                Saved.Add(Save("grown", input));
            }
        }
        return Crashes;
    }

    private Exception? Run(byte[] input)
    {
        Executions++;
        FuzzTargets.LastOutcome = "ok";
        Volatile.Write(ref _running, input);
        Volatile.Write(ref _started, Environment.TickCount64);
        try
        {
            _target(input);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
        finally
        {
            Volatile.Write(ref _running, null);
        }
    }

    /// <summary>An input that runs for longer than this is a hang: saved as it is, and the run ends.</summary>
    public static readonly TimeSpan HangTime = TimeSpan.FromSeconds(10);
    private byte[]? _running;
    private long _started;

    /// <summary>Watches the loop from another thread; a stuck target cannot be stopped, so the process exits.</summary>
    public void WatchForHangs()
    {
        var watcher = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(1000);
                if (Volatile.Read(ref _running) is { } input && Environment.TickCount64 - Volatile.Read(ref _started) > HangTime.TotalMilliseconds)
                {
                    string path = Save("hang", input);
                    _log.WriteLine($"{_name}: hang over {HangTime.TotalSeconds:0} s on {input.Length} bytes, saved to {path}: {Show(input)}");
                    _log.Flush();
                    Environment.Exit(1);
                }
            }
        }) { IsBackground = true, Name = "fuzz watchdog" };
        watcher.Start();
    }

    private static string Outcome() => FuzzTargets.LastOutcome ?? "ok";

    /// <summary>A failure is the same one when it is the same exception type thrown from the same place.</summary>
    public static string Signature(Exception e)
    {
        // The first frame of our own code: the runtime's throw helpers are shared by every caller.
        var methods = new StackTrace(e, fNeedFileInfo: false).GetFrames().Select(f => f.GetMethod()).Where(m => m != null).ToList();
        string frame = (methods.FirstOrDefault(m => m!.DeclaringType?.Namespace?.StartsWith("System", StringComparison.Ordinal) == false) ?? methods.FirstOrDefault()) is { } m
            ? m.DeclaringType?.FullName + "." + m.Name
            : "?";
        return e.GetType().FullName + " at " + frame;
    }

    private void SaveCrash(byte[] input, Exception failure, string signature)
    {
        var small = Minimise(input, signature);
        string path = Save("crash", small);
        Crashes.Add(path);
        _log.WriteLine($"{_name}: crash {signature}: {failure.Message}");
        _log.WriteLine($"  saved {small.Length} bytes to {path}: {Show(small)}");
    }

    /// <summary>Removes chunks, halving their size, while the input still fails the same way.</summary>
    public byte[] Minimise(byte[] input, string signature)
    {
        var best = input;
        for (int chunk = Math.Max(1, best.Length / 2); chunk >= 1; chunk /= 2)
        {
            for (int at = 0; at + chunk <= best.Length;)
            {
                var candidate = new byte[best.Length - chunk];
                best.AsSpan(0, at).CopyTo(candidate);
                best.AsSpan(at + chunk).CopyTo(candidate.AsSpan(at));
                if (Run(candidate) is { } e && Signature(e) == signature)
                    best = candidate;
                else
                    at += chunk;
            }
            if (chunk == 1)
                break;
        }
        return best;
    }

    private string Save(string kind, byte[] input)
    {
        string name = kind + "-" + Convert.ToHexStringLower(SHA1.HashData(input))[..12];
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, input);
        return path;
    }

    /// <summary>The input as a C#-style escaped string, short enough to read on a terminal.</summary>
    public static string Show(byte[] input)
    {
        var text = new StringBuilder("\"");
        foreach (byte b in input.AsSpan(0, Math.Min(input.Length, 256)))
            text.Append(b is >= 0x20 and < 0x7f and not (byte)'"' and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:x2}");
        return text.Append(input.Length > 256 ? "\"..." : "\"").ToString();
    }

    private byte[] Mutate(byte[] parent)
    {
        var data = new List<byte>(parent);
        int steps = 1 + _random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            switch (_random.Next(data.Count == 0 ? 3 : 9))
            {
                case 0: Insert(data, Tokens[_random.Next(Tokens.Length)]); break;
                case 1: Insert(data, InterestingBytes()); break;
                case 2: Splice(data); break;
                case 3: data[_random.Next(data.Count)] ^= (byte)(1 << _random.Next(8)); break;
                case 4: data[_random.Next(data.Count)] = (byte)_random.Next(256); break;
                case 5: Delete(data); break;
                case 6: Truncate(data); break;
                case 7: Overwrite(data, InterestingBytes()); break;
                case 8: Duplicate(data); break;
            }
        }
        if (data.Count > MaxInput)
            data.RemoveRange(MaxInput, data.Count - MaxInput);
        return [.. data];
    }

    private byte[] InterestingBytes()
    {
        long v = Interesting[_random.Next(Interesting.Length)];
        int width = 1 << _random.Next(4);
        var bytes = BitConverter.GetBytes(v).AsSpan(0, width).ToArray();
        if (_random.Next(4) == 0)
            bytes = Encoding.ASCII.GetBytes(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return bytes;
    }

    private void Insert(List<byte> data, byte[] bytes) => data.InsertRange(_random.Next(data.Count + 1), bytes);

    private void Overwrite(List<byte> data, byte[] bytes)
    {
        int at = _random.Next(data.Count);
        for (int i = 0; i < bytes.Length && at + i < data.Count; i++)
            data[at + i] = bytes[i];
    }

    private void Truncate(List<byte> data)
    {
        int keep = _random.Next(data.Count);
        data.RemoveRange(keep, data.Count - keep);
    }

    private void Delete(List<byte> data)
    {
        int at = _random.Next(data.Count);
        data.RemoveRange(at, 1 + _random.Next(Math.Min(64, data.Count - at)));
    }

    private void Duplicate(List<byte> data)
    {
        int at = _random.Next(data.Count);
        int length = 1 + _random.Next(Math.Min(64, data.Count - at));
        data.InsertRange(_random.Next(data.Count + 1), data.GetRange(at, length));
    }

    /// <summary>The front of this input joined to the back of another.</summary>
    private void Splice(List<byte> data)
    {
        var other = _inputs[_random.Next(_inputs.Count)];
        if (other.Length == 0)
            return;
        int cut = _random.Next(data.Count + 1);
        data.RemoveRange(cut, data.Count - cut);
        int from = _random.Next(other.Length);
        data.AddRange(other.AsSpan(from).ToArray());
    }
}
