using System.Buffers;
using System.Security.Cryptography;

namespace Kestrel;

/// <summary>
/// Builds the joined file while the parts are still arriving: follows the bytes already written to the part
/// files in file order, appending them to target + ".tmp" and feeding them to the digest, so that when the
/// last part completes only its tail is left to copy and hash. The digest runs on a thread of its own, fed
/// through a few pooled buffers, so reading and writing never hold it up: it bounds the whole download. It only
/// ever reads below a part's <see cref="HttpLoadFile.loadSize"/> (bytes already in the part file), and any
/// trouble simply ends it: the join then does the whole pass itself.
/// </summary>
internal sealed class JoinFollower
{
    private readonly HttpLoadFile[] _parts;
    private readonly string _temp;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private long _joined;
    private byte[]? _digest;

    public JoinFollower(HttpLoadFile[] parts, string temp)
    {
        _parts = parts;
        _temp = temp;
        _thread = new Thread(Run) { IsBackground = true, Name = "Kestrel download join follower" };
    }

    public Thread Thread => _thread;

    public void Start() => _thread.Start();

    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the follower to take in every part; the digest of the file, or null if it gave up.</summary>
    public byte[]? Finish(CancellationToken cancel)
    {
        while (!_thread.Join(50))
        {
            if (cancel.IsCancellationRequested)
            {
                Cancel();
                _thread.Join();
                return null;
            }
        }
        return _digest;
    }

    /// <summary>Bytes written to the temporary file so far.</summary>
    public long Joined => Volatile.Read(ref _joined);

    private void Run()
    {
        var token = _cancel.Token;
        // Reading the parts and writing the joined file go on here; the digest, the slowest step and one
        // that cannot be split, has a thread of its own so that it never waits for the disk.
        var free = new System.Collections.Concurrent.BlockingCollection<byte[]>(Buffers);
        var full = new System.Collections.Concurrent.BlockingCollection<(byte[] Buffer, int Count)>(Buffers);
        for (int i = 0; i < Buffers; i++)
            free.Add(ArrayPool<byte>.Shared.Rent(DownLoadSettings.JoinBufferSize));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var hasher = new Thread(() =>
        {
            foreach (var (buffer, count) in full.GetConsumingEnumerable())
            {
                hash.AppendData(buffer, 0, count);
                free.Add(buffer);
            }
        })
        { IsBackground = true, Name = "Kestrel download join digest" };
        hasher.Start();
        bool whole = false;
        try
        {
            using var output = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            foreach (var part in _parts)
            {
                long length = (long)part.endindex - part.startindex + 1;
                long done = 0;
                FileStream? input = null;
                try
                {
                    while (done < length)
                    {
                        token.ThrowIfCancellationRequested();
                        long available = Math.Min(Volatile.Read(ref part.loadSize), length);
                        if (available <= done || !File.Exists(part.savepath))
                        {
                            // Waits for the part's worker to append more; a stopped part may be resumed later.
                            token.WaitHandle.WaitOne(2);
                            continue;
                        }
                        input ??= new FileStream(part.savepath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0);
                        if (input.Length < available)
                            return; // the part file is not what its worker counted: leave it to the join
                        byte[] buffer = free.Take(token);
                        input.Position = done;
                        int n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, available - done));
                        if (n <= 0)
                        {
                            free.Add(buffer);
                            return;
                        }
                        output.Write(buffer, 0, n);
                        full.Add((buffer, n), token);
                        done += n;
                        Volatile.Write(ref _joined, Volatile.Read(ref _joined) + n);
                    }
                }
                finally
                {
                    input?.Dispose();
                }
            }
            output.Flush();
            whole = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException)
        {
            // The join does the whole pass itself.
        }
        finally
        {
            full.CompleteAdding();
            hasher.Join();
            if (whole)
                _digest = hash.GetHashAndReset();
            while (free.TryTake(out var buffer))
                ArrayPool<byte>.Shared.Return(buffer);
            free.Dispose();
            full.Dispose();
        }
    }

    /// <summary>Buffers between the reader and the digest: enough to ride out a slow write, few enough for the
    /// join's memory bound.</summary>
    private const int Buffers = 4;
}
