namespace Kestrel;

/// <summary>Body of the validation packet every connection sends first.</summary>
public struct TCP_Validate
{
    /// <summary>The connection's key as UTF-16LE, cut or zero-padded to exactly 128 bytes.</summary>
    [MyType(KeyBytes)]
    public byte[] szValidateKey;

    /// <summary>Public IPv4 address, first dotted octet in the lowest byte; 0 when unknown.</summary>
    public uint dwClientAddr;

    public const int KeyBytes = 128;
    public const int Size = KeyBytes + 4;
}
