using Kestrel.Stage;

namespace Kestrel.Pack.Bundles;

/// <summary>`kestrel pack bundle DIR OUT [--main NAME]`.</summary>
public static class BundleCommand
{
    public const string Usage =
        "usage: kestrel pack bundle DIR OUT [--main NAME]\n" +
        "  packs the templates (.json), textures, sounds, fonts, atlases and text of DIR into the bundle OUT (.stage3d);\n" +
        "  --main NAME  the bundle's main asset (default: the asset named as OUT, else the only template)";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var positional = new List<string>();
        string? main = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is "-h" or "--help")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (args[i] == "--main" && i + 1 < args.Count)
                main = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"kestrel pack bundle: unknown option {args[i]}\n{Usage}");
                return 2;
            }
            else
                positional.Add(args[i]);
        }
        if (positional.Count != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }
        string folder = positional[0], outPath = Path.GetFullPath(positional[1]);
        try
        {
            string name = Path.GetFileNameWithoutExtension(outPath);
            byte[] bytes = BundlePacker.Pack(folder, name, main, skip: outPath);
            try
            {
                WriteAtomically(outPath, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"kestrel pack bundle: cannot write {outPath}: {e.Message}");
                return 1;
            }
            output.WriteLine($"kestrel pack bundle: wrote {outPath} ({bytes.Length} bytes)");
            return 0;
        }
        catch (AssetLoadException e)
        {
            error.WriteLine($"kestrel pack bundle: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kestrel pack bundle: cannot read {folder}: {e.Message}");
            return 1;
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file lies beside the target, so the move stays on one volume, and it is
        // flushed to disk before it replaces the old bundle.
        string temp = path + ".tmp-" + Environment.ProcessId;
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
