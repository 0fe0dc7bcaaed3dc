/*
 * Parses the command line, draws the requested atlases and writes them to the output folder,
 * reporting through the writers and the exit code. Run checks the arguments first, then settles
 * the parameter file, opens the font and only then draws, so a usage mistake costs no work. Exit
 * code 0 means drawn or help shown, 1 a missing file, font, parameter or I/O failure, and 2 a bad
 * command line or an unknown atlas name.
 */
using System.Diagnostics;
using Kestrel.Art.Drawing;
using Kestrel.Stage;

namespace Kestrel.Art;

public static class Program
{
    private const string Usage =
        "usage: ./kestrel art OUT [--params FILE] [--only NAME,...]\n" +
        "  draws the hall's and games' pictures into OUT: NAME.png and NAME.atlas per atlas\n" +
        "  --params FILE  generator parameters (default: content/art/art.json of the repository)\n" +
        "  --only NAMES   only these atlases (comma-separated)";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null, parameters = null;
        HashSet<string>? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null on the last argument, so a trailing "--params" or "--only" matches neither case
            // below and ends as a bad argument.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                case "--params" when next != null:
                    parameters = next;
                    i++;
                    break;
                case "--only" when next != null:
                    // Matching is case-sensitive, and blanks and repeats drop out: "cards, ,cards"
                    // leaves just "cards".
                    only = next.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
                    i++;
                    break;
                // The first argument without a leading dash is the output folder; a second one
                // falls through to the default case and exits with 2.
                case var a when !a.StartsWith('-') && outDir == null:
                    outDir = a;
                    break;
                default:
                    error.WriteLine($"kestrel art: bad argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (outDir == null)
        {
            error.WriteLine(Usage);
            return 2;
        }
        // Only a path the user gave must exist. The default path is allowed to be missing, and the
        // load below then falls back to the built-in parameters.
        if (parameters != null && !File.Exists(parameters))
        {
            error.WriteLine($"kestrel art: {parameters}: no such parameters file");
            return 1;
        }
        parameters ??= DefaultParameters();
        GlyphSource glyphs;
        // Opening the font has its own try so that glyphs is assigned before the using block takes
        // over disposing it.
        try
        {
            glyphs = GlyphSource.Locate();
        }
        catch (Exception e) when (e is FontNotFoundException or InvalidDataException or IOException)
        {
            // Word for word what the program says, so the fix is the same.
            error.WriteLine($"kestrel: {e.Message}");
            return 1;
        }
        using (glyphs)
        {
            try
            {
                var p = parameters != null && File.Exists(parameters) ? ArtParameters.Load(parameters) : ArtParameters.Defaults;
                // A misspelt atlas would otherwise draw nothing and still say it succeeded.
                if (only != null && only.Except(ArtGenerator.AtlasNames(p, glyphs)).ToList() is { Count: > 0 } unknown)
                {
                    error.WriteLine($"kestrel art: no atlas named {string.Join(", ", unknown)} (there are: {string.Join(", ", ArtGenerator.AtlasNames(p, glyphs))})");
                    return 2;
                }
                var clock = Stopwatch.StartNew();
                var atlases = ArtGenerator.Generate(p, glyphs, only);
                ArtGenerator.Write(atlases, outDir);
                foreach (var a in atlases)
                    output.WriteLine($"{a.Name}: {a.Frames.Count} sprites");
                output.WriteLine($"drawn in {clock.Elapsed.TotalSeconds:0.00} s into {Path.GetFullPath(outDir)}");
                return 0;
            }
            catch (ArtParameterException e)
            {
                error.WriteLine($"kestrel art: {(parameters != null ? parameters + ": " : "")}{e.Message}");
                return 1;
            }
            catch (IOException e)
            {
                error.WriteLine($"kestrel art: {e.Message}");
                return 1;
            }
        }
    }

    /// <summary>content/art/art.json beside the deployment file's content folder, as the packer finds content.</summary>
    private static string? DefaultParameters()
    {
        string? deploy = Environment.GetEnvironmentVariable("KESTREL_DEPLOY");
        if (deploy == null) return null;
        // Goes up two levels, from the file to its folder and then to that folder's parent:
        // /repo/content/deploy/x.json gives /repo/content, hence /repo/content/art/art.json.
        string content = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(deploy)))!;
        return Path.Combine(content, "art", "art.json");
    }
}
