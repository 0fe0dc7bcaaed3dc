using System.Text.Json;

namespace Kestrel.Desktop.Device;

/// <summary>
/// What a desktop cannot know of itself but a phone would (position, IMEI, launch data, the package's meta-data),
/// read from "device.json" in the persistent data folder. Every field is optional; a file that does not parse
/// leaves every default in place and says where it broke.
/// </summary>
public sealed class DeviceFile
{
    public const string FileName = "device.json";
    private const long MaxBytes = 1 << 20;

    public double? Longitude { get; private set; }
    public double? Latitude { get; private set; }
    public string Address { get; private set; } = "";
    public string Imei { get; private set; } = "";
    public string LaunchData { get; private set; } = "";
    public IReadOnlyDictionary<string, string> MetaData { get; private set; } = new Dictionary<string, string>();
    public bool CanRegister { get; private set; } = true;
    public bool Monitor { get; private set; }

    /// <summary>Reads the file in <paramref name="folder"/>; a missing file is the defaults, silently.</summary>
    public static DeviceFile Load(string folder, Action<string> log)
    {
        var file = new DeviceFile();
        string path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return file;
            if (new FileInfo(path).Length > MaxBytes)
            {
                log($"{path}: larger than {MaxBytes} bytes, using defaults");
                return file;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"{path}: cannot read ({ex.Message}), using defaults");
            return file;
        }
        var parsed = new DeviceFile();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the top level is not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
                parsed.Apply(property);
        }
        catch (JsonException ex)
        {
            log($"{path}: not valid JSON at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}: using defaults");
            return file;
        }
        catch (InvalidDataException ex)
        {
            log($"{path}: {ex.Message}, using defaults");
            return file;
        }
        return parsed;
    }

    private void Apply(JsonProperty property)
    {
        var value = property.Value;
        switch (property.Name)
        {
            case "longitude":
                Longitude = Number(property);
                break;
            case "latitude":
                Latitude = Number(property);
                break;
            case "address":
                Address = Text(property);
                break;
            case "imei":
                Imei = Text(property);
                break;
            case "launchData":
                LaunchData = Text(property);
                break;
            case "canRegister":
                CanRegister = Flag(property);
                break;
            case "monitor":
                Monitor = Flag(property);
                break;
            case "metaData":
                if (value.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException("\"metaData\" is not an object");
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var entry in value.EnumerateObject())
                    map[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
                MetaData = map;
                break;
        }
    }

    private static double? Number(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.Number => p.Value.GetDouble(),
        JsonValueKind.Null => null,
        _ => throw new InvalidDataException($"\"{p.Name}\" is not a number"),
    };

    private static string Text(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new InvalidDataException($"\"{p.Name}\" is not a text"),
    };

    private static bool Flag(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"\"{p.Name}\" is not true or false"),
    };
}
