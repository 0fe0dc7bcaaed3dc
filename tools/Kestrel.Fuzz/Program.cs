using System.Globalization;
using Kestrel.Fuzz;

// ./kestrel fuzz TARGET [--minutes M] [--seed N]: grows tests/fuzz/TARGET/ and saves what crashes the target.
const string Usage = """
    usage: ./kestrel fuzz TARGET [--minutes M] [--seconds S] [--seed N] [--corpus DIR]
           ./kestrel fuzz list

    Mutates the inputs in DIR/TARGET (default tests/fuzz/TARGET) for M minutes (default 1): byte flips,
    truncations, splices and interesting values, seeded by N (default: the time). An input that reaches a new
    outcome is kept as grown-*; an input that makes the target fail is minimised, saved as crash-* and printed.
    Exits 1 when a crash was found.
    """;

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return args.Length == 0 ? 2 : 0;
}
if (args[0] == "list")
{
    foreach (string name in FuzzTargets.All.Keys)
        Console.WriteLine(name);
    return 0;
}
if (!FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"kestrel fuzz: no target '{args[0]}' (targets: {string.Join(", ", FuzzTargets.All.Keys)})");
    return 2;
}
double seconds = 60;
int seed = Environment.TickCount;
string corpus = Environment.GetEnvironmentVariable("KESTREL_FUZZ_CORPUS") ?? Path.Combine("tests", "fuzz");
for (int i = 1; i < args.Length; i++)
{
    string value = i + 1 < args.Length ? args[i + 1] : "";
    switch (args[i])
    {
        case "--minutes" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0: seconds = m * 60; i++; break;
        case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0: seconds = s; i++; break;
        case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n): seed = n; i++; break;
        case "--corpus" when value.Length > 0: corpus = value; i++; break;
        case "--minutes" or "--seconds" or "--seed" or "--corpus":
            Console.Error.WriteLine($"kestrel fuzz: bad value '{value}' for {args[i]}\n{Usage}");
            return 2;
        default:
            Console.Error.WriteLine($"kestrel fuzz: bad option '{args[i]}'\n{Usage}");
            return 2;
    }
}

string folder = Path.Combine(corpus, args[0]);
var fuzzer = new Fuzzer(args[0], target, folder, seed, Console.Out);
fuzzer.WatchForHangs();
Console.WriteLine($"{args[0]}: seed {seed}, {Fuzzer.CorpusFiles(folder).Count()} inputs in {folder}, {seconds:0} s");
var crashes = fuzzer.Run(TimeSpan.FromSeconds(seconds));
Console.WriteLine($"{args[0]}: {fuzzer.Executions} runs, {fuzzer.Saved.Count} inputs kept, {crashes.Count} crashes");
return crashes.Count > 0 ? 1 : 0;
