using System.Collections;
using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The host's utility library, offered whole to the scripts: conversions, hashing and request signing, text
/// and bytes, paths, images, network helpers, the Lua bridge and thin scene-object wrappers. Main thread only,
/// except the pure functions (hashing, signing, text and byte conversions, EncryptData, IpToInt).
/// </summary>
[LuaExport]
public partial class Util
{
    // Value conversion ---------------------------------------------------------------------------------

    /// <summary>A number rounded to the nearest integer (ties to even) or numeric text; out of range is an error.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>As a single, rounded to 2 decimal places (ties to even).</summary>
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static bool IsNaN(double value) => double.IsNaN(value);

    /// <summary>A new empty map (a Lua table on the script side).</summary>
    public static Hashtable getHashtable() => new();

    // Stored settings ----------------------------------------------------------------------------------

    /// <summary>Stores a one-element array; arrays are stored joined by line feeds, so the text is the value itself.</summary>
    public static void SetStringArray(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CurrentStage.Settings.SetString(key, value ?? "");
    }

    /// <summary>The first element stored under the key; an error when nothing is stored.</summary>
    public static string GetStringArray(string key)
    {
        var settings = CurrentStage.Settings;
        if (!settings.HasKey(key))
            throw new KeyNotFoundException($"nothing is stored under '{key}'");
        string text = settings.GetString(key);
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>Records the size in AppConst and keeps it in the stored settings. The desktop window keeps
    /// its own size; the stored size is what the next start reads.</summary>
    public static void SetResolution(int width, int height, bool isFullScreen)
    {
        AppConst.ScreenWidth = width;
        AppConst.ScreenHeight = height;
        var settings = CurrentStage.Settings;
        settings.SetInt("AppScreenWidth", width);
        settings.SetInt("AppScreenHeight", height);
        settings.Save();
    }

    // Random numbers -----------------------------------------------------------------------------------

    /// <summary>min ≤ r &lt; max.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>min ≤ r ≤ max.</summary>
    public static float Random(float min, float max) => min + (max - min) * System.Random.Shared.NextSingle();

    // Time ---------------------------------------------------------------------------------------------

    private static readonly DateTime EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since 1970-01-01 UTC, truncated.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded (ties to even).</summary>
    public static long GetCurrentTime() =>
        (long)Math.Round((DateTime.UtcNow - EpochUtc).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Decimal milliseconds since the epoch as local "yyyy/MM/dd/HH:mm:ss".</summary>
    public static string GetTimeString(string timeStamp)
    {
        long ms = long.Parse(timeStamp, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString("yyyy/MM/dd/HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The local epoch plus the given decimal seconds.</summary>
    public static DateTime GetTime(string timeStamp)
    {
        long seconds = long.Parse(timeStamp, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return LocalEpoch().AddSeconds(seconds);
    }

    /// <summary>Whole seconds from the local epoch to the time.</summary>
    public static int ConvertDateTimeInt(DateTime time) => checked((int)(time - LocalEpoch()).TotalSeconds);

    private static DateTime LocalEpoch() => TimeZoneInfo.ConvertTimeFromUtc(EpochUtc, TimeZoneInfo.Local);

    // The stage ----------------------------------------------------------------------------------------

    /// <summary>The stage running on this thread.</summary>
    internal static StageHost CurrentStage =>
        StageHost.Current ?? throw new InvalidOperationException("no stage is running on this thread");
}
