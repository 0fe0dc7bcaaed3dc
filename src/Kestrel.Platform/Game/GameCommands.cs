namespace Kestrel.Platform.Game;

/// <summary>
/// Command ids the local servers answer: what the sample hall needs (login, room list, sitting at a
/// table, voice relay, trumpet lines) plus echo commands for tests. Replies never use sub id 1, which
/// the chat connection reserves for the heartbeat.
/// </summary>
public static class GameCommands
{
    public const int MainLogon = 1;
    /// <summary>u32 user id, text token.</summary>
    public const int SubLogonRequest = 2;
    /// <summary>u32 user id, u32 game id, text nickname.</summary>
    public const int SubLogonSuccess = 100;
    /// <summary>text reason.</summary>
    public const int SubLogonFailure = 101;

    public const int MainRoom = 2;
    public const int SubRoomListRequest = 2;
    /// <summary>u16 count, then per room: u32 id, text name, u32 players online.</summary>
    public const int SubRoomList = 100;

    public const int MainTable = 3;
    /// <summary>u32 table id.</summary>
    public const int SubSit = 2;
    /// <summary>u32 table id, u16 seat.</summary>
    public const int SubSitOk = 100;

    public const int MainTrumpet = 4;
    /// <summary>text line (chat server).</summary>
    public const int SubTrumpetSend = 2;
    /// <summary>u32 sender's user id, text line, to every client of the chat server.</summary>
    public const int SubTrumpetLine = 100;

    public const int MainEcho = 9;
    /// <summary>Answered with the same command and body.</summary>
    public const int SubEcho = 2;
    /// <summary>u32 count, u16 body size: answered with that many <see cref="SubBurstItem"/> packets.</summary>
    public const int SubBurst = 3;
    public const int SubBurstItem = 4;

    /// <summary>From a client: u32 user id, u32 byte count n, n audio bytes. Relayed to the others at the sender's
    /// table as u32 login user id, u32 seat, u32 n, n bytes.</summary>
    public const int MainVoice = 100;
    public const int SubVoice = 12;
    /// <summary>The echo player's user id and seat in the messages it sends back.</summary>
    public const uint EchoUserId = 999999;
    public const uint EchoSeat = 99;
}
