namespace Kestrel;

/// <summary>What an update or download failed on; only the hall's box tells them apart.</summary>
internal enum UpdateFailure
{
    Download,
    Write,
    Signature,
}
