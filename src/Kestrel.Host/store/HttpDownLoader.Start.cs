using System.Globalization;

namespace Kestrel;

public partial class HttpDownLoader
{
    /// <summary>
    /// The probe worker: learns the file's length and identity, then resumes the parts on disk when the
    /// resume record vouches for them, or starts anew. A retired set of parts (the file changed) is waited for
    /// first, so no two workers ever write one part file.
    /// </summary>
    private void ProbeAndStart(HttpLoadFile[]? retired)
    {
        var order = ldata!;
        string target = _target!;
        try
        {
            if (retired != null)
            {
                foreach (var part in retired)
                    part.Wait(TimeSpan.FromSeconds(30));
                var old = _follower;
                if (old != null && old.Thread.IsAlive)
                    old.Thread.Join(TimeSpan.FromSeconds(30));
            }
            var remote = RemoteFile.Probe(order.url, Settings.Timeout, _cancel.Token);
            if (_destroyed)
                return;
            string? folder = Path.GetDirectoryName(target);
            if (folder != null && !Directory.Exists(folder))
            {
                Fail($"the folder {folder} does not exist");
                return;
            }
            lock (_lock)
            {
                if (_finished)
                    return;
                _remote = remote;
                if (remote.Size == 0)
                {
                    WriteEmpty(target, remote);
                    return;
                }
                string infopath = InfoPath(target);
                var record = ReadRecord(infopath, target, remote);
                if (record is { } r)
                    CreateParts(r.threadCount, remote, target);
                else
                    StartDownLoadNew(remote, order.threadCount, infopath);
            }
        }
        catch (Exception e) when (_destroyed)
        {
            _ = e;
        }
        catch (Exception e)
        {
            Fail(e is DownLoadException ? e.Message : e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The resume record when it vouches for the parts on disk: whole, for this target, with a sane part
    /// count, and naming the file the probe just described. Anything else counts as no record.
    /// </summary>
    private MyDownloadFileInfo? ReadRecord(string infopath, string target, RemoteFile remote)
    {
        if (!File.Exists(infopath))
            return null;
        byte[] bytes;
        var info = new FileInfo(infopath);
        if (info.Length > 3 * (ushort.MaxValue + 2) + 8)
        {
            _log?.LogWarning($"HttpDownLoader: {infopath} is too long to be a download record; starting anew");
            return null;
        }
        bytes = File.ReadAllBytes(infopath);
        var record = Struct_Transform.TryBytesToStruct(bytes);
        string? why = record switch
        {
            null => "is damaged",
            { savePath: var p } when p != target => $"belongs to another target ({p})",
            { threadCount: < 1 or > DownLoadSettings.MaxParts } r => $"names {r.threadCount} parts",
            { threadCount: var n } when n > remote.Size => $"names {n} parts for {remote.Size} bytes",
            { size: var n } when n != remote.Size => $"is for {n} bytes, the server has {remote.Size}",
            { version: var v } when v != remote.Identity => "is for another version of the file",
            _ => null,
        };
        if (why == null)
            return record;
        _log?.Log($"HttpDownLoader: {infopath} {why}; starting anew");
        return null;
    }

    /// <summary>
    /// A fresh download: every part file of the target goes (bytes without a record that vouches for them
    /// are not trusted), a new record is written atomically, and the parts start from zero.
    /// </summary>
    public void StartDownLoadNew(RemoteFile remote, int threadCount, string infopath)
    {
        string target = _target!;
        DeleteParts(target);
        DeleteQuietly(target + ".tmp");
        int parts = Math.Min(threadCount, remote.Size);
        var record = new MyDownloadFileInfo
        {
            threadCount = parts,
            size = remote.Size,
            savePath = target,
            version = remote.Identity,
            downloadpath = ldata!.url,
        };
        AtomicFile.WriteAllBytes(infopath, Struct_Transform.StructToBytes(record), flushToDisk: false);
        CreateParts(parts, remote, target);
    }

    /// <summary>Ranges of size / count bytes, the last taking the rest; each started as soon as it is made.</summary>
    private void CreateParts(int count, RemoteFile remote, string target)
    {
        int c = remote.Size / count;
        var parts = new List<HttpLoadFile>(count);
        for (int i = 0; i < count; i++)
        {
            parts.Add(new HttpLoadFile
            {
                uri = ldata!.url,
                savepath = PartPath(target, i),
                startindex = i * c,
                endindex = i == count - 1 ? remote.Size - 1 : (i + 1) * c - 1,
                pressFunc = pressFunc,
                totalSize = remote.Size,
                ifRange = remote.IfRange,
                index = i,
                settings = Settings,
                log = _log,
                progress = 0,
                loadSize = 0,
            });
        }
        // Under the lock, so a part that reports at once sees the whole list.
        httpObjList = parts;
        _allParts.AddRange(parts);
        // Only with a digest: the digest then checks what the follower built, end to end.
        _follower = remote.Digest != null ? new JoinFollower(parts.ToArray(), target + ".tmp") : null;
        foreach (var part in parts)
            part.Start();
        _follower?.Start();
    }

    /// <summary>An empty file needs no request: the target is made empty (after the digest check).</summary>
    private void WriteEmpty(string target, RemoteFile remote)
    {
        if (remote.Digest != null && !remote.Digest.AsSpan().SequenceEqual(System.Security.Cryptography.MD5.HashData(ReadOnlySpan<byte>.Empty)))
        {
            Fail("the server sends 0 bytes whose digest is not its Content-MD5");
            return;
        }
        DeleteParts(target);
        AtomicFile.WriteAllBytes(target, ReadOnlySpan<byte>.Empty, flushToDisk: false);
        DeleteQuietly(InfoPath(target));
        Finish(1f);
    }

    /// <summary>Deletes target + ".dd" + any number, whoever left them.</summary>
    private static void DeleteParts(string target)
    {
        string? folder = Path.GetDirectoryName(target);
        if (folder == null || !Directory.Exists(folder))
            return;
        string prefix = Path.GetFileName(target) + ".dd";
        foreach (string file in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            string suffix = Path.GetFileName(file)[prefix.Length..];
            if (suffix.Length > 0 && suffix.Length <= 9 && suffix.All(char.IsAsciiDigit)
                && int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                File.Delete(file);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next order replaces or deletes it.
        }
    }
}
