namespace Kestrel;

/// <summary>
/// The resume record of one download, kept beside the target as target + ".inf" until the parts are joined.
/// </summary>
public struct MyDownloadFileInfo
{
    /// <summary>Parts of the download that wrote the record.</summary>
    public int threadCount;

    /// <summary>Total length of the file, as the probe reported it.</summary>
    public int size;

    /// <summary>The target path; the part files are named from it.</summary>
    public string savePath;

    /// <summary>The file's identity on the server: its Content-MD5, else its strong ETag, else its
    /// Last-Modified, else its length as decimal text.</summary>
    public string version;

    /// <summary>The url it came from.</summary>
    public string downloadpath;
}
