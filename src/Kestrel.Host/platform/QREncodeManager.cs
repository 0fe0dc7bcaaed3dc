using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Shows a QR code on a UI picture and keeps a JPEG copy of it, "share_wechat.jpg" in the persistent data folder,
/// for sharing. The picture held is reused only for the text it encodes; another text is encoded afresh. The
/// copy is written beside the old one and moved over it, so a failed write leaves the old picture. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class QREncodeManager : Singleton<QREncodeManager>
{
    public const string ShareFileName = "share_wechat.jpg";

    /// <summary>The encoder; one is added beside this component when none is set.</summary>
    public QRCodeEncoder? e_qrController;
    /// <summary>The QR picture shown last.</summary>
    public Texture? qrCodeImage;
    /// <summary>The object whose UI picture shows the code.</summary>
    public SceneObject? _target;

    // The text qrCodeImage encodes, and the one the encoder is working on.
    private string? _imageText;
    private string? _pendingText;
    private QRCodeEncoder? _subscribed;

    /// <summary>Where the share copy is kept.</summary>
    public string ShareFilePath => Path.Combine(Host.Paths.PersistentDataPath, ShareFileName);

    public void Encode(SceneObject? target, string? encodeText)
    {
        _target = target;
        if (target == null || string.IsNullOrEmpty(encodeText))
        {
            Util.LogWarning("QREncodeManager.Encode: " + (target == null ? "no target" : "no text") + ", nothing shown");
            return;
        }
        try
        {
            if (qrCodeImage != null && _imageText == encodeText)
            {
                qrEncodeFinished(qrCodeImage);
                return;
            }
            var encoder = Encoder();
            _pendingText = encodeText;
            encoder.Encode(encodeText);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _pendingText = null;
            Util.LogError("QR Encode Error =>" + ex.Message);
        }
    }

    /// <summary>Forgets the picture, so the next code is encoded afresh.</summary>
    public void ClearCode()
    {
        qrCodeImage = null;
        _imageText = null;
    }

    /// <summary>Saves the picture into the gallery as the login manager does, then makes the device show it.</summary>
    public void SaveTextureToGallery(Texture? tex)
    {
        if (tex == null)
        {
            Util.LogWarning("QREncodeManager.SaveTextureToGallery: no picture, nothing saved");
            return;
        }
        SDKLoginManager.SaveToGallery(tex);
    }

    /// <summary>The encoder's completion: shows the picture on the target and rewrites the share copy.</summary>
    public void qrEncodeFinished(Texture? tex)
    {
        if (tex == null)
        {
            // Nothing to show or write: the old picture and its file stay as they are.
            Util.LogWarning("encode string error!");
            return;
        }
        if (!ReferenceEquals(tex, qrCodeImage))
            _imageText = _pendingText ?? e_qrController?.LastText;
        _pendingText = null;
        qrCodeImage = tex;
        if (_target is { IsDestroyed: false } target)
        {
            if (target.GetComponent<UITexture>() is { } picture)
                picture.MainTexture = tex;
            else
                Util.LogWarning("QREncodeManager: " + target.Name + " has no UI picture to show the code on");
        }
        string path = ShareFilePath;
        Util.Log("filepath=>" + path);
        WriteShareFile(tex, path);
    }

    private static void WriteShareFile(Texture tex, string path)
    {
        string beside = path + ".partial";
        try
        {
            File.WriteAllBytes(beside, ImageCodec.EncodeJpeg(tex.ToImage()));
            File.Move(beside, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Util.LogError("QREncodeManager: the share picture " + path + " was not written, the old one is kept: " + ex.Message);
            try
            {
                if (File.Exists(beside))
                    File.Delete(beside);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private QRCodeEncoder Encoder()
    {
        e_qrController ??= SceneObject.GetComponent<QRCodeEncoder>() ?? SceneObject.AddComponent<QRCodeEncoder>();
        if (!ReferenceEquals(_subscribed, e_qrController))
        {
            // Without this a fresh code never reaches the target.
            if (_subscribed != null)
                _subscribed.EncodeFinished -= qrEncodeFinished;
            e_qrController.EncodeFinished += qrEncodeFinished;
            _subscribed = e_qrController;
        }
        return e_qrController;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.EncodeFinished -= qrEncodeFinished;
        _subscribed = null;
        base.OnDestroy();
    }
}
