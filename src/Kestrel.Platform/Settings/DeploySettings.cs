using System.Text.Json;

namespace Kestrel.Platform.Settings;

/// <summary>
/// The deployment's values (signing and payment keys, app ids, default addresses): one JSON object of string
/// values, shared with the client. Nothing here has a built-in value, and none of it is ever logged.
/// </summary>
public sealed class DeploySettings
{
    /// <summary>Environment variable that names the deployment file.</summary>
    public const string EnvironmentVariable = "KESTREL_DEPLOY";

    private const long MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, string> _values;

    public DeploySettings(IReadOnlyDictionary<string, string> values)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    /// <summary>Reads the file named by KESTREL_DEPLOY.</summary>
    public static DeploySettings FromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException($"no deployment file: set {EnvironmentVariable} to the path of deploy.json");
        }
        return Load(path);
    }

    public static DeploySettings Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"deployment file {path} does not exist", path);
        }
        if (info.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"deployment file {path} is larger than {MaxFileBytes} bytes");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"deployment file {path}: the root is not an object");
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"deployment file {path}: \"{property.Name}\" is not a string");
                }
                values[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"deployment file {path} is not valid JSON: {e.Message}", e);
        }
        return new DeploySettings(values);
    }

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The value, or an error naming the missing key (never its value).</summary>
    public string Require(string name) =>
        _values.TryGetValue(name, out var v) && v.Length > 0
            ? v
            : throw new InvalidDataException($"deployment value \"{name}\" is missing");
}
