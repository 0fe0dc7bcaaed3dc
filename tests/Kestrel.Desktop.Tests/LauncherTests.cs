/*
 * Runs the launcher script and the bench program as child processes and checks their exit codes
 * and output. RepositoryRoot finds the tree; Launch runs the launcher synchronously, while Run is
 * the asynchronous form with a working directory, used through Lua and Dotnet by the build stamp
 * test. Environment variables point the children at other deployment files, content and result
 * folders, so that a test steers them without touching the real ones. Tests that need files make a
 * temporary folder and delete it in a finally block.
 */
using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>The launcher's test command, run for real on the tree these tests were built from.</summary>
public class LauncherTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one folder holds both files. Asking for
    /// the solution as well keeps some other file named kestrel from being taken for the launcher.
    /// </summary>
    private static string RepositoryRoot()
    {
        // Parent is null above the file system root, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "kestrel")) && File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        throw new InvalidOperationException($"no repository above {AppContext.BaseDirectory}");
    }

    /// <summary>Runs the launcher with extra environment; returns its exit code and what it printed.</summary>
    private static (int Code, string Out, string Err) Launch(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        // The script is handed to bash as an argument, so it needs no executable bit. ArgumentList
        // passes each argument whole, so values with spaces need no quoting.
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot(), "kestrel"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These are set on top of the inherited environment: a name already there is replaced, the
        // others stay.
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Stderr is drained while stdout is read. Reading one after the other could deadlock: a
        // child blocked on a full stderr pipe would never close stdout.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(DesktopProcess.DefaultTimeout))
        {
            // Bash may have started children of its own, so the whole tree is killed, not just the
            // shell.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not finish:\n" + stdout);
        }
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>
    /// The third case uses a path that exists but is a folder, which must give its own reason
    /// instead of "does not exist".
    /// </summary>
    [Theory]
    [InlineData("run", "/nonexistent-kestrel/deploy.json", "does not exist")]
    [InlineData("pack", "/nonexistent-kestrel/deploy.json", "does not exist")]
    [InlineData("platform", "/", "is a folder")]
    public void A_deployment_file_that_is_not_there_is_one_line_and_exit_one(string command, string deploy, string why)
    {
        var (code, output, err) = Launch(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy }, command);
        Assert.True(code == 1, $"exit {code}:\n{output}{err}");
        // Single throws if stderr holds more than one line, which enforces the one-line rule.
        // Cutting at " (" drops a bracketed addition, so only the path and the reason are
        // compared.
        Assert.Equal($"kestrel: the deployment file {deploy} {why}", err.TrimEnd('\n').Split('\n').Single().Split(" (")[0]);
    }

    /// <summary>
    /// Each value fails as a number of the kind its option takes: "abc" is no number, and "1.5" is
    /// not a whole one. Exit code 2 marks a wrong command line here, against 1 for a deployment
    /// file that cannot be used.
    /// </summary>
    [Theory]
    [InlineData("--minutes", "abc")]
    [InlineData("--seed", "1.5")]
    public void A_fuzz_option_with_a_bad_value_names_the_value(string option, string value)
    {
        var (code, _, err) = Launch(new Dictionary<string, string>(), "fuzz", "packet-split", option, value);
        Assert.True(code == 2, err);
        Assert.StartsWith($"kestrel fuzz: bad value '{value}' for {option}", err);
    }

    [Fact]
    public void A_test_filter_in_two_words_is_refused_rather_than_cut()
    {
        // Results elsewhere: a launcher that took the line would clear those of the run around this one.
        string results = Directory.CreateTempSubdirectory("kestrel-launcher-").FullName;
        try
        {
            var (code, output, err) = Launch(new Dictionary<string, string> { ["KESTREL_TEST_NO_BUILD"] = "1", ["KESTREL_TEST_RESULTS"] = results },
                "test", "FullyQualifiedName~No_such", "test");
            Assert.True(code == 2, $"exit {code}:\n{output}{err}");
            Assert.Equal("kestrel test: takes one FILTER, not 2 arguments (quote a filter that holds spaces)", err.Trim());
            // Empty stdout shows that the refusal came before any test run began to report.
            Assert.Equal("", output);
        }
        finally { Directory.Delete(results, true); }
    }

    [Fact]
    public void A_bad_run_option_is_reported_before_anything_is_packed()
    {
        // A content folder that is not there: packing it first would fail with another message.
        var (code, output, err) = Launch(new Dictionary<string, string> { ["KESTREL_CONTENT"] = "/nonexistent-kestrel/content" },
            "run", "--no-such-option");
        // Both mistakes are present at once, so the code and message tell which check ran first:
        // the option must win over the missing content folder.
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
            // This call packs once already, so the Repack below finds nothing changed and must say
            // "up to date" without claiming to have published.
            string deploy = StartupContent.PackForFreePort(dir);
            Assert.True(Directory.Exists(Path.Combine(dir, "publish", "Android64")), "publish/ beside the content copy");
            string again = StartupContent.Repack(deploy);
            Assert.Contains("hall: up to date", again);
            Assert.DoesNotContain("published to", again);

            // The deployment file is the good one from above, so the missing content folder is the
            // only thing that can fail.
            var (code, _, err) = Launch(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy, ["KESTREL_CONTENT"] = Path.Combine(dir, "missing") }, "pack");
            Assert.Equal(1, code);
            Assert.Contains($"content folder {Path.Combine(dir, "missing")} does not exist", err);

            // A deployment file of the wrong shape is the user's mistake, told in one line, never a crash.
            foreach (var (text, told) in new[] { ("[]", "is not a JSON object of settings"), ("{\"BundleKey\": 7}", "\"BundleKey\" is not a text") })
            {
                // The same file is overwritten for each case. "[]" is valid JSON but not an
                // object; the second is an object whose BundleKey is a number.
                string bad = Path.Combine(dir, "bad-deploy.json");
                File.WriteAllText(bad, text);
                var (badCode, _, badErr) = Launch(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = bad }, "pack");
                // .NET prints "Unhandled exception" when an exception escapes the program, so that
                // word's absence shows the error was caught and reported.
                Assert.True(badCode == 1 && badErr.Contains(told, StringComparison.Ordinal) && !badErr.Contains("Unhandled", StringComparison.Ordinal), badErr);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_bench_peer_that_does_not_start_is_one_line_after_the_suite_header()
    {
        // Takes the build configuration from the test's own path. For bin/Release/net10.0/ the
        // trailing separator is trimmed first, as GetDirectoryName would otherwise remove only
        // that; the parent is then bin/Release and its name "Release". The bench is thus looked up
        // in the same configuration, and must already be built there.
        string config = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)))!;
        string bench = Path.Combine(RepositoryRoot(), "bench/Kestrel.Bench/bin", config, "net10.0/Kestrel.Bench.dll");
        var psi = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(bench);
        psi.ArgumentList.Add("platform");
        // The platform peer cannot start without its deployment file.
        psi.Environment["KESTREL_DEPLOY"] = "/nonexistent-kestrel/deploy.json";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the bench did not finish");
        string err = await stderr;
        Assert.Equal(1, p.ExitCode);
        // The suite header is all that may reach stdout; the failure goes to stderr as exactly one
        // line.
        Assert.Equal("# platform", stdout.Trim());
        Assert.StartsWith("kestrel bench: platform: failed: the platform did not start", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void The_launchers_help_names_every_bench_suite()
    {
        string config = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)))!;
        string bench = Path.Combine(RepositoryRoot(), "bench/Kestrel.Bench/bin", config, "net10.0/Kestrel.Bench.dll");
        var psi = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(bench);
        // An unknown suite makes the bench refuse and list the suites it has, so the names come
        // from the program itself and a new suite is checked without editing this test.
        psi.ArgumentList.Add("no-such-suite");
        using var p = Process.Start(psi)!;
        // Only stderr is redirected, so reading it to the end before waiting cannot deadlock.
        string refusal = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 2, refusal);
        // Skips the seven characters of "(have: " and drops the closing bracket: "(have: art,
        // platform)" gives "art" and "platform".
        string[] suites = refusal[(refusal.IndexOf("(have: ", StringComparison.Ordinal) + 7)..].TrimEnd().TrimEnd(')').Split(", ");
        // Guards the parsing: without the marker IndexOf gives -1 and the slice would start at an
        // arbitrary place, so a known name must be among the results.
        Assert.Contains("art", suites);

        string overview = Launch(new Dictionary<string, string>(), "--help").Out;
        string benchHelp = Launch(new Dictionary<string, string>(), "bench", "--help").Out;
        foreach (string suite in suites)
        {
            // The characters around the name make it match as a whole word in the list, and since
            // a dot does not match a newline, it must stand on the same line as the bench usage.
            Assert.Matches($@"bench \[SUITE\.\.\.\].*[ (]{suite}[,;)]", overview);
            // [^.]* stops at the first full stop, so the name must occur in the sentence that
            // starts with "Suites:".
            Assert.Matches($@"Suites:[^.]*\b{suite}\b", benchHelp.ReplaceLineEndings(" "));
        }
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
            // The time limit starts once stdout has closed, and bounds the wait for the process to
            // exit.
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
            // The summary must be the last line; the final newline is trimmed first, or the last
            // element would be empty.
            Assert.Equal("0 passed, 0 failed", stdout.TrimEnd('\n').Split('\n')[^1]);
        }
        finally { Directory.Delete(results, true); }
    }

    // The launcher decides from a stamp whether to build at all. Run on a tree of its own (the launcher,
    // the root build files and a one-line program in the Desktop project's place), so editing a source
    // file touches nothing of the real tree.
    [Fact]
    public async Task An_edited_source_file_is_built_and_run_even_when_its_time_is_kept_and_an_unchanged_tree_is_not_built()
    {
        string root = Directory.CreateTempSubdirectory("kestrel-stamp-").FullName;
        try
        {
            string repo = RepositoryRoot();
            foreach (string f in new[] { "kestrel", "Directory.Build.props", "global.json" })
                File.Copy(Path.Combine(repo, f), Path.Combine(root, f));
            string project = Path.Combine(root, "src", "Kestrel.Desktop");
            Directory.CreateDirectory(project);
            // The project names no target framework, so that has to come from the copied
            // Directory.Build.props, which MSBuild imports from the folders above the project.
            File.WriteAllText(Path.Combine(project, "Kestrel.Desktop.csproj"),
                "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><OutputType>Exe</OutputType></PropertyGroup></Project>");
            string program = Path.Combine(project, "Program.cs");
            File.WriteAllText(program, "System.Console.WriteLine(\"first\");\n");
            // The stamp's write time serves as evidence of a build: it must stay the same after a
            // run that found nothing changed.
            string stamp = Path.Combine(project, "obj", "kestrel-build-Release.stamp");

            Assert.Equal("first", await Lua(root));
            var built = File.GetLastWriteTimeUtc(stamp);

            Assert.Equal("first", await Lua(root));
            Assert.Equal(built, File.GetLastWriteTimeUtc(stamp)); // nothing changed: no build

            // Same length and the old time: only the content tells the stamp that the file changed.
            var kept = File.GetLastWriteTimeUtc(program);
            // "first" and "again" both have five letters, so the file size stays the same; the
            // next line puts back the time this write changed.
            File.WriteAllText(program, "System.Console.WriteLine(\"again\");\n");
            File.SetLastWriteTimeUtc(program, kept);
            Assert.Equal("again", await Lua(root));

            // A build made by hand since the stamp (its outputs differ) is not taken for the stamped one.
            File.WriteAllText(program, "System.Console.WriteLine(\"third\");\n");
            await Dotnet(root, "build", Path.Combine(project, "Kestrel.Desktop.csproj"), "-c", "Release", "-nologo", "-v", "quiet");
            // The source again equals what the stamp recorded, while the outputs still come from
            // the "third" build. A launcher comparing only sources would skip the build and print
            // "third".
            File.WriteAllText(program, "System.Console.WriteLine(\"again\");\n");
            Assert.Equal("again", await Lua(root));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>Runs `kestrel lua x` in the tree and returns what the program printed.</summary>
    private static async Task<string> Lua(string root)
    {
        // The small program ignores its arguments, so "x" only completes the command. The callers
        // compare the whole of stdout, so build messages there would fail them.
        var (code, stdout, stderr) = await Run("bash", root, Path.Combine(root, "kestrel"), "lua", "x");
        Assert.True(code == 0, $"exit {code}:\n{stdout}\n{stderr}");
        return stdout.Trim();
    }

    private static async Task Dotnet(string root, params string[] args)
    {
        var (code, stdout, stderr) = await Run(DesktopProcess.Dotnet, root, args);
        Assert.True(code == 0, $"dotnet {string.Join(' ', args)}: exit {code}:\n{stdout}\n{stderr}");
    }

    /// <summary>
    /// Returns the exit code without judging it; Lua and Dotnet assert that it is zero. Stderr is
    /// read alongside stdout so that neither pipe can fill and block the child, and a child that
    /// outlasts the limit is killed with its children.
    /// </summary>
    private static async Task<(int Code, string Stdout, string Stderr)> Run(string file, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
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
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish:\n{stdout}");
        }
        return (p.ExitCode, stdout, await stderr);
    }
}
