namespace Kestrel;

/// <summary>One download order, filled field by field by its caller.</summary>
public class LoadData
{
    /// <summary>Address of the file: "http" or "https".</summary>
    public string url = "";

    /// <summary>Called on the main thread with progress values in [0, 1), then once with 1 (joined) or -1 (failed).</summary>
    public Action<float>? pressFunc;

    /// <summary>Full path of the target; its part files and its resume record are named from it.</summary>
    public string savePath = "";

    /// <summary>Byte ranges fetched at once, 1 to <see cref="DownLoadSettings.MaxParts"/>.</summary>
    public int threadCount = 1;
}
