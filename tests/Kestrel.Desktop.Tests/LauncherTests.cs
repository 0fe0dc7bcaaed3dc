/*
 * Runs the repository's `kestrel` script under bash with a test filter that matches nothing, and
 * checks that this counts as a failure. The script is found by walking up from the test binaries,
 * and its results go to a temporary folder that is deleted at the end. Output is collected before
 * the exit code is judged, so a failed assertion can show it.
 */
using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>The launcher's test command, run for real on the tree these tests were built from.</summary>
public class LauncherTests
{
    private static string RepositoryRoot()
    {
        // Both names must sit in the same folder. Parent is null above the root, which ends the
        // walk.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "kestrel")) && File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        throw new InvalidOperationException($"no repository above {AppContext.BaseDirectory}");
    }

    [Fact]
    public async Task A_test_run_whose_filter_matches_nothing_fails()
    {
        string results = Directory.CreateTempSubdirectory("kestrel-launcher-").FullName;
        try
        {
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(RepositoryRoot(), "kestrel"), "test", "FullyQualifiedName~No_test_is_named_like_this" })
                psi.ArgumentList.Add(a);
            // Built already (these tests run from it), and the results of the run around this one stay untouched.
            psi.Environment["KESTREL_TEST_NO_BUILD"] = "1";
            psi.Environment["KESTREL_TEST_RESULTS"] = results;
            using var p = Process.Start(psi)!;
            // Started before stdout is awaited, so both pipes drain together; a child blocked on a
            // full stderr pipe would never close stdout.
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = await p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(DesktopProcess.DefaultTimeout);
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Bash runs the tests as child processes, which would outlive it if it were killed
                // alone.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the launcher did not finish:\n{stdout}");
            }
            string all = stdout + await stderr;

            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}:\n{all}");
            Assert.Contains("matched no test", stdout);
            // Trailing newlines are trimmed first, so [^1] is the last printed line: the summary
            // must end the output.
            Assert.Equal("0 passed, 0 failed", stdout.TrimEnd('\n').Split('\n')[^1]);
        }
        finally { Directory.Delete(results, true); }
    }
}
