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

    /// <summary>Requests sent ahead of the file being written. The request slots keep as many of them on the wire as
    /// they allow and start the next as each ends, between frames too, so at 30 frames a second the update is not
    /// paced by the frame: each frame writes whatever arrived, in list order.</summary>
    private const int DownloadsAhead = 256;

    /// <summary>Listed bytes sent ahead at most, so a list of large files does not sit in memory at once.</summary>
    private const long BytesAhead = 32L * 1024 * 1024;

    public Routine OnUpdateRes(int resID) => StartRoutine(UpdateRes(resID));

    private WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = MaxUpdateFileBytes;
        return request.Send(Host.MainThread);
    }

    /// <param name="force">compare every file with the server's list even when the versions match (a reload of
    /// scripts repacked in place); <paramref name="written"/> collects the names of the files replaced.</param>
    private IEnumerator UpdateRes(int resID, bool force = false, List<string>? written = null)
    {
        int installed = GetLoaclResVersionCode(resID);
        int server = force ? installed : GetServerResVersionCode(resID);
        Util.Log("OnUpdateRes resID " + resID + " localResCode " + installed + " serverResCode " + server);
        string folder = GetResLocalUrl(resID);
        // The hall keeps its last version that started until a new one has started once.
        LastKnownGood? keep = null;
        if (resID == HallResID && installed >= 0)
        {
            keep = LastKnownGood.For(folder);
            if (keep.Refused >= 0 && keep.Refused == server && installed != server)
            {
                Util.LogWarning("OnUpdateRes resID " + resID + ": version " + server + " failed to start and was rolled back; staying on " + installed + " until the server's version moves on");
                server = installed;
                keep = null;
            }
            else if (keep.Refused >= 0 && keep.Refused != server)
                keep.ForgetRefusal();
        }
        if (installed == server && !force)
        {
            // Current by its version; still, what is on disk must be what the list says (a file deleted or cut
            // by hand, an entry that failed to extract). Only a package that is whole skips the server.
            if (InstalledIsWhole(folder, GetLocalFiles(resID)))
            {
                SaveLocalResVersionIfChanged(resID, server);
                Post(NotiConst.RES_UPDATE_COMPLETE, resID);
                yield break;
            }
            Util.LogWarning("OnUpdateRes resID " + resID + ": installed files differ from files.txt, repairing");
        }
        string stamp = CacheBuster();
        string webBase = GetResWebUrl(resID);
        string listUrl = webBase + "files.txt?v=" + stamp;
        var listRequest = WebRequest.Get(listUrl).Send(Host.MainThread);
        yield return listRequest;
        string? listError = listRequest.IsSuccess ? ResponseCheck.Incomplete(listRequest) : listRequest.Error;
        if (listError != null)
        {
            Util.Log("下载资源失败 " + listError + " url " + listUrl);
            PostUpdateFailed(resID);
            yield break;
        }
        string serverList = listRequest.Text;
        List<FilesListLine> lines;
        try
        {
            lines = FilesListLine.ParseAll(serverList);
        }
        catch (FormatException ex)
        {
            Util.Log("下载资源失败 " + ex.Message + " url " + listUrl);
            PostUpdateFailed(resID);
            yield break;
        }
        var keys = FilesListSignature.AcceptedKeys();
        string? signatureText = null;
        if (keys.Count > 0)
        {
            string sigUrl = webBase + FilesListSignature.FileName + "?v=" + stamp;
            var sigRequest = WebRequest.Get(sigUrl).Send(Host.MainThread);
            yield return sigRequest;
            string? refused = sigRequest.IsSuccess
                ? FilesListSignature.Check(listRequest.Bytes, sigRequest.Text, keys)
                : FilesListSignature.FileName + ": " + sigRequest.Error;
            if (refused != null)
            {
                Util.LogError("files.txt signature refused: " + refused + " url " + listUrl);
                PostUpdateFailed(resID, UpdateFailure.Signature);
                yield break;
            }
            signatureText = sigRequest.Text;
        }
        var installedFiles = InstalledFiles.Load(folder);
        var queue = new List<(string Url, string Path, FilesListLine Line)>();
        try
        {
            Directory.CreateDirectory(folder);
            Util.Log("远程版本号文件个数=>" + lines.Count);
            Util.Log("本地版本号文件个数=>" + FilesListLine.Lines(GetLocalFiles(resID)).Count());
            foreach (var line in lines)
            {
                if (installedFiles.IsWhole(line))
                    continue;
                string path = folder + line.Name;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                queue.Add((webBase + line.Name + "?v=" + stamp, path, line));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            installedFiles.Save();
            Util.Log("写入资源文件出错! " + ex.Message + " folder " + folder);
            PostUpdateFailed(resID, UpdateFailure.Write);
            yield break;
        }
        if (keep != null && installed != server)
        {
            try
            {
                keep.BeginUpdate(installed, server);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The update goes on without a way back rather than not at all.
                Util.LogWarning("OnUpdateRes: the installed version cannot be kept aside: " + ex.Message);
                keep = null;
            }
        }
        else
            keep = null;
        Post(NotiConst.RES_UPDATE_BEGIN, resID, queue.Count, 0);
        // A few requests run ahead so the files arrive back to back; they are still written, counted and
        // failed strictly in list order, one after another.
        var inFlight = new Queue<WebRequest>();
        int next = 0;
        long bytesAhead = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            // The file to write next is always sent; others while the window has room.
            while (next < queue.Count && next < i + DownloadsAhead && (next == i || bytesAhead + queue[next].Line.Size <= BytesAhead))
            {
                bytesAhead += queue[next].Line.Size;
                inFlight.Enqueue(Fetch(queue[next++].Url));
            }
            var request = inFlight.Dequeue();
            bytesAhead -= queue[i].Line.Size;
            if (!request.IsDone)
                yield return request;
            var item = queue[i];
            var failure = UpdateFailure.Download;
            string? error = request.IsSuccess ? CheckDownload(request.Bytes, item.Line) : request.Error;
            if (error == null)
            {
                try
                {
                    // Written beside the old file and moved over it: a stop or a full disk leaves the old
                    // version whole, never a hole. The flush to disk is kept for the list and version files.
                    keep?.BeforeWrite(item.Line.Name);
                    AtomicFile.WriteAllBytes(item.Path, request.Bytes, flushToDisk: false);
                    installedFiles.Written(item.Line);
                    written?.Add(item.Line.Name);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    error = ex.Message;
                    failure = UpdateFailure.Write;
                    TryDelete(item.Path + ".tmp");
                }
            }
            if (error != null)
            {
                foreach (var pending in inFlight)
                    pending.Abort();
                installedFiles.Save();
                Util.Log((failure == UpdateFailure.Write ? "写入资源文件出错! " + error + " filename " + item.Path : "下载资源失败 " + error + " filename " + item.Url));
                PostUpdateFailed(resID, failure);
                yield break;
            }
            Post(NotiConst.RES_UPDATE_ING, resID, item.Line.Size);
        }
        yield return Wait.EndOfFrame;
        Util.Log("更新完成");
        installedFiles.Save();
        try
        {
            if (signatureText != null)
                AtomicFile.WriteAllText(folder + FilesListSignature.FileName, signatureText);
            if (GetLocalFiles(resID) != serverList)
                SaveLocalFiles(resID, serverList);
            SaveLocalResVersionIfChanged(resID, server);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.Log("写入资源文件出错! " + ex.Message + " folder " + folder);
            PostUpdateFailed(resID, UpdateFailure.Write);
            yield break;
        }
        Post(NotiConst.RES_UPDATE_COMPLETE, resID);
    }

    /// <summary>Whether every file of the local list is installed as listed; a list that does not parse is not whole.</summary>
    private static bool InstalledIsWhole(string folder, string localList)
    {
        var keys = FilesListSignature.AcceptedKeys();
        if (keys.Count > 0 && !LocalListIsSigned(folder, keys))
            return false;
        List<FilesListLine> lines;
        try
        {
            lines = FilesListLine.ParseAll(localList);
        }
        catch (FormatException)
        {
            return false;
        }
        if (lines.Count == 0)
            return true;
        var installed = InstalledFiles.Load(folder);
        bool whole = lines.All(installed.IsWhole);
        installed.Save();
        return whole;
    }

    /// <summary>The kept list is trusted only with the signature it was accepted with (a list that came in a
    /// zip has none, so the first start after an install asks the server for the signed one).</summary>
    private static bool LocalListIsSigned(string folder, IReadOnlyList<byte[]> keys)
    {
        try
        {
            string sig = folder + FilesListSignature.FileName;
            string list = folder + "files.txt";
            return File.Exists(sig) && File.Exists(list)
                && FilesListSignature.Check(File.ReadAllBytes(list), File.ReadAllText(sig), keys) == null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A current package's version is left alone, so a start with nothing to do writes nothing.</summary>
    private void SaveLocalResVersionIfChanged(int resID, int code)
    {
        string path = GetResLocalUrl(resID) + "ResVersion.txt";
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() == code.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable: written again below.
        }
        SaveLocalResVersion(resID, code);
    }

    /// <summary>A file whose bytes do not match the size and digest the list gives is a failed download,
    /// not a file to keep: the scripts among them are run as they are.</summary>
    private static string? CheckDownload(byte[] bytes, FilesListLine line)
    {
        if (line.Size > 0 && bytes.LongLength != line.Size)
            return $"{line.Name}: {bytes.LongLength} bytes, not the listed {line.Size}";
        string actual = Convert.ToHexStringLower(MD5.HashData(bytes));
        return string.Equals(actual, line.Digest, StringComparison.OrdinalIgnoreCase) ? null : $"{line.Name}: digest {actual} is not the listed {line.Digest}";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning(path + " cannot be removed: " + ex.Message);
        }
    }

    private static void Post(string name, params object?[] args) => NotifacitionCenter.getInstance().postNotification(name, args);

    /// <summary>Reports the failure and moves to the next resource server, so a retry uses it.</summary>
    public void OnUpdateFailed(int resID) => PostUpdateFailed(resID);

    /// <summary>What the last failed update or download failed on.</summary>
    internal UpdateFailure LastFailure { get; private set; }

    private void PostUpdateFailed(int resID, UpdateFailure why = UpdateFailure.Download)
    {
        Failed(resID, why);
        Post(NotiConst.RES_UPDATE_FAIL, resID);
    }

    private void PostDownloadFailed(int resID, UpdateFailure why = UpdateFailure.Download)
    {
        Failed(resID, why);
        Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
    }

    /// <summary>A write that failed is this device's storage, not the server: the retry stays on the same server.</summary>
    private void Failed(int resID, UpdateFailure why)
    {
        LastFailure = why;
        if (resID == HallResID)
            _hallFailure = why;
        if (why != UpdateFailure.Write)
            NextResourceServer();
    }

    private static void NextResourceServer()
    {
        if (AppConst.UpdateURLList.Count == 0)
            return;
        AppConst.UpdateURLTag = (AppConst.UpdateURLTag + 1) % AppConst.UpdateURLList.Count;
        AppConst.UpdateURL = AppConst.UpdateURLList[AppConst.UpdateURLTag];
    }
}
