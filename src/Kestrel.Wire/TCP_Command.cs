namespace Kestrel;

/// <summary>Second half of every packet header: the command the body belongs to.</summary>
public struct TCP_Command
{
    public ushort wMainCmdID;
    public ushort wSubCmdID;

    public const int Size = 4;
}
