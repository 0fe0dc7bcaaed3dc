namespace Kestrel.Platform.Game;

/// <summary>The chat server F: login, and trumpet lines broadcast to every connected client.</summary>
public sealed class ChatServer(PacketServerOptions options) : PacketServer(options)
{
    /// <summary>Longest trumpet line passed on, in characters.</summary>
    public const int MaxTrumpetChars = 200;

    protected override Task HandleAsync(PacketSession session, ushort mainId, ushort subId, byte[] body)
    {
        if (mainId == GameCommands.MainTrumpet && subId == GameCommands.SubTrumpetSend)
            return BroadcastTrumpetAsync(session, new ByteBuffer(body).ReadString());
        return base.HandleAsync(session, mainId, subId, body);
    }

    /// <summary>Sends a line to everyone as if from the platform itself (user id 0).</summary>
    public Task AnnounceAsync(string line) => SendLineAsync(0, line);

    private Task BroadcastTrumpetAsync(PacketSession session, string line) => SendLineAsync(session.UserId, line);

    private Task SendLineAsync(uint userId, string line)
    {
        if (line.Length > MaxTrumpetChars)
            line = line[..MaxTrumpetChars];
        var message = new ByteBuffer();
        message.WriteUInt32(userId);
        message.WriteString(line);
        return BroadcastAsync(GameCommands.MainTrumpet, GameCommands.SubTrumpetLine, message.ToBytes());
    }
}
