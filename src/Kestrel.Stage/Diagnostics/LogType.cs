namespace Kestrel.Stage;

/// <summary>Kinds of log message. The numbers are part of the contract with the Lua side and stored logs.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
