/*
 * Checks where StagePaths.CreateDefault puts its data: under XDG_DATA_HOME when that is an
 * absolute path, under .local/share in the home folder when the variable holds a relative one, and
 * at the dataDir argument when one is given.
 */
namespace Kestrel.Stage.Tests;

public class StagePathsTests
{
    // The only test in this assembly that reads XDG variables, so changing them here races with nothing.
    [Fact]
    public void Defaults_follow_xdg_and_the_data_dir_option_overrides()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = Path.Combine(Path.GetTempPath(), "kestrel-xdg-" + Guid.NewGuid().ToString("N"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", root);
            Assert.Equal(Path.Combine(root, "Kestrel"), StagePaths.CreateDefault().PersistentDataPath);
            // CreateDefault makes the folder on disk as well as naming it, which is why the
            // finally block has a tree to delete.
            Assert.True(Directory.Exists(Path.Combine(root, "Kestrel")));

            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var fallback = StagePaths.CreateDefault(packagePath: "/opt/kestrel/app.apk");
            Assert.Equal("jar:file:///opt/kestrel/app.apk!/assets", fallback.PackageAssetsUrl);
            Assert.Equal(Path.Combine(root, "own"), StagePaths.CreateDefault(dataDir: Path.Combine(root, "own")).PersistentDataPath);
            Assert.Equal(Path.Combine(home, ".local", "share", "Kestrel"), fallback.PersistentDataRoot);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails; a null here removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }
}
