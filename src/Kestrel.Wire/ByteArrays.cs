using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Received bytes waiting to be split into packets. Written by a socket thread and cleared by the main
/// thread when a link closes, so every operation holds <see cref="_lock"/> for its whole duration.
/// Held bytes are kept in one array from <see cref="_start"/>; reading moves the start instead of copying
/// the rest, and space is reclaimed when an append needs it.
/// </summary>
public sealed class ByteArrays : IByteArrays
{
    public const string ShortReadMessage = "length error: don't have so many bytes to read";

    /// <summary>Guards every field below.</summary>
    private readonly object _lock = new();
    private byte[] _data;
    private int _start;
    private int _count;

    public ByteArrays(int capacity = 4096)
    {
        _data = new byte[Math.Max(16, capacity)];
    }

    public int Length
    {
        get
        {
            lock (_lock)
                return _count;
        }
    }

    public byte[] GetBytes(int n)
    {
        lock (_lock)
        {
            Check(n);
            return _data.AsSpan(_start, n).ToArray();
        }
    }

    public byte[] Read(int n)
    {
        lock (_lock)
        {
            Check(n);
            var bytes = _data.AsSpan(_start, n).ToArray();
            Skip(n);
            return bytes;
        }
    }

    public void Write(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(bytes.AsSpan());
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        lock (_lock)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(_data.AsSpan(_start + _count));
            _count += bytes.Length;
        }
    }

    public void Insert(int index, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_lock)
        {
            if ((uint)index > (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the {_count} bytes held");
            Reserve(bytes.Length);
            var tail = _data.AsSpan(_start + index, _count - index);
            tail.CopyTo(_data.AsSpan(_start + index + bytes.Length));
            bytes.CopyTo(_data.AsSpan(_start + index));
            _count += bytes.Length;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _start = 0;
            _count = 0;
        }
    }

    /// <summary>
    /// The splitter's step under one lock: removes up to <paramref name="batch"/>.Length whole packets of at
    /// least <paramref name="minimum"/> bytes from the front, each unscrambled straight into a new array,
    /// with <paramref name="checks"/> telling whether its check code held. <paramref name="frontSize"/> is
    /// then the size field of the packet left at the front, or -1 when not even its 4-byte info is held.
    /// </summary>
    public int TakePackets(int minimum, byte[]?[] batch, Span<bool> checks, out int frontSize)
    {
        lock (_lock)
        {
            int n = 0;
            while (true)
            {
                if (_count < TCP_Info.Size)
                {
                    frontSize = -1;
                    return n;
                }
                int size = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_start + 2));
                if (n == batch.Length || size < minimum || size > _count)
                {
                    frontSize = size;
                    return n;
                }
                var packet = new byte[size];
                checks[n] = DataAnalyzer.Unmap(_data.AsSpan(_start, size), packet);
                batch[n++] = packet;
                Skip(size);
            }
        }
    }

    private void Check(int n)
    {
        if (n < 0 || n > _count)
            throw new InvalidOperationException(ShortReadMessage);
    }

    private void Skip(int n)
    {
        _count -= n;
        _start = _count == 0 ? 0 : _start + n;
    }

    private void Reserve(int extra)
    {
        if (_start + _count + extra <= _data.Length)
            return;
        if (_count + extra <= _data.Length)
        {
            _data.AsSpan(_start, _count).CopyTo(_data);
        }
        else
        {
            var grown = new byte[Math.Max(_data.Length * 2, _count + extra)];
            _data.AsSpan(_start, _count).CopyTo(grown);
            _data = grown;
        }
        _start = 0;
    }
}
