using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The scripts' platform-neutral facade for login, sharing and device services. The device services only
/// forward to the Android bridge; the messenger login and sharing live beside them.
/// </summary>
[LuaExport]
public sealed partial class SDKLoginManager : Singleton<SDKLoginManager>
{
    private static JavaManager Bridge => JavaManager.Instance ?? throw new InvalidOperationException("no Android bridge");

    public int GetAppVersion() => Bridge.GetIntVersion();

    public void RefreshGallery(string filePath) => Bridge.RefreshGallery(filePath);

    /// <summary>Saves the picture into the gallery, then makes the device show it there.</summary>
    public void SaveTextureToGallery(Image? tex) => Util.SaveTexture(tex, path => Bridge.RefreshGallery(path));

    /// <summary>As for an image: a texture's texels are saved (the QR code the scripts hold is one).</summary>
    public void SaveTextureToGallery(Texture? tex)
    {
        if (tex != null)
            SaveToGallery(tex);
    }

    [LuaHide]
    public static void SaveToGallery(Texture tex) => Util.SaveTexture(tex.ToImage(), path => Bridge.RefreshGallery(path));

    public void ClipDataToClipboard(string text) => Bridge.ClipDataToClipboard(text);

    public string GetClipboardData() => Bridge.GetTextFromClipboard();

    public bool IsAppClientValid(string scheme) => Bridge.isAppInstalled(scheme);

    public void OpenAppClient(string scheme) => Bridge.OpenAppClient(scheme);

    public bool AudioIsPlaying() => Bridge.AudioIsPlaying();

    public void initLocation() => Bridge.initLocation();

    public double GetLongitude() => Bridge.GetLongitude();

    public double GetLatitude() => Bridge.GetLatitude();

    public string GetLbsAddress() => Bridge.GetLbsAddress();

    public string GetLaunchData() => Bridge.GetLaunchData();

    /// <summary>The screen's width and height in pixels.</summary>
    public Vector2 GetScreenSize() => new(Host.Backend.Width, Host.Backend.Height);

    public void RegisterVelox(string appID, string channelID)
    {
    }
}
