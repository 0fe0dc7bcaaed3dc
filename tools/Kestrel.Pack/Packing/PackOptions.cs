namespace Kestrel.Pack.Packing;

/// <summary>What to pack from where.</summary>
/// <param name="ContentRoot">Holds "hall/", "games/Game_&lt;id&gt;/" and "app/".</param>
/// <param name="OutputRoot">Receives "Android64/" and the application package.</param>
/// <param name="BundleKey">The bundle cipher's key (deployment value "BundleKey").</param>
public sealed record PackOptions(string ContentRoot, string OutputRoot, string BundleKey)
{
    public IBundleBuilder Bundles { get; init; } = new Bundles.StageBundleBuilder();

    /// <summary>Where generated art is kept between packs; null: <see cref="ArtSupply"/>'s default.</summary>
    public string? ArtCache { get; init; }

    /// <summary>The Ed25519 seed that signs each package's files.txt (deployment value "FilesListSigningKey");
    /// null publishes no signatures.</summary>
    public byte[]? FilesListSigningKey { get; init; }
}
