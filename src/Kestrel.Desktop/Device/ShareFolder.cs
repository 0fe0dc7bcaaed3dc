using System.Globalization;
using System.Text.Json;

namespace Kestrel.Desktop.Device;

/// <summary>
/// Where the desktop's messenger shares go: one JSON line each in "device/shares/shares.jsonl" of the persistent
/// data folder (kind text|image|webpage, scene, texts, picture file), the picture beside it.
/// </summary>
public sealed class ShareFolder
{
    public const string FileName = "shares.jsonl";
    public const long MaxPictureBytes = 10 * 1024 * 1024;
    private readonly string _folder;
    private readonly TimeProvider _time;
    private readonly object _lock = new();

    public ShareFolder(string persistentDataPath, TimeProvider? time = null)
    {
        _folder = Path.Combine(persistentDataPath, "device", "shares");
        _time = time ?? TimeProvider.System;
    }

    public string Folder => _folder;
    public string LogPath => Path.Combine(_folder, FileName);

    /// <summary>The last share recorded, for the overlay.</summary>
    public Share? Last { get; private set; }

    /// <summary>Records a share; a picture that is no PNG or JPEG, or too large, records nothing and says why.</summary>
    public Share? Record(string kind, int scene, string text, string title, string description, string url, byte[]? picture, out string? refusal)
    {
        refusal = null;
        string? ext = null;
        if (picture != null)
        {
            ext = Util.isPNG(picture) ? ".png" : Util.isJPEG(picture) ? ".jpg" : null;
            if (ext == null)
                refusal = "the picture is neither PNG nor JPEG";
            else if (picture.Length > MaxPictureBytes)
                refusal = "the picture is too large";
            if (refusal != null)
                return null;
        }
        lock (_lock)
        {
            Directory.CreateDirectory(_folder);
            var now = _time.GetUtcNow();
            string? file = null;
            if (picture != null)
            {
                file = "share-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6] + ext;
                File.WriteAllBytes(Path.Combine(_folder, file), picture);
            }
            var share = new Share(kind, scene, text, title, description, url, file, now);
            string line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["kind"] = kind,
                ["scene"] = scene,
                ["text"] = text,
                ["title"] = title,
                ["description"] = description,
                ["url"] = url,
                ["picture"] = file,
                ["time"] = now.ToString("O", CultureInfo.InvariantCulture),
            });
            File.AppendAllText(LogPath, line + "\n");
            Last = share;
            return share;
        }
    }

    public sealed record Share(string Kind, int Scene, string Text, string Title, string Description, string Url, string? Picture, DateTimeOffset Time);
}
