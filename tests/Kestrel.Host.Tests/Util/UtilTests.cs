using System.Security.Cryptography;
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Utilities;


[Collection(HostTestCollection.Name)]
public class UtilTests
{
    private const string Key = "kS7#qP2vX9mW4tZ!rB6nH3yL8cF5dJ1gA";

    private static IDisposable Deploy(params (string Name, string Value)[] values)
    {
        var before = DeploymentSettings.Current;
        DeploymentSettings.Current = new DeploymentSettings(values.ToDictionary(v => v.Name, v => v.Value));
        return new Restore(() => DeploymentSettings.Current = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void Signing_sorts_the_pairs_and_appends_the_uppercase_digest_of_pairs_and_key()
    {
        using var _ = Deploy(("Key_URLEncrypt", Key));
        string signed = Util.urlSignParam(new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        string expected = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("a=1&b=2&" + Key)));
        Assert.Equal("a=1&b=2&sign=" + expected, signed);

        var withTime = Util.urlUserIdSignParam(new Dictionary<string, string> { ["action"] = "x" });
        Assert.Matches(@"^action=x&time=\d{14}&userid=0&sign=[0-9A-F]{32}$", withTime);
        Assert.Throws<ArgumentException>(() => Util.urlUnLoginSignParam(new Dictionary<string, string> { ["time"] = "1" }));
    }

    [Fact]
    public void Signing_without_a_valid_key_setting_fails_naming_the_setting_but_not_the_value()
    {
        foreach (var bad in new[] { "short", Key + "x", Key[..32] + "\u00e9" })
        {
            using var _ = Deploy(("Key_URLEncrypt", bad));
            var ex = Assert.Throws<InvalidOperationException>(() => Util.urlSignParam(new Dictionary<string, string>()));
            Assert.Contains("Key_URLEncrypt", ex.Message);
            Assert.DoesNotContain(bad, ex.Message);
        }
        using var none = Deploy();
        Assert.Throws<InvalidOperationException>(() => Util.urlSignParam(new Dictionary<string, string>()));
    }

    [Fact]
    public void Digests_agree_across_the_md5_family()
    {
        using var stage = new HostStage();
        const string lower = "0cc175b9c0f1b6a831c399e269772661";
        Assert.All(new[] { Util.md5("a"), Util.GetMD5String("a"), Util.GetMD5("a") }, d => Assert.Equal(lower, d));
        Assert.Equal(lower.ToUpperInvariant(), Util.MD5EncryptPassword("a"));
        Assert.Throws<ArgumentNullException>(() => Util.MD5EncryptPassword(null!));
        Assert.Equal("00ff10", Util.GetbyteToString([0, 255, 16]));

        string file = Path.Combine(stage.DataFolder, "a.txt");
        File.WriteAllText(file, "a");
        Assert.Equal(lower, Util.md5file(file));
        var ex = Assert.ThrowsAny<Exception>(() => Util.md5file(file + ".missing"));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        File.WriteAllBytes(file, new byte[5000]);
        Assert.Equal(4, Util.fileLength(file));
        Assert.StartsWith("fileLength() fail, error:", Assert.ThrowsAny<Exception>(() => Util.fileLength(file + ".missing")).Message);
    }

    [Theory]
    [InlineData(0, "零整")]
    [InlineData(105, "一百零五")]
    [InlineData(10, "一十")]
    [InlineData(100000, "一十万")]
    [InlineData(-105.9, "一百零五")]
    [InlineData(100500000, "一亿零五十万")]
    [InlineData(100000001, "一亿零一")]
    [InlineData(1000000000, "一十亿")]
    [InlineData(9999999999999, "九万九千九百九十九亿九千九百九十九万九千九百九十九")]
    [InlineData(10000000000000, "溢出")]
    [InlineData(99999999999999, "溢出")]
    public void CmycurD_reads_numbers_in_Chinese_words(double number, string words)
    {
        Assert.Equal(words, Util.CmycurD(number));
        Assert.Equal(words, Util.CmycurD(number.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void CmycurD_of_text_that_is_not_a_number_is_empty()
    {
        Assert.Equal("", Util.CmycurD("abc"));
        Assert.Equal("", Util.CmycurD((string)null!));
    }

    [Theory]
    [InlineData("11010519491231002X", true, null)]
    [InlineData("440304199001011233", true, null)]
    [InlineData("440304900101123", true, null)]
    [InlineData("440304199001011234", false, "身份证检验码验证不通过")]
    [InlineData("320102198802301235", false, "身份证生日验证不通过")]
    [InlineData("440304901301123", false, "身份证生日验证不通过")]
    [InlineData("990304199001011233", false, "身份证省份验证不通过")]
    [InlineData("040304199001011233", false, "身份证数字验证不通过")]
    [InlineData("44030419900101123a", false, "身份证数字验证不通过")]
    [InlineData("4403041990010112", false, null)]
    public void ID_card_numbers_are_checked_digit_province_birthday_and_check_code(string id, bool valid, string? message)
    {
        using var stage = new HostStage();
        Assert.Equal(valid, Util.CheckIDCard(id));
        var logged = stage.Logged(LogType.Log).Where(m => m.StartsWith("身份证", StringComparison.Ordinal)).ToList();
        Assert.Equal(message == null ? [] : [message], logged);
    }

    [Theory]
    [InlineData("一二三四五六七八九十", 10, "一二三...")]
    [InlineData("一二三", 10, "一二三")]
    [InlineData("abcdefghijklmnop", 10, "abcdefg...")]
    [InlineData("ab一二三四", 3, "...")]
    [InlineData("", 5, "")]
    public void GetCnEnSubString_cuts_to_a_display_width(string text, int length, string expected)
    {
        Assert.Equal(expected, new Util().GetCnEnSubString(text, length));
    }

    [Fact]
    public void Text_and_byte_conversions()
    {
        using var stage = new HostStage();
        Assert.Equal([0x41, 0, 0x42, 0], Util.UTF8ToUTF16("AB", 4));
        Assert.Equal([0x41, 0], Util.UTF8ToUTF16("ABC", 2));
        Assert.Equal([0x41, 0, 0, 0, 0, 0], Util.UTF8ToUTF16("A", 6));
        Assert.Equal([0x41, 0, 0, 0], Util.UTF8ToUTF16("A"));
        Assert.Equal("hi", Util.ByteArrayToString(Encoding.UTF8.GetBytes("\0 hi \0\0")));
        Assert.Equal("名字", Util.UTF16ByteArrayToString([.. Encoding.Unicode.GetBytes("名字"), 0, 0]));
        Assert.Equal("", Util.ByteArrayUnicodeString(null));
        Assert.Contains("data is null!", stage.Logged(LogType.Warning));
        Assert.Equal([0x61, 0x62, 0, 0], Util.StringToByteArray("ab", 4));
        Assert.Equal(new byte[3], Util.StringToByteArray("", 3));
        Assert.Throws<ArgumentException>(() => Util.StringToUnicodeByteArray("abc", 4));
        Assert.Equal("ab", Util.TrimByteString("  ab\0cd "));
        Assert.Equal([3, 4], Util.GetRidOfFrontBytes([1, 2, 3, 4], 2));
        Assert.Null(Util.GetRidOfFrontBytes([1, 2], 2));
        Assert.Equal([1, 2], Util.GetFrontBytes([1, 2, 3], 2));
        Assert.Null(Util.GetFrontBytes([1], 2));
        Assert.True(Util.isNumberic("0042", out int n));
        Assert.Equal(42, n);
        Assert.False(Util.isNumberic("4 2", out n));
        Assert.Equal(-1, n);
        Assert.Throws<OverflowException>(() => Util.isNumberic("99999999999", out _));
        Assert.True(Util.IsChineseString("中文"));
        Assert.False(Util.IsChineseString("中a"));
        Assert.False(Util.IsChineseString(""));
        Assert.Equal("c", Util.GetFileName("a/b/c.tar.gz"));
        Assert.Equal("42", Util.Uid("game_user_42"));
        Assert.Equal("abc", Util.Uid("abc"));
    }

    [Fact]
    public void Value_conversions_round_half_to_even()
    {
        Assert.Equal(2, Util.Int(2.5));
        Assert.Equal(4, Util.Int(3.5));
        Assert.Equal(-2, Util.Int("-2"));
        Assert.Equal(4L, Util.Long(3.5));
        Assert.Throws<OverflowException>(() => Util.Int(3e10));
        Assert.Equal(1.12f, Util.Float(1.125));
        Assert.Equal(1.38f, Util.Float(1.375));
        Assert.True(Util.IsNaN(double.NaN));
        for (int i = 0; i < 200; i++)
            Assert.InRange(Util.Random(3, 5), 3, 4);
    }

    [Fact]
    public void Image_types_ciphers_and_addresses()
    {
        Assert.Equal("jpeg", Util.GetImageType([0xFF, 0xD8, 0]));
        Assert.Equal("gif", Util.GetImageType("GIF89a..."u8.ToArray()));
        Assert.Equal("png", Util.GetImageType([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]));
        Assert.Equal("bmp", Util.GetImageType("BM"u8.ToArray()));
        Assert.Null(Util.GetImageType([0xFF]));
        Assert.Null(Util.GetImageType("GIF88a"u8.ToArray()));

        var data = Enumerable.Range(0, 50).Select(i => (byte)i).ToArray();
        var copy = (byte[])data.Clone();
        Assert.Same(copy, Util.EncryptData(copy, "k8pzomvhr"));
        Assert.NotEqual(data, copy);
        Assert.Equal(data[9] ^ (byte)'k', copy[9]);
        Util.EncryptData(copy, "k8pzomvhr");
        Assert.Equal(data, copy);
        Assert.Equal(data, Util.EncryptData((byte[])data.Clone(), ""));

        uint ip = Util.IpToInt("1.2.3.4");
        Assert.Equal(1u, ip & 0xFF);
        Assert.Equal(4u, ip >> 24);
        Assert.Throws<FormatException>(() => Util.IpToInt("1.2.3"));
    }

    [Fact]
    public void Bundle_head_is_xored_with_the_key_once_and_restored_by_a_second_pass()
    {
        const string bundleKey = "Kestrel-Bundle-Key1";
        using var _ = Deploy(("BundleKey", bundleKey));
        var small = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        var xored = BundleCipher.XorHead((byte[])small.Clone(), bundleKey)!;
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal((byte)(small[i] ^ bundleKey[i]), xored[i]));

        var big = new byte[1 << 20];
        new Random(7).NextBytes(big);
        var original = (byte[])big.Clone();
        Assert.Same(big, BundleCipher.XorHead(big));
        Assert.NotEqual(original.AsSpan(0, 19).ToArray(), big.AsSpan(0, 19).ToArray());
        Assert.True(original.AsSpan(19).SequenceEqual(big.AsSpan(19)));
        BundleCipher.XorHead(big);
        Assert.Equal(original, big);

        Assert.Empty(BundleCipher.XorHead([], bundleKey)!);
        Assert.Equal(small, BundleCipher.XorHead((byte[])small.Clone(), ""));
        Assert.Null(BundleCipher.XorHead(null, bundleKey));
    }

    [Fact]
    public void Public_address_is_the_first_dotted_quad_of_the_echo_page_and_failures_give_empty_text()
    {
        using var stage = new HostStage();
        using var server = new LoopbackHttpServer { Answer = _ => "<html>your address: 203.0.113.42 (via 10.0.0.1)</html>" };
        Assert.Equal("203.0.113.42", Util.GetPublicIp(server.BaseUrl + "/ip"));
        server.Answer = _ => "no address here";
        Assert.Equal("", Util.GetPublicIp(server.BaseUrl + "/ip"));
        Assert.Contains("no address here", stage.Logged(LogType.Warning));

        Assert.Equal("", Util.GetPublicIp("http://127.0.0.1:1/ip"));
        Assert.Contains(stage.Logged(LogType.Warning), m => m.StartsWith("当前探测URL:http://127.0.0.1:1/ip,错误描述：", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_logged_on_a_worker_thread_reach_the_stage_log()
    {
        using var stage = new HostStage();
        Util.Log("from the main thread");
        var worker = new Thread(() => Util.LogWarning("from a worker"));
        worker.Start();
        worker.Join();
        Assert.Contains("from a worker", stage.Logged(LogType.Warning));
    }

    [Fact]
    public void Deployment_settings_are_read_from_their_file_and_bad_files_name_themselves()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-deploy-").FullName;
        try
        {
            string good = Path.Combine(dir, "deploy.json");
            File.WriteAllText(good, $$"""{ "Key_URLEncrypt": "{{Key}}", "HTTP_URL": "http://127.0.0.1:1" }""");
            var settings = DeploymentSettings.Load(good);
            Assert.Equal(Key, settings.RequireKey("Key_URLEncrypt", 33));
            Assert.Equal("http://127.0.0.1:1", settings.Get("HTTP_URL"));
            Assert.Null(settings.Get("RES_URL"));
            Assert.Contains(good, Assert.Throws<InvalidOperationException>(() => settings.Require("BundleKey")).Message);

            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, "{ \"HTTP_URL\": 5 ");
            Assert.Contains(bad, Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(bad)).Message);
            Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(Path.Combine(dir, "missing.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
