using Kestrel.Platform.Users;

namespace Kestrel.Platform.Game;

/// <summary>The chat server F: login, and trumpet lines broadcast to every connected client.</summary>
public sealed class ChatServer(PacketServerOptions options, UserStore? users = null) : PacketServer(options)
{
    /// <summary>Longest trumpet line passed on, in characters (text elements, so a character is never split).</summary>
    public const int MaxTrumpetChars = 60;

    protected override Task HandleAsync(PacketSession session, ushort mainId, ushort subId, byte[] body)
    {
        if (mainId == GameCommands.MainLogon && subId == GameCommands.SubLogonRequest && !TokenFits(session, body))
            return RefuseAsync(session);
        if (mainId == GameCommands.MainTrumpet && subId == GameCommands.SubTrumpetSend)
            return BroadcastTrumpetAsync(session, new ByteBuffer(body).ReadString());
        return base.HandleAsync(session, mainId, subId, body);
    }

    /// <summary>A hall player's chat login brings the token of its game login, so no one speaks under another's name;
    /// ids the platform keeps no player for (the tables' own logins) are taken as they come.</summary>
    private bool TokenFits(PacketSession session, byte[] body)
    {
        var reader = new ByteBuffer(body);
        uint userId = reader.ReadUInt32();
        string token = reader.ReadString();
        if (users?.Find(userId) == null || users.TokenMatches(userId, token))
            return true;
        Log($"session {session.Id}: chat login for user {userId} without its token; refused");
        return false;
    }

    private static Task RefuseAsync(PacketSession session)
    {
        var reply = new ByteBuffer();
        reply.WriteString("login refused: token");
        return session.SendAsync(GameCommands.MainLogon, GameCommands.SubLogonFailure, reply.ToBytes());
    }

    /// <summary>Sends a line to everyone as if from the platform itself (user id 0).</summary>
    public Task AnnounceAsync(string line) => SendLineAsync(0, line, "系统");

    private Task BroadcastTrumpetAsync(PacketSession session, string line)
    {
        string nickname = session.UserId == 0 ? "" : users?.Find(session.UserId)?.NickName ?? "玩家" + session.UserId;
        return SendLineAsync(session.UserId, line, nickname);
    }

    /// <summary>The line as plain text: line breaks and other control characters become spaces, and it is cut.</summary>
    public static string CleanLine(string line)
    {
        var text = new System.Text.StringBuilder(line.Length);
        foreach (char c in line)
            text.Append(char.IsControl(c) ? ' ' : c);
        var info = new System.Globalization.StringInfo(text.ToString().Trim());
        return info.LengthInTextElements > MaxTrumpetChars ? info.SubstringByTextElements(0, MaxTrumpetChars) : info.String;
    }

    private Task SendLineAsync(uint userId, string line, string nickname)
    {
        line = CleanLine(line);
        if (line.Length == 0)
            return Task.CompletedTask;
        var message = new ByteBuffer();
        message.WriteUInt32(userId);
        message.WriteString(line);
        message.WriteString(nickname);
        return BroadcastAsync(GameCommands.MainTrumpet, GameCommands.SubTrumpetLine, message.ToBytes());
    }
}
