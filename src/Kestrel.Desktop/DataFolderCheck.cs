namespace Kestrel.Desktop;

/// <summary>Whether the persistent data folder takes writes, and whether it already holds an installed hall.</summary>
public static class DataFolderCheck
{
    /// <summary>Bytes the probe writes: a few blocks, so a full disk refuses it as it would refuse a download.</summary>
    public const int ProbeBytes = 64 * 1024;

    /// <summary>Why a file cannot be written into <paramref name="folder"/>, or null when one can.</summary>
    public static string? Unwritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(new byte[ProbeBytes]);
                stream.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing was made, or the folder refuses even this; either way there is nothing to clean.
            }
        }
    }

    /// <summary>The hall's version file is there: an earlier start installed it.</summary>
    public static bool HoldsInstall(string folder) =>
        File.Exists(Path.Combine(folder, AppConst.AppName.ToLowerInvariant(), "ResVersion.txt"));
}
