using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>The launcher's test command, run for real on the tree these tests were built from.</summary>
public class LauncherTests
{
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "kestrel")) && File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        throw new InvalidOperationException($"no repository above {AppContext.BaseDirectory}");
    }

    /// <summary>Runs the launcher with extra environment; returns its exit code and what it printed.</summary>
    private static (int Code, string Out, string Err) Launch(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot(), "kestrel"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(DesktopProcess.DefaultTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not finish:\n" + stdout);
        }
        return (p.ExitCode, stdout, stderr.Result);
    }

    [Theory]
    [InlineData("run", "/nonexistent-kestrel/deploy.json", "does not exist")]
    [InlineData("pack", "/nonexistent-kestrel/deploy.json", "does not exist")]
    [InlineData("platform", "/", "is a folder")]
    public void A_deployment_file_that_is_not_there_is_one_line_and_exit_one(string command, string deploy, string why)
    {
        var (code, output, err) = Launch(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy }, command);
        Assert.True(code == 1, $"exit {code}:\n{output}{err}");
        Assert.Equal($"kestrel: the deployment file {deploy} {why}", err.TrimEnd('\n').Split('\n').Single().Split(" (")[0]);
    }

    [Fact]
    public void A_bad_run_option_is_reported_before_anything_is_packed()
    {
        // A content folder that is not there: packing it first would fail with another message.
        var (code, output, err) = Launch(new Dictionary<string, string> { ["KESTREL_CONTENT"] = "/nonexistent-kestrel/content" },
            "run", "--no-such-option");
        Assert.True(code == 2, $"exit {code}:\n{output}{err}");
        Assert.Contains("unknown option '--no-such-option'", err);
        Assert.DoesNotContain("pack", err);
    }

    [Fact]
    public void The_packer_reads_the_content_folder_it_is_told_and_says_published_only_when_it_packed()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-packer-").FullName;
        try
        {
            string deploy = StartupContent.PackForFreePort(dir);
            Assert.True(Directory.Exists(Path.Combine(dir, "publish", "Android64")), "publish/ beside the content copy");
            string again = StartupContent.Repack(deploy);
            Assert.Contains("hall: up to date", again);
            Assert.DoesNotContain("published to", again);

            var (code, _, err) = Launch(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy, ["KESTREL_CONTENT"] = Path.Combine(dir, "missing") }, "pack");
            Assert.Equal(1, code);
            Assert.Contains($"content folder {Path.Combine(dir, "missing")} does not exist", err);
        }
        finally { Directory.Delete(dir, true); }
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
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = await p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(DesktopProcess.DefaultTimeout);
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the launcher did not finish:\n{stdout}");
            }
            string all = stdout + await stderr;

            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}:\n{all}");
            Assert.Contains("matched no test", stdout);
            Assert.Equal("0 passed, 0 failed", stdout.TrimEnd('\n').Split('\n')[^1]);
        }
        finally { Directory.Delete(results, true); }
    }
}
