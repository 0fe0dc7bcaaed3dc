namespace Kestrel;

/// <summary>First half of every packet header: check code, data kind and the packet's total size.</summary>
public struct TCP_Info
{
    public byte cbCheckCode;
    public byte cbDataKind;
    public ushort wPacketSize;

    public const int Size = 4;
}
