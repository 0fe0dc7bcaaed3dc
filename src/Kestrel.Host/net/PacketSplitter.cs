namespace Kestrel;

/// <summary>Splits a connection's accumulated bytes into whole packets and unscrambles each.</summary>
public static class PacketSplitter
{
    public const string CheckFailedLog = "======================解密失败!=======================";

    /// <summary>
    /// Takes every whole packet off the front of <paramref name="buffers"/>. Returns false, leaving the
    /// bytes in place, when the front header gives a size below 8: such a header cannot frame a packet,
    /// so the stream has lost its alignment and the caller must drop the link.
    /// </summary>
    public static bool Run(ByteArrays buffers, IPacketSink sink)
    {
        while (true)
        {
            int size = buffers.TryReadPacket(TCP_Head.Size, out var packet);
            if (size < 0)
                return true;
            if (size < TCP_Head.Size)
                return false;
            if (packet == null)
            {
                sink.OnIncomplete();
                return true;
            }
            if (DataAnalyzer.Unmap(packet, packet))
                sink.OnPacket(packet);
            else
                sink.OnCheckFailed();
        }
    }
}
