/*
 * Runs the headless program three times against one data folder: read-only and empty, then
 * writable so the hall gets installed, then read-only again. The first run must be refused with a
 * plain message, the other two must reach the login panel and exit with 0. ReadOnlyFolder switches
 * writes off and on between the runs, by remounting or by file modes depending on the user. Each
 * switch comes after the previous program has exited.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop.Tests;

/// <summary>A data folder that takes no writes: refused before a first start downloads anything, used as it is once
/// it holds an installed hall.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-rodata-").FullName;
    /// <summary>
    /// Set in the constructor, since a field initializer cannot read _dir.
    /// </summary>
    private readonly ReadOnlyFolder _data;

    public DataFolderTests() => _data = new ReadOnlyFolder(Path.Combine(_dir, "data"));

    public void Dispose()
    {
        // Must come before the delete: a mounted folder cannot be removed, and one without write
        // permission does not let its entries go.
        _data.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private DesktopProcess Start(string deploy, string drive) =>
        DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", _data.Path, "--drive", drive, .. StartupContent.FreeServerPorts]);

    [Fact]
    public void A_fresh_folder_that_takes_no_writes_is_refused_before_the_download_and_an_installed_one_still_starts()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string drive = Path.Combine(_dir, "login.drive");
        // The script quits only after the login button has appeared, so exit code 0 means the
        // start-up got that far.
        File.WriteAllText(drive, "waitfor LoginPanel/LoginButton 60\nquit\n");

        _data.MakeReadOnly();
        using (var refused = Start(deploy, drive))
        {
            int code = refused.WaitForExit();
            string err = refused.StandardError;
            Assert.True(code == 1, $"exit {code}; stderr:\n{err}");
            Assert.Contains($"kestrel: cannot use the data folder {_data.Path}: it cannot be written", err);
            Assert.Contains("holds no installed hall", err);
            // Three spaces and "at" begin a .NET stack trace line; the user should see a message,
            // not an unhandled exception.
            Assert.DoesNotContain("   at ", err);
            Assert.DoesNotContain("Download error", err);
            Assert.DoesNotContain("DownloadBegin", err);
        }

        _data.MakeWritable();
        using (var first = Start(deploy, drive))
            Assert.True(first.WaitForExit() == 0, "first start failed:\n" + first.StandardError);
        // The first start has exited by now. A remount to read-only fails while a file on it is
        // open for writing.
        _data.MakeReadOnly();
        using var installed = Start(deploy, drive);
        int again = installed.WaitForExit();
        Assert.True(again == 0, $"exit {again}; stderr:\n{installed.StandardError}");
        Assert.Contains("LoginPanel shown", installed.StandardError);
    }

    /// <summary>
    /// A folder whose writes can be switched off. Root writes through file modes, so as root it is a small memory
    /// file system of its own, remounted read-only; otherwise the folder's mode is enough.
    /// </summary>
    private sealed partial class ReadOnlyFolder : IDisposable
    {
        /// <summary>
        /// True only once the mount has succeeded; it decides whether the later switches and the
        /// clean-up use mount commands or file modes.
        /// </summary>
        private readonly bool _mounted;

        public ReadOnlyFolder(string path)
        {
            Path = path;
            Directory.CreateDirectory(path);
            if (geteuid() == 0)
            {
                // Mounted over the still empty folder, and limited to 64 MB, which has to hold the
                // installed hall.
                Mount("-t", "tmpfs", "-o", "size=64m", "tmpfs", path);
                _mounted = true;
            }
        }

        public string Path { get; }

        public void MakeReadOnly()
        {
            if (_mounted) Mount("-o", "remount,ro", Path);
            else SetMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        public void MakeWritable()
        {
            if (_mounted) Mount("-o", "remount,rw", Path);
            else SetMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Unmounting drops the memory file system with its contents. Without a mount, the owner's
        /// write permission is restored so that the folder can be deleted.
        /// </summary>
        public void Dispose()
        {
            if (_mounted) Run("umount", Path);
            else SetMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        private static void SetMode(string dir, UnixFileMode mode)
        {
            // Changes folders only; files keep their modes. Both modes used keep read and execute,
            // without which the subfolders could not be listed.
            File.SetUnixFileMode(dir, mode);
            foreach (var sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(sub, mode);
        }

        private static void Mount(params string[] args) => Run("mount", args);

        private static void Run(string program, params string[] args)
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reads to the end before waiting, because a child blocked on a full error pipe would
            // never exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {err}");
        }

        [LibraryImport("libc")]
        private static partial uint geteuid();
    }
}
