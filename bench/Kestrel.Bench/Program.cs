/*
 * Runs the benchmark suites named on the command line, or all of them when there are no arguments,
 * and prints each reported figure as a line of name, value and unit. A lone child flag instead
 * turns the process into one windowed measurement, whose result becomes the exit code.
 */
using System.Globalization;

namespace Kestrel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Stage.RenderBench.ChildFlag])
            return Stage.RenderBench.FpsChild();
        if (args is [Stage3D.Stage3DBench.CurlChildFlag])
            return Stage3D.Stage3DBench.CurlFpsChild();
        if (args is [Stage.UiBench.ChildFlag])
            return Stage.UiBench.FpsChild();
        // Suites are found by reflection, so each needs a public parameterless constructor.
        // Several may share a name: asking for "stage" runs them all.
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Length == 0 ? suites.Select(s => s.Name).ToList() : args.ToList();
        // Every name is checked before any suite runs, so one unknown name exits with 2 and no
        // figures.
        foreach (var name in wanted)
        {
            if (suites.All(s => s.Name != name))
            {
                Console.Error.WriteLine($"kestrel bench: no suite '{name}' (have: {string.Join(", ", suites.Select(s => s.Name).Distinct())})");
                return 2;
            }
        }
        foreach (var suite in suites.Where(s => wanted.Contains(s.Name)))
        {
            suite.Run((figure, value, unit) =>
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.###} {unit}")));
        }
        return 0;
    }
}
