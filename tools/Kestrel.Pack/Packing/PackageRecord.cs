namespace Kestrel.Pack.Packing;

/// <summary>One package's last build: input digest and output files (relative to the output root) with sizes.</summary>
public sealed class PackageRecord
{
    public string InputDigest { get; set; } = "";
    public Dictionary<string, long> Outputs { get; set; } = new(StringComparer.Ordinal);
}
