namespace Kestrel.Bench.Update;

/// <summary>`kestrel bench update`: zip extraction, the incremental update and the start-up to the scripts.</summary>
public sealed class UpdateBench : IBenchSuite
{
    public string Name => "update";

    public void Run(Action<string, double, string> report)
    {
        string work = Path.Combine(Path.GetTempPath(), "kestrel-bench-update-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            UnzipBench.Run(work, report);
            IncrementalBench.Run(work, report);
            StartBench.Run(work, report);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
