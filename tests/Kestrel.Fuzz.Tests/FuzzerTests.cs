using Kestrel.Fuzz;

namespace Kestrel.Fuzz.Tests;

public class FuzzerTests
{
    /// <summary>A parser with a planted fault: a length byte it trusts. The loop must reach it from a valid
    /// input, keep one minimal input for it, and stay the same run for the same seed.</summary>
    private static void TrustsItsLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != (byte)'K')
            return;
        _ = data.Slice(2, data[1]).ToArray();
    }

    [Fact]
    public void FindsMinimisesAndSavesACrash()
    {
        string folder = Directory.CreateTempSubdirectory("kestrel-fuzz-test-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "valid"), [(byte)'K', 3, 1, 2, 3]);
            var fuzzer = new Fuzzer("planted", TrustsItsLength, folder, seed: 7, TextWriter.Null);
            var crashes = fuzzer.Run(TimeSpan.FromSeconds(20), maxIterations: 20_000);

            string crash = Assert.Single(crashes);
            Assert.StartsWith("crash-", Path.GetFileName(crash));
            byte[] saved = File.ReadAllBytes(crash);
            // Minimal: the marker and a length with nothing after it.
            Assert.Equal(2, saved.Length);
            Assert.Equal((byte)'K', saved[0]);
            Assert.NotEqual(0, saved[1]);
            Assert.Throws<ArgumentOutOfRangeException>(() => TrustsItsLength(saved));

            // A second run over the grown corpus finds nothing new: the crash is known.
            var again = new Fuzzer("planted", TrustsItsLength, folder, seed: 7, TextWriter.Null);
            Assert.Empty(again.Run(TimeSpan.FromSeconds(5), maxIterations: 2_000));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void KeepsInputsThatReachANewOutcome()
    {
        string folder = Directory.CreateTempSubdirectory("kestrel-fuzz-test-").FullName;
        try
        {
            string seedFile = Path.Combine(folder, "list");
            File.WriteAllText(seedFile, "sig\nmain.lua|0123456789abcdef0123456789abcdef|120\n");
            var fuzzer = new Fuzzer("files-list", FuzzTargets.FilesList, folder, seed: 1, TextWriter.Null);
            Assert.Empty(fuzzer.Run(TimeSpan.FromSeconds(10), maxIterations: 3_000));
            Assert.NotEmpty(fuzzer.Saved);
            Assert.All(fuzzer.Saved, p => Assert.StartsWith("grown-", Path.GetFileName(p)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
