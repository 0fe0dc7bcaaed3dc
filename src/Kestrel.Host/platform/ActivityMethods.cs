namespace Kestrel;

/// <summary>The names of the activity methods the host calls; the device side answers them.</summary>
public static class ActivityMethods
{
    public const string GetVersionInfo = "GetVersionInfo";
    public const string GetPackagerName = "GetPackagerName";
    public const string ClipDataToClipboard = "ClipDataToClipboard";
    public const string GetTextFromClipboard = "GetTextFromClipboard";
    public const string GetGalleryPath = "GetGalleryPath";
    public const string RefreshGallery = "RefreshGallery";
    public const string DeviceUniqueIdentifier = "DeviceUniqueIdentifier";
    public const string OnShield = "OnShield";

    /// <summary>The shield start's answer when no proxy could be started.</summary>
    public const string ShieldFailed = "OnShield Faile!";
}
