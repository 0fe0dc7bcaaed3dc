namespace Kestrel.Stage;

/// <summary>What a bundle asset entry decodes to; the manifest spells each in lower case.</summary>
public enum BundleAssetType
{
    Template,
    Texture,
    Audio,
    Text,
    Atlas,
    Font,
    Material,
    /// <summary>An animation clip file (".anim").</summary>
    Clip,
}
