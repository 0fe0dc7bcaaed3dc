using Kestrel.Fuzz;

namespace Kestrel.Fuzz.Tests;

/// <summary>Every input kept under tests/fuzz/ goes through its target again, so a fixed crash stays fixed.</summary>
public class CorpusReplayTests
{
    public static TheoryData<string> Targets() => new(FuzzTargets.All.Keys);

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryCorpusInputIsTakenOrRefused(string target)
    {
        string folder = Path.Combine(CorpusRoot(), target);
        var files = Fuzzer.CorpusFiles(folder).ToList();
        Assert.True(files.Count >= 3, $"{folder} holds {files.Count} inputs");
        var failures = new List<string>();
        foreach (string file in files)
        {
            byte[] input = File.ReadAllBytes(file);
            try
            {
                FuzzTargets.All[target](input);
            }
            catch (Exception e)
            {
                failures.Add($"{Path.GetFileName(file)}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Fact]
    public void EveryTargetHasACorpusFolder()
    {
        var folders = Directory.GetDirectories(CorpusRoot()).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(FuzzTargets.All.Keys, folders);
    }

    internal static string CorpusRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fuzz");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("tests/fuzz not found above " + AppContext.BaseDirectory);
    }
}
