using System.Diagnostics;
using System.Globalization;

namespace Kestrel.Bench;

/// <summary>
/// Runs this bench program again under xvfb-run with a child flag, for figures that need a real window; the child
/// prints its figures, separated by spaces, as its last line. A window must live in a process of its own (raylib
/// allows one per process).
/// </summary>
public static class WindowedChild
{
    /// <summary>The child's first figure; NaN (with a line on stderr) when Xvfb is missing or the child fails.</summary>
    public static double Figure(string childFlag, string what) => Figures(childFlag, what, 1)[0];

    /// <summary>The child's first <paramref name="count"/> figures, NaN where it gave none.</summary>
    public static double[] Figures(string childFlag, string what, int count)
    {
        // xvfb-run -a can lose a race for a display number with another run; one retry covers it.
        var values = Once(childFlag, what, count);
        return double.IsNaN(values[0]) ? Once(childFlag, what, count) : values;
    }

    private static double[] Once(string childFlag, string what, int count)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.ProcessPath ?? "dotnet" })
            psi.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            psi.ArgumentList.Add(typeof(WindowedChild).Assembly.Location);
        psi.ArgumentList.Add(childFlag);
        var values = Enumerable.Repeat(double.NaN, count).ToArray();
        try
        {
            using var p = Process.Start(psi)!;
            var error = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000) || p.ExitCode != 0)
            {
                Console.Error.WriteLine($"{what} child failed: {error.Result}");
                return values;
            }
            var last = output.Trim().Split('\n')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < count && i < last.Length; i++)
                values[i] = double.Parse(last[i], CultureInfo.InvariantCulture);
            return values;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{what} needs xvfb-run");
            return values;
        }
    }
}
