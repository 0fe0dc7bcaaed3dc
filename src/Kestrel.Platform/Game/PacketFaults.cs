namespace Kestrel.Platform.Game;

/// <summary>
/// Switches that make a server misbehave on purpose, for failure tests. They apply to every client's
/// outgoing stream and may be changed while the server runs.
/// </summary>
public sealed class PacketFaults
{
    private long _dropAfterBytes = -1;
    private int _corruptNext;
    private int _shortSizeNext;
    private volatile bool _stall;

    /// <summary>A client's link is cut once this many bytes have been sent to it; -1 is off.</summary>
    public long DropAfterBytes
    {
        get => Interlocked.Read(ref _dropAfterBytes);
        set => Interlocked.Exchange(ref _dropAfterBytes, value);
    }

    /// <summary>The next packet sent has one scrambled byte flipped, so its check code fails.</summary>
    public bool CorruptNextPacket
    {
        get => Volatile.Read(ref _corruptNext) != 0;
        set => Volatile.Write(ref _corruptNext, value ? 1 : 0);
    }

    /// <summary>The next packet sent carries a size field of 4, below a header.</summary>
    public bool ShortSizeNextPacket
    {
        get => Volatile.Read(ref _shortSizeNext) != 0;
        set => Volatile.Write(ref _shortSizeNext, value ? 1 : 0);
    }

    /// <summary>While set the server keeps its links open but sends nothing and ignores what arrives.</summary>
    public bool Stall
    {
        get => _stall;
        set => _stall = value;
    }

    internal bool TakeCorrupt() => Interlocked.Exchange(ref _corruptNext, 0) != 0;
    internal bool TakeShortSize() => Interlocked.Exchange(ref _shortSizeNext, 0) != 0;
}
