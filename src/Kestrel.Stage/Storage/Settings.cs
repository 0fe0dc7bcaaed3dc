using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel.Stage;

/// <summary>
/// Stored key/value settings (int, float, text) in one file. A key holds one type at a time; reading it as
/// another type gives the default. <see cref="Save"/> replaces the file atomically (temp file in the same
/// folder, flushed to disk, renamed over), so a failure at any point leaves the old or the new content.
/// File format: a header line "kestrel-settings 1 &lt;body bytes&gt; &lt;sha256 of body, hex&gt;", then the body,
/// a JSON object {"int":{..},"float":{..},"text":{..}} in UTF-8 (floats as round-trip text, so NaN survives).
/// A damaged, truncated or oversized file is reported once in the log, moved aside to <see cref="DamagedCopyPath"/>,
/// and the store starts empty. A save that the next load would refuse (over <see cref="MaxFileBytes"/>) is
/// refused instead, and keys and texts must be valid UTF-16 (a lone surrogate cannot be stored as it is).
/// Temporary files left by a save that was killed are removed when the store is opened.
/// Thread-safe.
/// </summary>
public sealed class Settings
{
    public const int MaxFileBytes = 16 * 1024 * 1024;
    private const string Magic = "kestrel-settings";
    private const int Version = 1;

    // Text as UTF-8, not \uXXXX escapes: a Chinese character then takes 3 bytes of the limit instead of 6.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private enum Kind : byte { Int, Float, Text }

    /// <summary>The encoding the file holds (as loaded or last saved); null when unknown.</summary>
    private byte[]? _saved;

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    /// <summary>Guards <see cref="_values"/> and file writes.</summary>
    private readonly object _lock = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly StageLog _log;

    /// <summary>Test seam: wraps the temp file stream, so a test can fail the write part way.</summary>
    internal Func<Stream, Stream>? WrapTempStream;
    /// <summary>Test seam: runs after the temp file is complete, before the rename.</summary>
    internal Action? BeforeReplace;

    public Settings(string filePath, StageLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        RemoveLeftoverTempFiles();
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsValidUtf16(value))
            throw new ArgumentException("the text holds a lone surrogate and cannot be stored as it is", nameof(value));
        Put(key, new Value(Kind.Text, 0, 0, value));
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
            _values.Clear();
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _values.Count;
        }
    }

    /// <summary>Writes the store to disk. False (and an error in the log) when the write failed; the file then
    /// still holds what the last successful save wrote.</summary>
    public bool Save()
    {
        lock (_lock)
        {
            byte[] bytes = Encode();
            // What the file already holds is not written again: a start that changes nothing writes nothing,
            // so it also runs from a full or read-only disk.
            if (_saved != null && bytes.AsSpan().SequenceEqual(_saved) && File.Exists(FilePath))
                return true;
            if (bytes.Length > MaxFileBytes)
            {
                _log.LogError($"settings not saved to {FilePath}: {bytes.Length} bytes is over the limit of {MaxFileBytes}; the file keeps the last save");
                return false;
            }
            string dir = Path.GetDirectoryName(FilePath)!;
            string temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
            try
            {
                Directory.CreateDirectory(dir);
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    var s = WrapTempStream?.Invoke(file) ?? file;
                    s.Write(bytes);
                    s.Flush();
                    file.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke();
                File.Move(temp, FilePath, overwrite: true);
                _saved = bytes;
                return true;
            }
            catch (Exception ex)
            {
                _log.LogError($"settings not saved to {FilePath}: {ex.Message}");
                try
                {
                    File.Delete(temp);
                }
                catch (IOException)
                {
                    // Left behind: it has a temp name and is never read.
                }
                return false;
            }
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidUtf16(key))
            throw new ArgumentException("the key holds a lone surrogate and cannot be stored as it is", nameof(key));
        lock (_lock)
            _values[key] = value;
    }

    private static bool IsValidUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }
        return true;
    }

    private void RemoveLeftoverTempFiles()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        try
        {
            if (!Directory.Exists(dir))
                return;
            foreach (var temp in Directory.EnumerateFiles(dir, $".{Path.GetFileName(FilePath)}.*.tmp"))
                File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: a temp file is never read, and the next open tries again.
        }
    }

    private byte[] Encode()
    {
        var body = new MemoryStream();
        using (var w = new Utf8JsonWriter(body, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.Text })
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var (key, v) in _values)
                {
                    if (v.Kind != kind)
                        continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, v.Int); break;
                        case Kind.Float: w.WriteString(key, v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(key, v.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        byte[] bodyBytes = body.ToArray();
        string header = $"{Magic} {Version} {bodyBytes.Length} {Convert.ToHexStringLower(SHA256.HashData(bodyBytes))}\n";
        var result = new byte[Encoding.ASCII.GetByteCount(header) + bodyBytes.Length];
        int n = Encoding.ASCII.GetBytes(header, result);
        bodyBytes.CopyTo(result, n);
        return result;
    }

    private static string SectionName(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "text" };

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
                return;
            if (info.Length > MaxFileBytes)
            {
                Damaged($"it is {info.Length} bytes, over the limit");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Damaged(ex.Message);
            return;
        }
        string? problem = Decode(bytes);
        if (problem != null)
        {
            _values.Clear();
            Damaged(problem);
        }
        else
        {
            _saved = Encode();
        }
    }

    /// <summary>Where a damaged file is kept, so the next save does not destroy what it held.</summary>
    public string DamagedCopyPath => FilePath + ".damaged";

    private void Damaged(string why)
    {
        string kept = "";
        try
        {
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, DamagedCopyPath, overwrite: true);
                kept = $", kept as {DamagedCopyPath}";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still start empty; the next save replaces the damaged file.
        }
        _log.LogWarning($"settings file {FilePath} is unreadable ({why}); starting with empty settings{kept}");
    }

    /// <summary>Fills the store from file bytes; returns what is wrong, or null.</summary>
    private string? Decode(byte[] bytes)
    {
        int nl = Array.IndexOf(bytes, (byte)'\n');
        if (nl < 0 || nl > 200)
            return "no header";
        var header = Encoding.ASCII.GetString(bytes, 0, nl).Split(' ');
        if (header.Length != 4 || header[0] != Magic)
            return "not a settings file";
        if (header[1] != Version.ToString(CultureInfo.InvariantCulture))
            return $"unknown version {header[1]}";
        if (!int.TryParse(header[2], NumberStyles.None, CultureInfo.InvariantCulture, out int length))
            return "bad length";
        var body = bytes.AsSpan(nl + 1);
        if (body.Length != length)
            return body.Length < length ? "truncated" : "trailing bytes";
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), header[3], StringComparison.Ordinal))
            return "checksum mismatch";
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.Text })
            {
                if (!doc.RootElement.TryGetProperty(SectionName(kind), out var section) || section.ValueKind != JsonValueKind.Object)
                    return $"section '{SectionName(kind)}' missing";
                foreach (var p in section.EnumerateObject())
                {
                    _values[p.Name] = kind switch
                    {
                        Kind.Int => new Value(Kind.Int, p.Value.GetInt32(), 0, null),
                        Kind.Float => new Value(Kind.Float, 0, float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                        _ => new Value(Kind.Text, 0, 0, p.Value.GetString() ?? ""),
                    };
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            return "malformed body";
        }
        return null;
    }
}
