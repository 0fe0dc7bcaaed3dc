using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The deployment's values (signing and bundle keys, default server addresses, ...), shared with the local
/// platform: one JSON object of string values, at the path in KESTREL_DEPLOY unless a test sets
/// <see cref="Current"/>. Nothing here has a built-in value; values are never logged.
/// </summary>
public sealed class DeploymentSettings
{
    public const string EnvironmentVariable = "KESTREL_DEPLOY";
    private const long MaxFileBytes = 1024 * 1024;

    private static DeploymentSettings? s_current;
    private static readonly object Gate = new();
    private readonly Dictionary<string, string> _values;

    public DeploymentSettings(IReadOnlyDictionary<string, string> values, string source = "(given values)")
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        Source = source;
    }

    /// <summary>Where the values came from, for error messages.</summary>
    public string Source { get; }

    /// <summary>The settings in use: the file named by KESTREL_DEPLOY, read on first use, or what a test set.</summary>
    public static DeploymentSettings Current
    {
        get
        {
            lock (Gate)
                return s_current ??= FromEnvironment();
        }
        set
        {
            lock (Gate)
                s_current = value;
        }
    }

    public static DeploymentSettings FromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path))
            return new DeploymentSettings(new Dictionary<string, string>(), $"(no {EnvironmentVariable} set)");
        return Load(path);
    }

    /// <summary>Reads a file of string values; a missing or malformed file is an error naming the file.</summary>
    public static DeploymentSettings Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
                throw new InvalidDataException($"deployment settings {path} are {info.Length} bytes, over the limit");
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))
                ?? throw new InvalidDataException($"deployment settings {path} hold no object");
            return new DeploymentSettings(values, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"deployment settings {path} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>A default value for a runtime setting: empty when unset or when the file cannot be read
    /// (the reason goes to stderr once; what reads the key itself reports it properly).</summary>
    public static string DefaultOf(string name)
    {
        try
        {
            return Current.Get(name) ?? "";
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine($"[warning] {ex.Message}");
            return "";
        }
    }

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The value, or a clear error naming the setting and the file (never the value).</summary>
    public string Require(string name) =>
        Get(name) is { Length: > 0 } v ? v : throw new InvalidOperationException($"deployment setting \"{name}\" is missing from {Source}");

    /// <summary>A key of exactly <paramref name="length"/> printable ASCII characters.</summary>
    public string RequireKey(string name, int length)
    {
        string v = Require(name);
        if (v.Length != length || v.Any(c => c < 0x20 || c > 0x7E))
            throw new InvalidOperationException($"deployment setting \"{name}\" in {Source} must be {length} printable ASCII characters");
        return v;
    }
}
