namespace Kestrel.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bundle")
            return Bundles.BundleCommand.Run(args[1..], Console.Out, Console.Error);
        Console.Error.WriteLine("kestrel pack: nothing to pack yet");
        return 1;
    }
}
