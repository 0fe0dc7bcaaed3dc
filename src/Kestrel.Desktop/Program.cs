namespace Kestrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Kestrel: not built yet");
        return 1;
    }
}
