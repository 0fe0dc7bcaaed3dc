using System.Buffers;
using System.Security.Cryptography;

namespace Kestrel;

/// <summary>
/// Builds the joined file while the parts are still arriving: follows the bytes already written to the part
/// files in file order, appending them to target + ".tmp" and feeding them to the digest, so that when the
/// last part completes only its tail is left to copy and hash. Writing and hashing a block overlap. It only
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
        byte[] a = ArrayPool<byte>.Shared.Rent(DownLoadSettings.JoinBufferSize);
        byte[] b = ArrayPool<byte>.Shared.Rent(DownLoadSettings.JoinBufferSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using var output = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            Task pending = Task.CompletedTask;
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
                        input.Position = done;
                        int n = input.Read(a, 0, (int)Math.Min(a.Length, available - done));
                        if (n <= 0)
                            return;
                        pending.GetAwaiter().GetResult();
                        pending = output.WriteAsync(a.AsMemory(0, n), token).AsTask();
                        hash.AppendData(a, 0, n);
                        done += n;
                        Volatile.Write(ref _joined, Volatile.Read(ref _joined) + n);
                        (a, b) = (b, a);
                    }
                }
                finally
                {
                    input?.Dispose();
                }
            }
            pending.GetAwaiter().GetResult();
            output.Flush();
            _digest = hash.GetHashAndReset();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException)
        {
            // The join does the whole pass itself.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(a);
            ArrayPool<byte>.Shared.Return(b);
        }
    }
}
