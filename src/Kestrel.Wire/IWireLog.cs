namespace Kestrel;

/// <summary>Where the wire types write their debug lines; the host hands its log in, so this library needs no engine.</summary>
public interface IWireLog
{
    void Log(string message);
}
