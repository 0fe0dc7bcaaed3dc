using System.Collections;
using System.Security.Cryptography;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The incremental update of one package against the server's file list. Each file is replaced whole, and
/// the list and the version are written only after every file they describe, so an update stopped at any
/// point is completed by the next one.
/// </summary>
public partial class GameManager
{
    /// <summary>Largest file the update takes.</summary>
    public const long MaxUpdateFileBytes = 256L * 1024 * 1024;

    /// <summary>Requests kept in flight ahead of the file being written.</summary>
    private const int DownloadsAhead = 8;

    public Routine OnUpdateRes(int resID) => StartRoutine(UpdateRes(resID));

    private WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = MaxUpdateFileBytes;
        return request.Send(Host.MainThread);
    }

    private IEnumerator UpdateRes(int resID)
    {
        int installed = GetLoaclResVersionCode(resID);
        int server = GetServerResVersionCode(resID);
        Util.Log("OnUpdateRes resID " + resID + " localResCode " + installed + " serverResCode " + server);
        if (installed == server)
        {
            try
            {
                SaveLocalResVersion(resID, server);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file already holds this version: a folder that takes no writes still runs what it holds.
                Util.LogWarning("ResVersion.txt not rewritten: " + ex.Message);
            }
            Post(NotiConst.RES_UPDATE_COMPLETE, resID);
            yield break;
        }
        string stamp = CacheBuster();
        string webBase = GetResWebUrl(resID);
        string listUrl = webBase + "files.txt?v=" + stamp;
        var listRequest = WebRequest.Get(listUrl).Send(Host.MainThread);
        yield return listRequest;
        if (!listRequest.IsSuccess)
        {
            Util.Log("下载资源失败 " + listRequest.Error + " url " + listUrl);
            PostUpdateFailed(resID);
            yield break;
        }
        string serverList = listRequest.Text;
        string folder = GetResLocalUrl(resID);
        var queue = new List<(string Url, string Path, long Size, string Digest)>();
        try
        {
            Directory.CreateDirectory(folder);
            var local = FilesListLine.DigestMap(GetLocalFiles(resID));
            var lines = FilesListLine.Lines(serverList).ToList();
            Util.Log("远程版本号文件个数=>" + lines.Count);
            Util.Log("本地版本号文件个数=>" + local.Count);
            foreach (string text in lines)
            {
                var line = FilesListLine.Parse(text);
                string path = (folder + line.Name).Trim();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string url = webBase + line.Name + "?v=" + stamp;
                if (File.Exists(path))
                {
                    if (!local.TryGetValue(line.Name, out string? digest) || digest == line.Digest)
                        continue;
                    File.Delete(path);
                }
                queue.Add((url, path, line.Size, line.Digest));
            }
        }
        catch (FormatException ex)
        {
            Util.Log("下载资源失败 " + ex.Message + " url " + listUrl);
            PostUpdateFailed(resID);
            yield break;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PostWriteFailed(resID, NotiConst.RES_UPDATE_FAIL, ex.Message, folder);
            yield break;
        }
        Post(NotiConst.RES_UPDATE_BEGIN, resID, queue.Count, 0);
        // A few requests run ahead so the files arrive back to back; they are still written, counted and
        // failed strictly in list order, one after another.
        var inFlight = new Queue<WebRequest>();
        int next = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            while (next < queue.Count && next < i + DownloadsAhead)
                inFlight.Enqueue(Fetch(queue[next++].Url));
            var request = inFlight.Dequeue();
            if (!request.IsDone)
                yield return request;
            var item = queue[i];
            string? error = request.IsSuccess ? CheckDigest(request.Bytes, item.Digest) : request.Error;
            string? writeError = null;
            if (error == null)
            {
                try
                {
                    // Whole or absent after a stop; the flush to disk is kept for the list and version files.
                    AtomicFile.WriteAllBytes(item.Path, request.Bytes, flushToDisk: false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    writeError = ex.Message;
                }
            }
            if (error != null || writeError != null)
            {
                foreach (var pending in inFlight)
                    pending.Abort();
                if (writeError != null)
                {
                    PostWriteFailed(resID, NotiConst.RES_UPDATE_FAIL, writeError, item.Path);
                    yield break;
                }
                Util.Log("下载资源失败 " + error + " filename " + item.Url);
                PostUpdateFailed(resID);
                yield break;
            }
            Post(NotiConst.RES_UPDATE_ING, resID, item.Size);
        }
        yield return Wait.EndOfFrame;
        Util.Log("更新完成");
        try
        {
            SaveLocalFiles(resID, serverList);
            SaveLocalResVersion(resID, server);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PostWriteFailed(resID, NotiConst.RES_UPDATE_FAIL, ex.Message, folder);
            yield break;
        }
        Post(NotiConst.RES_UPDATE_COMPLETE, resID);
    }

    /// <summary>A file whose bytes do not match the digest the list gives is a failed download, not a file
    /// to keep: the scripts among them are run as they are.</summary>
    private static string? CheckDigest(byte[] bytes, string digest)
    {
        if (digest.Length != 32)
            return null;
        string actual = Convert.ToHexStringLower(MD5.HashData(bytes));
        return string.Equals(actual, digest, StringComparison.OrdinalIgnoreCase) ? null : $"digest {actual} is not the listed {digest}";
    }

    private static void Post(string name, params object?[] args) => NotifacitionCenter.getInstance().postNotification(name, args);

    /// <summary>Reports the failure and moves to the next resource server, so a retry uses it.</summary>
    public void OnUpdateFailed(int resID) => PostUpdateFailed(resID);

    private static void PostUpdateFailed(int resID)
    {
        NextResourceServer();
        Post(NotiConst.RES_UPDATE_FAIL, resID);
    }

    private static void PostDownloadFailed(int resID)
    {
        NextResourceServer();
        Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
    }

    /// <summary>Whether the last failure posted was a write to this device (full or read-only storage) rather than
    /// a transfer; the next box says so, once.</summary>
    public bool LastFailureWasWrite { get; private set; }

    /// <summary>A file that came whole but could not be saved: the server is not to blame, so it is kept.</summary>
    private void PostWriteFailed(int resID, string notification, string error, string path)
    {
        Util.LogError("写入资源文件出错! Error " + error + " file " + path);
        LastFailureWasWrite = true;
        Post(notification, resID);
    }

    private string FailureText(string transferText)
    {
        bool write = LastFailureWasWrite;
        LastFailureWasWrite = false;
        return write ? WriteErrorText : transferText;
    }

    private static void NextResourceServer()
    {
        if (AppConst.UpdateURLList.Count == 0)
            return;
        AppConst.UpdateURLTag = (AppConst.UpdateURLTag + 1) % AppConst.UpdateURLList.Count;
        AppConst.UpdateURL = AppConst.UpdateURLList[AppConst.UpdateURLTag];
    }
}
