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
    /// <summary>u32 user id, u32 game id, text nickname, double score, u16 face id.</summary>
    public const int SubLogonSuccess = 100;
    /// <summary>text reason.</summary>
    public const int SubLogonFailure = 101;
    /// <summary>text device id: the device's guest, made on its first login. Answered with <see cref="SubLogonSuccess"/>
    /// then <see cref="SubUserRecord"/>, or <see cref="SubLogonFailure"/>.</summary>
    public const int SubGuestLogon = 3;
    /// <summary>text account, text password. A missing account and a wrong password both fail with "账号或密码错误".</summary>
    public const int SubAccountLogon = 4;
    /// <summary>text account, text password: registers the account (or logs in when it exists with that password).</summary>
    public const int SubAccountRegister = 5;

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
    /// <summary>u32 sender's user id, text line, text sender's nickname, to every client of the chat server.</summary>
    public const int SubTrumpetLine = 100;

    public const int MainUser = 6;
    /// <summary>text signature (plain text, cut to 30 characters).</summary>
    public const int SubSetSignature = 2;
    /// <summary>double amount: above 0 moves coins into the bank, below 0 takes them out.</summary>
    public const int SubBankMove = 3;
    /// <summary>The logged-in player: u32 user id, u32 game id, text nickname, double coins, double bank, text signature,
    /// u16 face id, text token (after a login: what the chat login of this player must bring; empty otherwise).</summary>
    public const int SubUserRecord = 100;
    /// <summary>text reason: the change was refused; nothing changed.</summary>
    public const int SubUserRefused = 101;

    public const int MainRank = 5;
    /// <summary>No body.</summary>
    public const int SubRankRequest = 2;
    /// <summary>u16 count, then per player from the top: u32 user id, text nickname, double score, u16 face id,
    /// text head picture URL.</summary>
    public const int SubRankList = 100;
    public const int RankListLength = 20;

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

    // The mahjong table (Game_301): written down in content/games/Game_301/protocol.md; a test keeps them equal.
    /// <summary>Tiles are bytes (see <see cref="Mahjong.MahjongTiles"/>), seats u16: 1 Self, 2 Right, 3 Left, 4 Dm.</summary>
    public const int MainMahjong = 301;
    /// <summary>Client: sit with three bots and start a round (empty).</summary>
    public const int SubMahjongSit = 2;
    /// <summary>Client: u8 tile to let go.</summary>
    public const int SubMahjongDiscard = 3;
    /// <summary>Client: the self-drawn win (empty).</summary>
    public const int SubMahjongZimo = 4;
    /// <summary>Client: another round at the same table (empty).</summary>
    public const int SubMahjongAgain = 5;
    /// <summary>Client: u8 claim (0 pass, 1 chow, 2 pung, 3 kong, 4 win), u8 the chow's lowest tile (0 otherwise).</summary>
    public const int SubMahjongClaim = 6;
    /// <summary>Client: u8 tile: a concealed kong, or a kong added to a pung, in the player's own turn.</summary>
    public const int SubMahjongKong = 7;
    /// <summary>Client: the table as it stands, after a reconnect (empty).</summary>
    public const int SubMahjongRestore = 8;
    /// <summary>u16 the player's seat, u16 count, then per seat u16 seat and text name.</summary>
    public const int SubMahjongSeated = 100;
    /// <summary>u16 dealer, u8 die 1, u8 die 2.</summary>
    public const int SubMahjongDice = 101;
    /// <summary>u8 count, the player's tiles, u16 tiles left in the wall.</summary>
    public const int SubMahjongDeal = 102;
    /// <summary>u16 seat, u8 tile (0: another seat's), u16 tiles left.</summary>
    public const int SubMahjongDraw = 103;
    /// <summary>u16 seat to move, u8 suggested tile (0 for the others), u8 1 when the hand wins as it is, u8 a tile the
    /// player can make a kong of (0: none).</summary>
    public const int SubMahjongTurn = 104;
    /// <summary>u16 seat, u8 tile.</summary>
    public const int SubMahjongDiscarded = 105;
    /// <summary>u8 result (0 draw, 1 self-drawn, 2 win), u16 seat (0 for a draw), u8 count, the winning tiles, u16 the
    /// discarder (0 otherwise), u16 fan, i32 score.</summary>
    public const int SubMahjongRoundEnd = 106;
    /// <summary>text reason: a move the table did not take; nothing changed.</summary>
    public const int SubMahjongRefused = 107;
    /// <summary>u16 seat, u8 flower set aside.</summary>
    public const int SubMahjongFlower = 108;
    /// <summary>u16 seat, u8 kind (0 chow, 1 pung, 2 kong, 3 concealed kong, 4 added kong), u16 from, u8 n, tiles.</summary>
    public const int SubMahjongMeld = 109;
    /// <summary>u16 discarder, u8 tile, u8 claims open (1 chow, 2 pung, 4 kong, 8 win), u8 suggested claim, u8 chow low.</summary>
    public const int SubMahjongClaimPrompt = 110;
    /// <summary>The table as it stands (see protocol.md).</summary>
    public const int SubMahjongSnapshot = 111;
    /// <summary>The echo player's user id and seat in the messages it sends back.</summary>
    public const uint EchoUserId = 999999;
    public const uint EchoSeat = 99;
}
