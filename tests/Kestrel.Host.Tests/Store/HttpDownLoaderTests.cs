using System.Net;
using System.Net.Sockets;

namespace Kestrel.Host.Tests.Store;

[Collection(HostTestCollection.Name)]
public sealed class HttpDownLoaderTests : IAsyncLifetime
{
    // 2 parts of this: 0-49999 and 50000-100000.
    private const int Size = 100_001, Half = 50_000;
    private DownloadRig _rig = null!;

    public async Task InitializeAsync() => _rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Downloads_resume_and_verify(string name) => Table[name](_rig);

    private static readonly Dictionary<string, Action<DownloadRig>> Table = new()
    {
        ["clean"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 1);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            var values = rig.Download(url, target, 2);
            Assert.Equal(1f, values[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertGets(rig, 3);
            AssertOnly(rig, "game.apk");
        },
        ["resume after each cut: only missing bytes are asked, a complete part asks nothing"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 2);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            // (bytes in part 0, bytes in part 1, requests): null is no part file at all.
            (int? P0, int? P1, int Gets)[] states =
            [
                (0, 20_000, 3), (null, 1, 3), (Half, 123, 2), (17, Size - Half, 2), (Half, Size - Half, 1),
            ];
            foreach (var (p0, p1, gets) in states)
            {
                rig.WriteRecord(target, 2, Size, DownloadRig.Base64Md5(src));
                if (p0 is int a)
                    File.WriteAllBytes(target + ".dd0", src[..a]);
                if (p1 is int b)
                    File.WriteAllBytes(target + ".dd1", src[Half..(Half + b)]);
                // A join cut short leaves its temporary file; the next one overwrites it.
                File.WriteAllBytes(target + ".tmp", [1, 2, 3]);
                int before = rig.Gets;
                Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
                Assert.Equal(src, File.ReadAllBytes(target));
                AssertGets(rig, before + gets);
                AssertOnly(rig, "game.apk");
            }
        },
        ["a real cut fails, and the next order resumes it"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 3);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            // A cut answer ends in a reset, which would lose the probe's headers too: the cut is armed once the
            // (delayed) probe has taken its own faults.
            rig.Res.Delay = TimeSpan.FromMilliseconds(200);
            rig.Res.Times = 1;
            rig.Server.Log.Line += line =>
            {
                if (line.StartsWith("fault: delaying", StringComparison.Ordinal))
                {
                    rig.Res.Clear();
                    rig.Res.CutAfterBytes = 10_000;
                }
            };
            Assert.Equal(-1f, rig.Download(url, target, 2)[^1]);
            // The reset after the cut may also drop the last bytes the client had not read yet.
            Assert.InRange(new FileInfo(target + ".dd0").Length, 0, 10_000);
            Assert.InRange(new FileInfo(target + ".dd1").Length, 0, 10_000);
            Assert.True(File.Exists(target + ".inf"));
            Assert.False(File.Exists(target));
            rig.Res.Clear();
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
        },
        ["a changed Content-MD5 discards the parts"] = rig =>
        {
            var old = DownloadRig.Bytes(Size, 4);
            var src = DownloadRig.Bytes(Size, 5);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            rig.WriteRecord(target, 2, Size, DownloadRig.Base64Md5(old));
            File.WriteAllBytes(target + ".dd0", old[..Half]);
            File.WriteAllBytes(target + ".dd1", old[Half..(Half + 9)]);
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertGets(rig, 3);
        },
        ["without Content-MD5 the ETag decides: a changed one of equal length starts anew, the same one resumes"] = rig =>
        {
            rig.Res.NoContentMd5 = true;
            var old = DownloadRig.Bytes(Size, 6);
            var src = DownloadRig.Bytes(Size, 7);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            rig.WriteRecord(target, 2, Size, DownloadRig.ETag(old));
            File.WriteAllBytes(target + ".dd0", old[..Half]);
            File.WriteAllBytes(target + ".dd1", old[Half..(Half + 100)]);
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertGets(rig, 3);

            File.Delete(target);
            rig.WriteRecord(target, 2, Size, DownloadRig.ETag(src));
            File.WriteAllBytes(target + ".dd0", src[..Half]);
            File.WriteAllBytes(target + ".dd1", src[Half..(Half + 100)]);
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertGets(rig, 5);
        },
        ["a server that ignores Range fails after one new probe, and writes nothing into the parts"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 8);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            rig.Res.IgnoreRange = true;
            Assert.Equal(-1f, rig.Download(url, target, 2)[^1]);
            Assert.True(rig.Errors().Any(e => e.Contains("ignores ranges", StringComparison.Ordinal)), string.Join("\n", rig.Stage.AllLogged()));
            Assert.False(File.Exists(target));
            Assert.Equal(0, new FileInfo(target + ".dd0").Length + new FileInfo(target + ".dd1").Length);
            Assert.Single(rig.Stage.AllLogged(), l => l.Contains("starting over from a new probe", StringComparison.Ordinal));
        },
        ["a whole answer once starts over from a new probe and succeeds"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 9);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            rig.Res.IgnoreRange = true;
            rig.Res.Times = 2; // the probe and one range
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
        },
        ["416 for the ranges (the file shrank): one new probe, then -1"] = rig =>
        {
            int probes = 0;
            using var server = new RawHttpServer(head =>
            {
                if (!head.StartsWith("GET ", StringComparison.Ordinal))
                    return ""; // a connection a stopped part opened and left unused
                if (head.Contains("Range:", StringComparison.OrdinalIgnoreCase))
                    return Raw("HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */10\r\nContent-Length: 0");
                Interlocked.Increment(ref probes);
                return Raw("HTTP/1.1 200 OK\r\nContent-Length: 100001");
            });
            string target = rig.Target();
            Assert.Equal(-1f, rig.Download(server.Url, target, 2)[^1]);
            Assert.True(probes == 2, probes + "\n" + string.Join("\n", rig.Stage.AllLogged()));
            Assert.Contains(rig.Errors(), e => e.Contains("was answered 416", StringComparison.Ordinal));
            Assert.False(File.Exists(target));
        },
        ["a corrupted byte fails and removes everything; a retry is clean"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 10);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            rig.Res.CorruptAt = 7;
            Assert.Equal(-1f, rig.Download(url, target, 2)[^1]);
            Assert.Contains(rig.Errors(), e => e.Contains("MD5", StringComparison.Ordinal));
            AssertOnly(rig);
            rig.Res.Clear();
            int before = rig.Gets;
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertGets(rig, before + 3);
        },
        ["parts without a record are not trusted"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 11);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            File.WriteAllBytes(target + ".dd0", DownloadRig.Bytes(Half, 99));
            File.WriteAllBytes(target + ".dd1", DownloadRig.Bytes(10, 98));
            File.WriteAllBytes(target + ".dd7", [7]);
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertOnly(rig, "game.apk");
        },
        ["an overlong part starts over, a complete one is kept"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 12);
            string url = rig.Serve("game.apk", src), target = rig.Target();
            rig.WriteRecord(target, 2, Size, DownloadRig.Base64Md5(src));
            File.WriteAllBytes(target + ".dd0", [.. src[..Half], 1, 2, 3]);
            File.WriteAllBytes(target + ".dd1", src[Half..]);
            Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
            Assert.Equal(src, File.ReadAllBytes(target));
            AssertGets(rig, 2);
        },
        ["damaged and foreign records count as none and touch nothing else"] = rig =>
        {
            var src = DownloadRig.Bytes(Size, 13);
            string url = rig.Serve("game.apk", src), target = rig.Target(), other = rig.Target("other.apk");
            File.WriteAllBytes(other + ".dd0", [4, 5, 6]);
            File.WriteAllBytes(other + ".inf", [1]);
            Action[] records =
            [
                () => File.WriteAllBytes(target + ".inf", DownloadRig.Bytes(40, 14)),
                () => File.WriteAllBytes(target + ".inf", File.ReadAllBytes(target + ".inf")[..^1]),
                () => rig.WriteRecord(target, 2, Size, DownloadRig.Base64Md5(src), savePath: other),
                () => rig.WriteRecord(target, 99, Size, DownloadRig.Base64Md5(src)),
                () => rig.WriteRecord(target, 2, Size + 1, DownloadRig.Base64Md5(src)),
            ];
            foreach (var write in records)
            {
                File.Delete(target);
                rig.WriteRecord(target, 2, Size, DownloadRig.Base64Md5(src));
                write();
                File.WriteAllBytes(target + ".dd0", DownloadRig.Bytes(Half, 15));
                Assert.Equal(1f, rig.Download(url, target, 2)[^1]);
                Assert.Equal(src, File.ReadAllBytes(target));
                Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(other + ".dd0"));
                Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(other + ".inf"));
            }
        },
        ["sizes 0, 1, 1001 in 2 parts and 5 in 8"] = rig =>
        {
            (int Size, int Parts, (int, int)[] Ranges)[] sizes =
            [
                (0, 2, []), (1, 2, [(0, 0)]), (1001, 2, [(0, 499), (500, 1000)]), (5, 8, [(0, 0), (1, 1), (2, 2), (3, 3), (4, 4)]),
            ];
            foreach (var (size, parts, ranges) in sizes)
            {
                var src = DownloadRig.Bytes(size, size);
                string url = rig.Serve($"f{size}.bin", src), target = rig.Target($"f{size}.bin");
                int before = rig.Gets;
                var run = rig.Start(url, target, parts);
                Assert.Equal(1f, rig.Finish(run)[^1]);
                Assert.Equal(src, File.ReadAllBytes(target));
                Assert.Equal(ranges, run.Loader.httpObjList.Select(p => (p.startindex, p.endindex)));
                AssertGets(rig, before + 1 + ranges.Length);
            }
            AssertOnly(rig, "f0.bin", "f1.bin", "f1001.bin", "f5.bin");
        },
    };

    public static TheoryData<string> BadInputs => new(BadInput.Keys);

    /// <summary>Each gives -1 and an error line naming the cause, and keeps what a resume can use.</summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_with_its_cause(string name)
    {
        var (arrange, cause) = BadInput[name];
        string target = _rig.Target();
        _rig.WriteRecord(target, 2, Size, "kept");
        File.WriteAllBytes(target + ".dd0", [1, 2, 3]);
        var (url, parts, disposable) = arrange(_rig);
        using (disposable)
        {
            Assert.Equal(-1f, _rig.Download(url, target, parts)[^1]);
        }
        Assert.True(_rig.Errors().Any(e => e.Contains(cause, StringComparison.Ordinal)), string.Join("\n", _rig.Errors()));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target + ".dd0"));
        Assert.True(File.Exists(target + ".inf"));
    }

    private static string Raw(string head, string body = "") => head + "\r\nConnection: close\r\n\r\n" + body;

    private static readonly Dictionary<string, (Func<DownloadRig, (string Url, int Parts, IDisposable? Server)> Arrange, string Cause)> BadInput = new()
    {
        ["refused"] = (rig =>
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return ($"http://127.0.0.1:{port}/game.apk", 2, null);
        }, "the probe of"),
        ["stalled"] = (rig =>
        {
            rig.Res.Stall = true;
            return (rig.Serve("game.apk", [1, 2]), 2, null);
        }, "had no answer within 2000 ms"),
        ["404"] = (rig => (rig.Server.ResourceUrl + "/none.apk", 2, null), "answered 404"),
        ["no Content-Length"] = (rig => Server(Raw("HTTP/1.1 200 OK", "abc")), "has no Content-Length"),
        ["Content-Length too big"] = (rig => Server(Raw("HTTP/1.1 200 OK\r\nContent-Length: 3000000000")), "not a length from 0 to 2147483647"),
        ["Content-Length not a number"] = (rig => Server(Raw("HTTP/1.1 200 OK\r\nContent-Length: ten")), "is not a length"),
        ["not http"] = (rig => ("ftp://127.0.0.1/game.apk", 2, null), "is not an http or https url"),
        ["no parts"] = (rig => (rig.Serve("game.apk", [1]), 0, null), "0 parts asked"),
        ["too many parts"] = (rig => (rig.Serve("game.apk", [1]), 17, null), "17 parts asked"),
    };

    private static (string, int, IDisposable?) Server(string answer)
    {
        var server = new RawHttpServer(_ => answer);
        return (server.Url, 2, server);
    }


    [Fact]
    public void A_second_order_for_a_target_under_way_fails_and_the_first_goes_on()
    {
        var src = DownloadRig.Bytes(Size, 20);
        string url = _rig.Serve("game.apk", src), target = _rig.Target();
        _rig.Res.Delay = TimeSpan.FromMilliseconds(300);
        var first = _rig.Start(url, target, 2);
        var second = _rig.Start(url, target, 2);
        Assert.Equal(-1f, _rig.Finish(second)[^1]);
        Assert.Contains(_rig.Errors(), e => e.Contains("another download of this file is under way", StringComparison.Ordinal));
        Assert.Equal(1f, _rig.Finish(first)[^1]);
        Assert.Equal(src, File.ReadAllBytes(target));
    }

    [Fact]
    public void The_missing_folder_fails_the_order()
    {
        string url = _rig.Serve("game.apk", [1, 2, 3]);
        Assert.Equal(-1f, _rig.Download(url, Path.Combine(_rig.Folder, "none", "game.apk"), 2)[^1]);
        Assert.Contains(_rig.Errors(), e => e.Contains("does not exist", StringComparison.Ordinal));
    }

    private static void AssertGets(DownloadRig rig, int expected)
    {
        // The server logs a request when it has ended, which may be just after the client has moved on.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (rig.Gets < expected && DateTime.UtcNow < until)
            Thread.Sleep(5);
        Thread.Sleep(50);
        Assert.Equal(expected, rig.Gets);
    }

    /// <summary>The download folder holds exactly these files (no part, record or temporary file).</summary>
    private static void AssertOnly(DownloadRig rig, params string[] names) =>
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(rig.Folder).Select(Path.GetFileName).Where(n => !n!.StartsWith("other.apk", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
}
