namespace Kestrel;

/// <summary>Where <see cref="PacketSplitter"/> hands what it finds; called on the splitting thread.</summary>
public interface IPacketSink
{
    /// <summary>A whole packet, unscrambled, header included. The array is the sink's to keep.</summary>
    void OnPacket(byte[] plain);

    /// <summary>A packet whose check code failed; its bytes were consumed and dropped.</summary>
    void OnCheckFailed();

    /// <summary>The front packet is not whole yet.</summary>
    void OnIncomplete();
}
