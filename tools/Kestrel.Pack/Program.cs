namespace Kestrel.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("kestrel pack: nothing to pack yet");
        return 1;
    }
}
