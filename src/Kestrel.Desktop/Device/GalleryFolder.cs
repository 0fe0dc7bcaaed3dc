namespace Kestrel.Desktop.Device;

/// <summary>"GetGalleryPath" on the desktop: the user's pictures folder, with a folder of the hall's own in it.</summary>
public static class GalleryFolder
{
    public static string Resolve(Func<string, string?> environment)
    {
        string? pictures = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathFullyQualified(pictures))
        {
            string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            pictures = Path.Combine(home, "Pictures");
        }
        string folder = Path.Combine(pictures, "Kestrel");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
