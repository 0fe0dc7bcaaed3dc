using System.Diagnostics;
using System.Globalization;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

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

    /// <summary>
    /// The child's side: a 1280x720 window and a host, the scene made by <paramref name="build"/> (which returns
    /// what to dispose afterwards, or null), frames warmed up until first-time work is done, then timed unpaced.
    /// Prints frames per second and managed bytes allocated per frame; <paramref name="everyFrame"/> runs before
    /// each frame with its number.
    /// </summary>
    public static int TimeFrames(Func<StageHost, IDisposable?> build, Action<int>? everyFrame = null)
    {
        using var backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, TargetFrameRate = 0, Resizable = false });
        using var host = new StageHost(backend, new SystemClock(), new StageOptions { Log = new StageLog { ConsoleOutput = false } });
        using var owned = build(host);
        // Long enough for the runtime's first-time work (code tiering, pooled buffers) to be over.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 600 || warm.Elapsed.TotalSeconds < 3; i++)
        {
            everyFrame?.Invoke(i);
            host.RunFrame();
        }
        const int frames = 600;
        // Made before the count starts: it would be the only allocation counted.
        var sw = new Stopwatch();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        sw.Start();
        for (int i = 0; i < frames; i++)
        {
            everyFrame?.Invoke(i);
            host.RunFrame();
        }
        sw.Stop();
        double allocated = (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / frames;
        Console.WriteLine((frames / sw.Elapsed.TotalSeconds).ToString("0.#", CultureInfo.InvariantCulture) + " " +
            allocated.ToString("0.#", CultureInfo.InvariantCulture));
        return 0;
    }
}
