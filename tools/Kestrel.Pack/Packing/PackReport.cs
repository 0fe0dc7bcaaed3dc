namespace Kestrel.Pack.Packing;

/// <summary>Which packages were built and which were already current.</summary>
public sealed record PackReport(IReadOnlyList<string> Rebuilt, IReadOnlyList<string> UpToDate);
