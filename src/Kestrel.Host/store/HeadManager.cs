/*
 * Serves single heads to Lua callbacks and whole ranking lists to widgets, as routines.
 * GetAsyncTexture picks LoadLocalImage or DownloadImage by whether the URL's cache file exists,
 * and an unreadable file falls back from the first to the second. For a ranking, call
 * AddRankHeadInfo for each row and then BeginLoadRankHead; its textures live in mHeadList and
 * bypass the file cache. Downloads of both kinds pass through TryPicture.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Player head pictures by URL: a file cache for this run (emptied when the first manager of a data folder is
/// made), a memory cache for ranking lists, and the built-in default heads. The URLs come from other players'
/// profiles, so only web addresses are fetched and only a PNG or JPEG of bounded size is kept.
/// </summary>
[LuaExport]
public sealed class HeadManager : Behaviour
{
    public const int DefaultHeadSlots = 48;
    public const long MaxPictureBytes = 4L * 1024 * 1024;

    /// <summary>The data folders whose cache this process has emptied already.</summary>
    private static readonly HashSet<string> Emptied = new(StringComparer.Ordinal);

    /// <summary>
    /// Ends with a slash because CacheFile appends the file name directly; it is empty until Awake
    /// has run.
    /// </summary>
    public string path = "";
    /// <summary>
    /// Paired by index with rankHeadInfoObj, so both lists must grow and be replaced together.
    /// </summary>
    public List<string> rankHeadInfoURL = new();
    public List<SceneObject?> rankHeadInfoObj = new();
    /// <summary>Ranking pictures by URL, kept until <see cref="UnLoad"/>.</summary>
    public Dictionary<string, Texture> mHeadList = new();
    public Texture?[] defaultHeadTex = new Texture?[DefaultHeadSlots];
    public Routine? loadRankHeadRoutine;

    public static HeadManager? Instance => StageHost.Current?.FindObjectOfType<HeadManager>();

    protected override void Awake()
    {
        path = Host.Paths.PersistentDataPath + "/TextureCache/";
        DefaultHeads.Register();
        lock (Emptied)
        {
            // Add is true only for the first manager of this folder in the process, so a later one
            // keeps the pictures already fetched. The lock guards the set, which instances share.
            if (Emptied.Add(path) && Directory.Exists(path))
                TryDelete(path);
        }
    }

    public void GetUserHeadTexture(int userId, string url, [LuaKeep] LuaTable? lt, [LuaKeep] LuaFunction? callback)
    {
        Directory.CreateDirectory(path);
        GetAsyncTexture(userId, url, lt, callback);
    }

    /// <summary>
    /// The two Lua handles belong to answer from here on. The script is called only with a picture:
    /// a refused address or a failed download is logged and the callback released uncalled.
    /// </summary>
    public void GetAsyncTexture(int userId, string url, [LuaKeep] LuaTable? lt, [LuaKeep] LuaFunction? callback)
    {
        var answer = new Callback(lt, callback);
        if (!IsWebAddress(url))
        {
            Util.LogError("url " + url + " Error not a web address");
            answer.Release();
            return;
        }
        string file = CacheFile(url);
        StartRoutine(File.Exists(file) ? LoadLocalImage(url, file, answer) : DownloadImage(url, answer));
    }

    /// <summary>
    /// Removes the files only; ranking textures stay in mHeadList until UnLoad, and the next
    /// download makes the folder again.
    /// </summary>
    public void ClearAllHeadTexture() => TryDelete(path);

    /// <summary>
    /// A pair added while the ranking routine runs is picked up by it, since the routine loops over
    /// these same lists and reads their counts anew each turn.
    /// </summary>
    public void AddRankHeadInfo(string url, SceneObject? obj)
    {
        rankHeadInfoURL.Add(url);
        rankHeadInfoObj.Add(obj);
    }

    /// <summary>
    /// A restart walks the list from the beginning, but rows already fetched come from mHeadList
    /// without a new request.
    /// </summary>
    public void BeginLoadRankHead()
    {
        if (loadRankHeadRoutine is { IsRunning: true })
            StopRoutine(loadRankHeadRoutine);
        loadRankHeadRoutine = StartRoutine(IEBeginLoadRankHead());
    }

    /// <summary>
    /// Ends the ranking only: loads from GetAsyncTexture go on, and mHeadList keeps its textures.
    /// </summary>
    public void StopRoutines()
    {
        rankHeadInfoURL = new List<string>();
        rankHeadInfoObj = new List<SceneObject?>();
        if (loadRankHeadRoutine != null)
            StopRoutine(loadRankHeadRoutine);
        loadRankHeadRoutine = null;
    }

    /// <summary>
    /// Widgets were given these same texture objects, so take the ranking off view before disposing
    /// them here.
    /// </summary>
    public void UnLoad()
    {
        foreach (var texture in mHeadList.Values)
            texture.Dispose();
        mHeadList = new Dictionary<string, Texture>();
    }

    public Texture? GetDefaultHeadTexture(int faceID)
    {
        if (faceID < 0 || faceID >= defaultHeadTex.Length)
            return null;
        // Ids count from 0 and the resources from 1: 0 gives "Head/img_1", 47 gives "Head/img_48".
        // A load that gives null is not remembered and is tried again next time.
        return defaultHeadTex[faceID] ??= Kestrel.Stage.Resources.Load<Texture>("Head/img_" + (faceID + 1).ToString(CultureInfo.InvariantCulture));
    }

    public int GetDefaultHeadCount() => defaultHeadTex.Length;

    /// <summary>
    /// Replaces the whole array, so heads loaded so far are looked up again. With length 0,
    /// GetDefaultHeadTexture answers null for any id.
    /// </summary>
    public void SetDefaultHeadLength(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        defaultHeadTex = new Texture?[length];
    }

    /// <summary>The cache file of a URL: named by its SHA-256, so two URLs never share one.</summary>
    public string CacheFile(string url) => path + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    private IEnumerator DownloadImage(string url, Callback answer)
    {
        try
        {
            var request = WebRequest.Get(url);
            request.MaxResponseBytes = MaxPictureBytes;
            request.Send(Host.MainThread);
            yield return request;
            if (!TryPicture(request, out var picture, out string? error))
            {
                Util.LogError("url " + url + " Error " + error);
                yield break;
            }
            string file = CacheFile(url);
            try
            {
                Directory.CreateDirectory(path);
                // The decoded picture is encoded again, so a JPEG's cache file is a PNG too. No
                // flush to disk is asked for, as a lost or cut file is simply fetched again; a
                // failed write costs only the cache entry.
                AtomicFile.WriteAllBytes(file, ImageCodec.EncodePng(picture!), flushToDisk: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Util.LogWarning("head cache " + file + ": " + ex.Message);
            }
            answer.Call(new Texture(picture!, url));
        }
        finally
        {
            answer.Release();
        }
    }

    private IEnumerator LoadLocalImage(string url, string file, Callback answer)
    {
        try
        {
            var request = WebRequest.GetTexture("file:///" + file.TrimStart('/')).Send(Host.MainThread);
            yield return request;
            if (request.Texture is { } texture)
            {
                answer.Call(texture);
                yield break;
            }
            // A cache file that no longer reads (cut, damaged) is dropped and the picture fetched afresh.
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Util.LogWarning("head cache " + file + ": " + ex.Message);
            }
            yield return DownloadImage(url, answer);
        }
        finally
        {
            answer.Release();
        }
    }

    private IEnumerator IEBeginLoadRankHead()
    {
        var urls = rankHeadInfoURL;
        var objects = rankHeadInfoObj;
        int set = 0;
        for (int i = 0; i < urls.Count && i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj == null || obj.IsDestroyed)
                continue;
            string url = urls[i];
            // Also catches a URL listed twice: the second row reuses the texture the first one
            // stored.
            if (mHeadList.TryGetValue(url, out var cached))
            {
                SetPicture(obj, cached);
                set++;
                continue;
            }
            if (!IsWebAddress(url))
            {
                Util.LogWarning("url " + url + " Error not a web address");
                continue;
            }
            var request = WebRequest.Get(url);
            request.MaxResponseBytes = MaxPictureBytes;
            request.Send(Host.MainThread);
            yield return request;
            if (!TryPicture(request, out var picture, out string? error))
            {
                Util.LogWarning(error ?? "no picture");
                continue;
            }
            var texture = new Texture(picture!, url);
            // Stored before the row is checked again, so UnLoad can still dispose the texture if
            // the row was destroyed during the download.
            mHeadList[url] = texture;
            if (!obj.IsDestroyed)
            {
                SetPicture(obj, texture);
                set++;
            }
        }
        // One line per list, so a session log shows whether a ranking came up whole.
        Util.Log("HeadManager: ranking heads " + set.ToString(CultureInfo.InvariantCulture) + " of " + urls.Count.ToString(CultureInfo.InvariantCulture));
        rankHeadInfoURL = new List<string>();
        rankHeadInfoObj = new List<SceneObject?>();
    }

    private void SetPicture(SceneObject obj, Texture? texture)
    {
        var widget = obj.GetComponent<UITexture>();
        if (widget != null)
            widget.MainTexture = texture;
    }

    /// <summary>A 2xx answer holding a PNG or JPEG that decodes; anything else is the error.</summary>
    private static bool TryPicture(WebRequest request, out Image? picture, out string? error)
    {
        picture = null;
        if (!request.IsSuccess)
        {
            error = request.Error ?? "no answer";
            return false;
        }
        byte[] body = request.Bytes;
        // Checked before decoding, so a body of another format never reaches the decoder.
        if (!Util.isPNG(body) && !Util.isJPEG(body))
        {
            error = "not a PNG or JPEG picture";
            return false;
        }
        try
        {
            picture = ImageCodec.Decode(body);
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            // The bytes are another player's upload: whatever the decoder trips on is the picture's fault.
            error = "the picture does not decode: " + ex.Message;
            return false;
        }
    }

    private static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>
    /// A failure is logged and may leave part of the folder in place; it does not stop Awake or the
    /// caller clearing the cache.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning("head cache " + folder + ": " + ex.Message);
        }
    }

    /// <summary>A Lua callback called at most once with (table, texture) or (texture), then released.</summary>
    private sealed class Callback(LuaTable? table, LuaFunction? function)
    {
        private bool _released;

        /// <summary>
        /// Does not mark itself done, so "at most once" rests on each routine calling it a single
        /// time. A script error is logged here, and the routine goes on to its release.
        /// </summary>
        public void Call(Texture texture)
        {
            if (function == null || _released)
                return;
            try
            {
                if (table != null)
                    function.Call(table, texture);
                else
                    function.Call(texture);
            }
            catch (LuaScriptException ex)
            {
                LuaBehaviour.LogLuaError("HeadManager callback", ex);
            }
        }

        public void Release()
        {
            // Makes a second Release harmless: when LoadLocalImage falls back to DownloadImage,
            // both release the same answer in their finally blocks.
            if (_released)
                return;
            _released = true;
            function?.Dispose();
            table?.Dispose();
        }
    }
}
