namespace Kestrel.Bench;

/// <summary>One group of figures, run by `kestrel bench NAME`.</summary>
public interface IBenchSuite
{
    string Name { get; }
    /// <summary>Measures and reports each figure once through report(name, value, unit).</summary>
    void Run(Action<string, double, string> report);
}
