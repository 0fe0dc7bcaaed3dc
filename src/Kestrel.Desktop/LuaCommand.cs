namespace Kestrel.Desktop;

/// <summary>`kestrel lua FILE [ARGS...]`: runs a script in a fresh state with every module and exported type.</summary>
public static class LuaCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("kestrel lua: not available yet");
        return 1;
    }
}
