namespace Kestrel.Desktop;

public static class Program
{
    /// <summary>Set to "1", `run` checks its options and exits (0, or 2 with the usage error) without starting.</summary>
    public const string OptionsOnlyVariable = "KESTREL_OPTIONS_ONLY";

    public static int Main(string[] args)
    {
        // Chinese log lines and labels must survive a console in any locale.
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "run";
        string[] rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
        switch (command)
        {
            case "lua":
                return LuaCommand.Run(rest);
            case "bots":
                return Bots.BotsCommand.Run(rest, Console.Out, Console.Error);
            case "download":
                return DownloadCommand.Run(rest, Console.Out, Console.Error);
            case "run":
                DesktopOptions options;
                try
                {
                    options = CommandLine.ParseRun(rest);
                }
                catch (UsageException e)
                {
                    Console.Error.WriteLine($"kestrel run: {e.Message}");
                    Console.Error.WriteLine("try 'kestrel run --help'");
                    return 2;
                }
                if (options.Help)
                {
                    Console.WriteLine(CommandLine.RunUsage);
                    return 0;
                }
                // The launcher checks the options before it packs content, so a typo is reported at once.
                if (Environment.GetEnvironmentVariable(OptionsOnlyVariable) == "1")
                    return 0;
                return RunCommand.Run(options, Console.Error);
            case "help":
                Console.WriteLine(CommandLine.Usage);
                return 0;
            default:
                Console.Error.WriteLine($"kestrel: unknown command '{command}'");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
        }
    }
}
