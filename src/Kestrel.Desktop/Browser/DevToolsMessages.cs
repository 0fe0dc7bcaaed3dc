using System.Net.WebSockets;

namespace Kestrel.Desktop.Browser;

/// <summary>The receiving side of a DevTools connection: whole text messages, each handed over in turn.</summary>
internal delegate void DevToolsMessageHandler(ReadOnlySpan<byte> json);

internal static class DevToolsMessages
{
    /// <summary>
    /// Reads messages until the socket closes, handing each whole one to <paramref name="handle"/>; a message over
    /// <paramref name="maxMessageBytes"/> is skipped whole. A cancelled stop or a broken socket ends it with the
    /// exception.
    /// </summary>
    public static async Task ReceiveAll(WebSocket socket, int bufferBytes, int maxMessageBytes, DevToolsMessageHandler handle,
        CancellationToken stop)
    {
        var buffer = new byte[bufferBytes];
        var message = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            var result = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return;
            if (message.Length + result.Count > maxMessageBytes)
            {
                message.SetLength(0);
                while (!result.EndOfMessage)
                    result = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                continue;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
                continue;
            handle(message.GetBuffer().AsSpan(0, (int)message.Length));
            message.SetLength(0);
        }
    }
}
