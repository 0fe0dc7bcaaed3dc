namespace Kestrel;

/// <summary>The 8-byte header in front of every packet on the game, chat and Z links.</summary>
public struct TCP_Head
{
    public TCP_Info CmdInfo;
    public TCP_Command CommandInfo;

    public const int Size = TCP_Info.Size + TCP_Command.Size;
}
