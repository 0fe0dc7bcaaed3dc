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
        var batch = t_batch ??= new byte[]?[BatchSize];
        Span<bool> checks = stackalloc bool[BatchSize];
        while (true)
        {
            int n = buffers.TakePackets(TCP_Head.Size, batch, checks, out int front);
            // Packets are handed on outside the accumulator's lock: the sink takes the queue's lock, and
            // the main thread may clear the accumulator while it holds that one.
            for (int i = 0; i < n; i++)
            {
                var packet = batch[i]!;
                batch[i] = null;
                if (checks[i])
                    sink.OnPacket(packet);
                else
                    sink.OnCheckFailed();
            }
            if (n == BatchSize)
                continue;
            if (front < 0)
                return true;
            if (front < TCP_Head.Size)
                return false;
            sink.OnIncomplete();
            return true;
        }
    }

    private const int BatchSize = 64;

    /// <summary>Each splitting thread's batch of taken packets, reused so taking them allocates nothing.</summary>
    [ThreadStatic]
    private static byte[]?[]? t_batch;
}
