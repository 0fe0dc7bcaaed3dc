using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel;

/// <summary>Builds the packets every connection (and the platform's servers) send.</summary>
public static class NetPacket
{
    public const ushort HeartbeatMain = 0;
    public const ushort HeartbeatSub = 1;
    public const ushort ValidateMain = 0;
    public const ushort ValidateSub = 2;

    /// <summary>Largest body the 16-bit size field can frame.</summary>
    public const int MaxBody = ushort.MaxValue - TCP_Head.Size;

    /// <summary>Size of the validation packet on the wire: header, platform code, validation body.</summary>
    public const int ValidationWireSize = TCP_Head.Size + 2 + TCP_Validate.Size;

    /// <summary>The plain packet: a zero info, the command (low 16 bits of each id), then the body.</summary>
    public static byte[] Build(int mainId, int subId, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBody)
            throw new ArgumentException($"a packet body holds at most {MaxBody} bytes, not {body.Length}", nameof(body));
        var packet = new byte[TCP_Head.Size + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(4), (ushort)mainId);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(6), (ushort)subId);
        body.CopyTo(packet.AsSpan(TCP_Head.Size));
        return packet;
    }

    /// <summary>A packet ready for the socket: built and scrambled in place.</summary>
    public static byte[] BuildScrambled(int mainId, int subId, ReadOnlySpan<byte> body)
    {
        var packet = Build(mainId, subId, body);
        DataAnalyzer.Map(packet, packet, isFirst: false);
        return packet;
    }

    /// <summary>
    /// Turns a plain first packet into its wire form: scrambled with the first-packet size, and the
    /// unscrambled platform code inserted after the header.
    /// </summary>
    public static byte[] FirstPacketWire(ReadOnlySpan<byte> plain)
    {
        if (plain.Length < TCP_Head.Size)
            throw new ArgumentException("a first packet needs its 8-byte header", nameof(plain));
        var scrambled = new byte[plain.Length];
        DataAnalyzer.Map(plain, scrambled, isFirst: true);
        var wire = new byte[plain.Length + 2];
        scrambled.AsSpan(0, TCP_Head.Size).CopyTo(wire);
        BinaryPrimitives.WriteUInt16LittleEndian(wire.AsSpan(TCP_Head.Size), DataAnalyzer.PlatformCode);
        scrambled.AsSpan(TCP_Head.Size).CopyTo(wire.AsSpan(TCP_Head.Size + 2));
        return wire;
    }

    /// <summary>The validation packet as sent: 142 bytes.</summary>
    public static byte[] ValidationWire(string? validateKey, string? clientIp) => ValidationWire(validateKey, ClientAddress(clientIp));

    /// <summary>The validation packet as sent, with the address already as the record holds it.</summary>
    public static byte[] ValidationWire(string? validateKey, uint clientAddress)
    {
        var record = new TCP_Validate { szValidateKey = KeyBytes(validateKey), dwClientAddr = clientAddress };
        return FirstPacketWire(Build(ValidateMain, ValidateSub, DataParse.StructToBytes(record)));
    }

    /// <summary>The key as UTF-16LE, cut or zero-padded to 128 bytes.</summary>
    public static byte[] KeyBytes(string? key)
    {
        var bytes = new byte[TCP_Validate.KeyBytes];
        if (!string.IsNullOrEmpty(key))
        {
            var utf16 = Encoding.Unicode.GetBytes(key);
            utf16.AsSpan(0, Math.Min(utf16.Length, bytes.Length)).CopyTo(bytes);
        }
        return bytes;
    }

    /// <summary>An IPv4 text as the validation record holds it (dotted order on the wire); 0 when not IPv4.</summary>
    public static uint ClientAddress(string? ip)
    {
        if (string.IsNullOrWhiteSpace(ip) || !IPAddress.TryParse(ip.Trim(), out var address)
            || address.AddressFamily != AddressFamily.InterNetwork)
            return 0;
        return BinaryPrimitives.ReadUInt32LittleEndian(address.GetAddressBytes());
    }

    /// <summary>Main and sub id of a plain packet; false when it is shorter than a header.</summary>
    public static bool TryReadCommand(ReadOnlySpan<byte> plain, out ushort mainId, out ushort subId)
    {
        if (plain.Length < TCP_Head.Size)
        {
            mainId = subId = 0;
            return false;
        }
        mainId = BinaryPrimitives.ReadUInt16LittleEndian(plain[4..]);
        subId = BinaryPrimitives.ReadUInt16LittleEndian(plain[6..]);
        return true;
    }
}
