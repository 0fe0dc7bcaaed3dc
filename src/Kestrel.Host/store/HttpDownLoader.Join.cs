using System.Buffers;
using System.Security.Cryptography;

namespace Kestrel;

public partial class HttpDownLoader
{
    /// <summary>
    /// The join, on a worker: the parts in order in target + ".tmp" (built while they arrived, when the
    /// follower could, else streamed now through one bounded buffer), checked for the length and (when the
    /// server sent one) the MD5, then renamed over the target; the parts and the record go last. A join that
    /// cannot finish keeps the parts and the record, so the next order joins again without downloading; a file
    /// that fails its check is deleted with its parts and record.
    /// </summary>
    private void MergeFile(HttpLoadFile[] parts, CancellationToken cancel)
    {
        string target = _target!;
        var remote = _remote!;
        string temp = target + ".tmp";
        try
        {
            foreach (var part in parts)
                part.Wait(Timeout.InfiniteTimeSpan);
            foreach (var part in parts)
            {
                var info = new FileInfo(part.savepath);
                if (!info.Exists)
                    throw new DownLoadException($"part {part.index} ({part.savepath}) is missing");
                if (info.Length != part.filelength)
                    throw new DownLoadException($"part {part.index} holds {info.Length} bytes of its {part.filelength}");
            }
            long total = 0;
            byte[]? digest = null;
            if (_follower is { } follower)
            {
                digest = follower.Finish(cancel);
                cancel.ThrowIfCancellationRequested();
                total = follower.Joined;
                if (total != remote.Size)
                    digest = null;
            }
            digest ??= JoinPass(parts, temp, cancel, out total);
            string? bad = total != remote.Size ? $"the joined file has {total} bytes, the server said {remote.Size}"
                : remote.Digest != null && !digest.AsSpan().SequenceEqual(remote.Digest)
                    ? $"the joined file's MD5 {Convert.ToHexStringLower(digest)} is not the server's {Convert.ToHexStringLower(remote.Digest)}"
                    : null;
            if (bad != null)
            {
                // Bytes that fail the check are not worth resuming: everything goes, and a retry starts clean.
                DeleteQuietly(temp);
                DeleteQuietly(target);
                foreach (var part in parts)
                    DeleteQuietly(part.savepath);
                DeleteQuietly(InfoPath(target));
                Fail(bad);
                return;
            }
            File.Move(temp, target, overwrite: true);
            foreach (var part in parts)
                DeleteQuietly(part.savepath);
            DeleteQuietly(InfoPath(target));
            Finish(1f);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            DeleteQuietly(temp);
        }
        catch (Exception e)
        {
            DeleteQuietly(temp);
            Fail("the join failed: " + (e is DownLoadException ? e.Message : e.GetType().Name + ": " + e.Message));
        }
    }

    /// <summary>The whole join in one pass: every part in order into the temporary file; its digest.</summary>
    private byte[] JoinPass(HttpLoadFile[] parts, string temp, CancellationToken cancel, out long total)
    {
        total = 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(DownLoadSettings.JoinBufferSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            foreach (var part in parts)
            {
                using (var input = new FileStream(part.savepath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
                {
                    int n;
                    while ((n = input.Read(buffer, 0, DownLoadSettings.JoinBufferSize)) > 0)
                    {
                        cancel.ThrowIfCancellationRequested();
                        hash.AppendData(buffer, 0, n);
                        output.Write(buffer, 0, n);
                        total += n;
                    }
                }
                if (Settings.JoinPause > TimeSpan.Zero && cancel.WaitHandle.WaitOne(Settings.JoinPause))
                    cancel.ThrowIfCancellationRequested();
            }
            output.Flush();
            return hash.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
