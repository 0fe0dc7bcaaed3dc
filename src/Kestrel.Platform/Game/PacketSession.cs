using System.Net.Sockets;

namespace Kestrel.Platform.Game;

/// <summary>One client of a packet server. Sends are serialized; any thread may send.</summary>
public sealed class PacketSession
{
    private readonly Socket _socket;
    private readonly PacketFaults _faults;
    private readonly Action<string> _log;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private long _sent;
    private int _closed;

    internal PacketSession(int id, Socket socket, PacketFaults faults, Action<string> log)
    {
        Id = id;
        _socket = socket;
        _faults = faults;
        _log = log;
    }

    public int Id { get; }
    public bool IsValidated { get; internal set; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;
    /// <summary>Set by a successful login; 0 before.</summary>
    public uint UserId { get; internal set; }
    /// <summary>Set when the login was a hall player's (guest or account, checked by the platform); only such a
    /// session may change the player's record. A bare user-id login (the tables') leaves it unset.</summary>
    public bool IsHallPlayer { get; internal set; }
    /// <summary>Table the client sits at; 0 when none.</summary>
    public uint TableId { get; internal set; }
    /// <summary>Seat at that table, from 0.</summary>
    public ushort Seat { get; internal set; }
    public long BytesSent => Interlocked.Read(ref _sent);

    internal Socket Socket => _socket;

    /// <summary>Builds, scrambles and sends one packet (faults applied).</summary>
    public Task SendAsync(int mainId, int subId, ReadOnlyMemory<byte> body) =>
        SendPlainAsync(NetPacket.Build(mainId, subId, body.Span));

    /// <summary>Sends an already built plain packet, scrambled.</summary>
    public async Task SendPlainAsync(byte[] plain)
    {
        if (_faults.Stall || IsClosed)
            return;
        DataAnalyzer.Map(plain, plain, isFirst: false);
        if (_faults.TakeCorrupt())
            plain[plain.Length > 8 ? 8 : 4] ^= 0x5A;
        if (_faults.TakeShortSize())
        {
            plain[2] = 4;
            plain[3] = 0;
        }
        await SendWireAsync(plain).ConfigureAwait(false);
    }

    /// <summary>Sends bytes as they are (tests send broken streams this way).</summary>
    public async Task SendWireAsync(ReadOnlyMemory<byte> wire)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (IsClosed)
                return;
            long limit = _faults.DropAfterBytes;
            bool cut = limit >= 0 && _sent + wire.Length >= limit;
            if (cut)
                wire = wire[..(int)Math.Max(0, limit - _sent)];
            // Counted before the send, so a peer that has seen the bytes never reads a smaller count.
            Interlocked.Add(ref _sent, wire.Length);
            if (wire.Length > 0)
                await _socket.SendAsync(wire, SocketFlags.None).ConfigureAwait(false);
            if (cut)
            {
                _log($"session {Id}: link cut after {_sent} bytes (fault switch)");
                Close();
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Close();
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        _socket.Close();
    }
}
