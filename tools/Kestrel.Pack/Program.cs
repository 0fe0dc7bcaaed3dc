using Kestrel.Pack.Packing;

namespace Kestrel.Pack;

public static class Program
{
    private const string Usage =
        "usage: ./kestrel pack [--content DIR] [--out DIR]\n" +
        "  builds DIR/Android64 (hall and game packages, zips, digests) and DIR/Kestrel.apk from content/\n" +
        "  --content DIR  the content folder (default: the folder KESTREL_CONTENT names; the launcher sets content/ of the repository)\n" +
        "  --out DIR      the output folder (default: publish/ beside the content folder)\n" +
        "The bundle key comes from the deployment file named by KESTREL_DEPLOY.\n" +
        "       ./kestrel pack bundle DIR OUT [--main NAME]: one bundle from a folder of templates and assets";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bundle")
            return Bundles.BundleCommand.Run(args[1..], Console.Out, Console.Error);
        string? content = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--content" when next != null:
                    content = next;
                    i++;
                    break;
                case "--out" when next != null:
                    output = next;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"kestrel pack: bad argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        try
        {
            string deploy = Environment.GetEnvironmentVariable("KESTREL_DEPLOY") is { Length: > 0 } d
                ? d
                : throw new PackException("no deployment file: set KESTREL_DEPLOY to the path of deploy.json");
            if (!File.Exists(deploy))
                throw new PackException($"deployment file {deploy} {(Directory.Exists(deploy) ? "is a folder" : "does not exist")} (KESTREL_DEPLOY)");
            content ??= Environment.GetEnvironmentVariable("KESTREL_CONTENT") is { Length: > 0 } c
                ? c
                : throw new PackException("no content folder: pass --content DIR or set KESTREL_CONTENT");
            content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(content));
            if (!Directory.Exists(content))
                throw new PackException($"content folder {content} does not exist");
            output ??= Path.Combine(Path.GetDirectoryName(content) ?? content, "publish");
            string? signingKey = OptionalDeployValue(deploy, FilesListSigner.SigningKeySetting);
            var options = new PackOptions(content, output, DeployValue(deploy, "BundleKey"))
            {
                FilesListSigningKey = signingKey == null ? null : FilesListSigner.ParseKey(signingKey),
            };
            var report = new ContentPacker(options).Pack();
            foreach (string id in report.Rebuilt)
            {
                Console.WriteLine($"packed {id}");
            }
            foreach (string id in report.UpToDate)
            {
                Console.WriteLine($"{id}: up to date");
            }
            if (report.Rebuilt.Count > 0)
                Console.WriteLine($"published to {Path.GetFullPath(output)}");
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("kestrel pack: " + e.Message);
            return 1;
        }
    }

    private static string? OptionalDeployValue(string path, string name) => DeployString(path, name);

    /// <summary>One string value of the deployment file; its value is never printed.</summary>
    private static string DeployValue(string path, string name) =>
        DeployString(path, name) ?? throw new PackException($"deployment file {path} has no \"{name}\"");

    // A deployment file is a JSON object of settings; anything else (an array, a number where a text belongs) is the
    // user's mistake, told as such rather than as a crash.
    private static string? DeployString(string path, string name)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new PackException($"deployment file {path} is not a JSON object of settings");
            if (!doc.RootElement.TryGetProperty(name, out var v))
                return null;
            if (v.ValueKind != System.Text.Json.JsonValueKind.String)
                throw new PackException($"deployment file {path}: \"{name}\" is not a text");
            return v.GetString() is { Length: > 0 } s ? s : null;
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new PackException($"deployment file {path} is not valid JSON: {e.Message}");
        }
    }
}
