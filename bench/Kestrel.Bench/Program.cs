/*
 * Runs benchmark suites and prints each figure to stdout as "name value unit", keeping progress
 * and failures on stderr. Suites are found by reflection, filtered by the names in the arguments,
 * and run one after another, each handing its figures back through a callback. A suite that throws
 * is reported and the next one still runs. The exit code is 0 when all succeed, 1 when any failed
 * and 2 for an unknown name.
 */
using System.Globalization;

namespace Kestrel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The child flags are matched before suite names, since otherwise they would be rejected
        // as unknown suites.
        if (args is [Stage.RenderBench.ChildFlag])
            return Stage.RenderBench.FpsChild();
        if (args is [Stage3D.Stage3DBench.CurlChildFlag])
            return Stage3D.Stage3DBench.CurlFpsChild();
        if (args is [Stage.UiBench.ChildFlag])
            return Stage.UiBench.FpsChild();
        // Each suite needs a public parameterless constructor; without one this throws before
        // anything is measured.
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Length == 0 ? suites.Select(s => s.Name).ToList() : args.ToList();
        foreach (var name in wanted)
        {
            if (suites.All(s => s.Name != name))
            {
                Console.Error.WriteLine($"kestrel bench: no suite '{name}' (have: {string.Join(", ", suites.Select(s => s.Name).Distinct())})");
                return 2;
            }
        }
        int failed = 0;
        // Suites run in ordinal name order whatever the argument order, and a name given twice
        // runs once.
        foreach (var suite in suites.Where(s => wanted.Contains(s.Name)))
        {
            // A header line per suite ("#" so a reader of "name value unit" lines can skip it), and a line of
            // progress on stderr while a long suite runs, so a quiet terminal is not taken for a hang.
            Console.WriteLine($"# {suite.Name}");
            Console.Out.Flush();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int figures = 0;
            using var ticker = new Timer(_ => Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kestrel bench: {suite.Name}: still measuring ({watch.Elapsed.TotalSeconds:0} s, {Volatile.Read(ref figures)} figures so far)")),
                null, ProgressEvery, ProgressEvery);
            try
            {
                suite.Run((figure, value, unit) =>
                {
                    // The ticker reads this count from a pool thread, hence the interlocked
                    // increment.
                    Interlocked.Increment(ref figures);
                    // Invariant culture keeps the decimal point a dot: 0.12345 prints as 0.123.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.###} {unit}"));
                    Console.Out.Flush();
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One line that says what failed (a peer that did not start, a port in use), then the next suite.
                failed++;
                Console.Error.WriteLine($"kestrel bench: {suite.Name}: failed: {Describe(e)}");
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(15);

    private static string Describe(Exception e)
    {
        // A lone failure wrapped by a task wait is unwrapped to show its own message.
        if (e is AggregateException { InnerExceptions.Count: 1 } one)
            e = one.InnerExceptions[0];
        string text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
                text += ": " + inner.Message;
        return text.ReplaceLineEndings(" ").Trim();
    }
}
