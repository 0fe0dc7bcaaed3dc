/*
 * Starts the desktop program as a child process with various command lines and judges it from
 * outside, by its exit code and its output text. DesktopProcess.Run gives back code, output and
 * error text once a run is over; the tests that need environment variables or a live process hold
 * a DesktopProcess and call WaitForExit themselves. The codes form one scheme: 0 for a clean end,
 * 1 for a run that cannot go ahead, 2 for a bad command line, and 128 plus the number for a
 * signal. The tests share no state, and those that write files use fresh temporary names and
 * delete them in a finally block.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests;

public partial class ProgramTests
{
    [Fact]
    public void Headless_runs_the_frames_and_quits_cleanly()
    {
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--frames", "12");
        // The captured error text doubles as the failure message, so a wrong exit code shows what
        // the program said.
        Assert.True(code == 0, err);
        Assert.Contains("running headless for 12 frames", err);
        Assert.Contains("quitting after 12 frames", err);
    }

    [Theory]
    [InlineData("run --frames", "--frames needs a value")]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("fly", "unknown command 'fly'")]
    public void Bad_command_lines_exit_with_two_and_say_why(string line, string message)
    {
        // Splitting on single spaces means a row cannot hold an argument that contains a space;
        // "run --frames" becomes two arguments with no value after the second.
        var (code, _, err) = DesktopProcess.Run(false, line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Theory]
    // A font override that is missing or not a font, and no display at all, each stop the windowed run with a reason.
    [InlineData("/nonexistent/font.ttf", "KESTREL_FONT=/nonexistent/font.ttf: no such font file")]
    [InlineData("{not-a-font}", "not a TrueType or OpenType font")]
    [InlineData("", "no display")]
    [InlineData("", "cannot connect to the X display :987", ":987")]
    public void A_windowed_run_that_cannot_start_exits_with_one(string font, string message, string? display = null)
    {
        // GetTempFileName creates the file at once, so it exists for every row, though just the
        // {not-a-font} row points the program at it.
        string notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "plain text, long enough to look like a header");
            var env = new Dictionary<string, string> { ["KESTREL_FONT"] = font.Replace("{not-a-font}", notAFont) };
            // Rows without a display leave DISPLAY to WithEnvironment, and the "no display" row
            // depends on the child not getting one.
            if (display != null) env["DISPLAY"] = display;
            using var p = DesktopProcess.WithEnvironment(env, "run", "--frames", "1");
            Assert.Equal(1, p.WaitForExit());
            Assert.Contains(message, p.StandardError);
        }
        finally { File.Delete(notAFont); }
    }

    [Fact]
    public void Help_lists_the_options_of_landed_features_only()
    {
        var (code, output, _) = DesktopProcess.Run(false, "run", "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--scene", "--edition" })
            Assert.Contains(option, output);
        // The value name is part of the search text, because a bare "--platform" would also match
        // "--platform-setting".
        Assert.DoesNotContain("--platform URL", output);
    }

    [Theory]
    [InlineData("/kestrel-no-such-folder-{guid}/shot.png", "the folder /kestrel-no-such-folder-{guid} does not exist")]
    [InlineData("/proc/kestrel-shot-{guid}.png", "cannot write the screenshot /proc/kestrel-shot-{guid}.png")]
    public void A_screenshot_that_cannot_be_written_exits_with_one_and_creates_nothing(string path, string message)
    {
        // Attribute arguments must be constants, so the rows carry a placeholder that is filled
        // here. A new GUID for each run keeps the path from existing beforehand.
        string guid = Guid.NewGuid().ToString("N");
        path = path.Replace("{guid}", guid);
        string folder = Path.GetDirectoryName(path)!;
        // Remembered because the rows differ: /proc is there before the run and the made-up folder
        // is not. Comparing before and after covers both, and catches a run that creates the
        // missing folder.
        bool folderExisted = Directory.Exists(folder);
        // This run is not headless, and a missing display also exits with 1, so the message check
        // is what shows that the screenshot path was the reason.
        var (code, _, err) = DesktopProcess.Run(false, "run", "--frames", "1", "--screenshot", path);
        Assert.True(code == 1, $"exit {code}; stderr:\n{err}");
        Assert.Contains(message.Replace("{guid}", guid), err);
        Assert.DoesNotContain("   at ", err); // a message, not a stack trace
        Assert.Equal(folderExisted, Directory.Exists(folder));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_data_dir_holds_the_stored_settings_and_a_damaged_store_is_reported_at_start()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-data-").FullName;
        try
        {
            // The store is spoiled before the start, since the program is expected to read it on
            // the way up.
            File.WriteAllText(Path.Combine(dir, "settings.kv"), "not a settings file");
            var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--frames", "2", "--data-dir", dir);
            Assert.True(code == 0, err);
            int damaged = err.IndexOf("is unreadable", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing text, which would count as "earlier", so the first
            // half rules that out. If "running headless" is the missing one, the comparison with
            // -1 fails as well.
            Assert.True(damaged >= 0 && damaged < err.IndexOf("running headless", StringComparison.Ordinal), err);
            // The unreadable text must survive unchanged under the second name, so a damaged store
            // is set aside and not lost.
            Assert.Equal("not a settings file", File.ReadAllText(Path.Combine(dir, "settings.kv.damaged")));
            Assert.True(File.Exists(Path.Combine(dir, "settings.kv")), "quitting saves the store in the data folder");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_data_dir_that_cannot_be_made_exits_with_one_and_says_why()
    {
        // The kernel serves /proc itself and lets nobody create folders there, so this fails
        // whatever rights the test runs with.
        string dir = "/proc/kestrel-data-" + Guid.NewGuid().ToString("N");
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--frames", "1", "--data-dir", dir);
        Assert.True(code == 1, $"exit {code}; stderr:\n{err}");
        Assert.Contains($"cannot use the data folder {dir}", err);
        Assert.DoesNotContain("   at ", err);
        // Refused before the local platform took its ports or said where it listens.
        Assert.DoesNotContain("platform:", err);
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. LibraryImport generates the body at
    /// build time, which is why both the method and the class are partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void An_open_ended_headless_run_is_paced_and_a_signal_quits_it_cleanly_with_128_plus_its_number(int signal)
    {
        // Timed from before the start: the test may read the "running" line late on a loaded machine, and frames
        // run meanwhile count too.
        var running = Stopwatch.StartNew();
        // Without --frames the run has no end of its own, so the signal alone finishes it.
        using var p = DesktopProcess.Headless("run", "--headless");
        p.WaitForLine("running headless");
        // Real time is what pacing is about: let a second of it pass.
        Thread.Sleep(1000);
        // The signal goes out only after the "running" line was seen, so it meets a program that
        // is past its start-up.
        Assert.Equal(0, Kill(p.Id, signal));
        // Read before waiting for the exit, so the time spent quitting does not raise the ceiling.
        // With 2.5 s on the clock and 30 frames a second the ceiling is 75 + 15 = 90 frames.
        double seconds = running.Elapsed.TotalSeconds;
        Assert.Equal(128 + signal, p.WaitForExit());

        var quit = Regex.Match(p.StandardError, @"quitting after (\d+) frames");
        // Checked before parsing: without a match the group is empty and int.Parse would throw,
        // hiding the program's own output.
        Assert.True(quit.Success, p.StandardError);
        int frames = int.Parse(quit.Groups[1].Value);
        // At most 30 frames a second, with room for a slow start; unpaced it runs thousands. A loaded machine may
        // run fewer, so only the ceiling is checked.
        Assert.InRange(frames, 1, (int)(seconds * RunCommand.FrameRate) + 15);
    }
}
