/*
 * Checks the settings store: values by type, saving through a temp file, and recovery from a
 * damaged file. A test gets its own temp folder, and the log's messages are collected so that
 * warnings and errors can be counted. Saving and then opening a second store on the same path is
 * how the tests see what reached the disk. Failures are forced through two hooks of the store,
 * WrapTempStream and BeforeReplace, or by writing damaged bytes over the file.
 */
using System.Text;

namespace Kestrel.Stage.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrel-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Message, LogType Type)> _messages = new();
    private readonly StageLog _log;

    public SettingsTests()
    {
        _log = new StageLog { ConsoleOutput = false };
        _log.MessageReceived += (m, _, type) => _messages.Add((m, type));
    }

    public void Dispose()
    {
        // The host test opens no store here, so the folder may not exist, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    private string FilePath => Path.Combine(_dir, "settings.kv");
    private Settings Open() => new(FilePath, _log);

    /// <summary>
    /// Passes bytes on to inner until failAfter is reached, then throws as a full disk would,
    /// leaving a partly written file.
    /// </summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With failAfter 30 and a first write of 100 bytes, 30 reach inner, _written becomes
            // 100 and the exception follows. Counting the whole buffer keeps room at 0 for later
            // writes.
            int room = Math.Max(0, failAfter - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            if (_written > failAfter)
                throw new IOException("disk full (simulated)");
        }
    }

    [Fact]
    public void Values_round_trip_by_type()
    {
        var s = Open();
        s.SetInt("coins", -12345);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("nan", float.NaN);
        s.SetString("nick", "张三 \"quoted\"\n line");
        s.SetString("empty", "");
        s.SetInt("retyped", 1);
        // A key has one value of one type: this replaces the integer, so GetInt below gives its
        // default 7, not 1.
        s.SetString("retyped", "now text");
        Assert.True(s.Save());

        var r = Open();
        Assert.Equal(-12345, r.GetInt("coins"));
        Assert.Equal(0.1f, r.GetFloat("volume"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.Equal("张三 \"quoted\"\n line", r.GetString("nick"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("now text", r.GetString("retyped"));
        Assert.Equal(7, r.GetInt("retyped", 7)); // another type reads as the default
        Assert.Equal("none", r.GetString("missing", "none"));

        r.DeleteKey("coins");
        Assert.False(r.HasKey("coins"));
        r.DeleteAll();
        Assert.Equal(0, r.Count);
        Assert.Empty(_messages);
    }

    [Theory]
    [InlineData(0)]     // nothing of the new file written
    [InlineData(30)]    // inside the header
    [InlineData(120)]   // inside the body
    [InlineData(-1)]    // complete temp file, failure just before the rename
    public void A_failed_save_leaves_the_old_content_and_no_temp_file(int failAfter)
    {
        var s = Open();
        s.SetString("k", "old");
        Assert.True(s.Save());

        // The 200 characters make the body long enough for the 120-byte case. With the header as
        // WithValidHeader builds it and a three-digit body length, the header takes 19 + 3 + 1 +
        // 64 + 1 = 88 bytes, so 30 falls inside it and 120 beyond.
        s.SetString("k", "new " + new string('x', 200));
        if (failAfter >= 0)
            s.WrapTempStream = inner => new FailingStream(inner, failAfter);
        else
            s.BeforeReplace = () => throw new IOException("power cut (simulated)");
        Assert.False(s.Save());

        Assert.Equal("old", Open().GetString("k"));
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Single(_messages, m => m.Type == LogType.Error);

        // The same store can save again once the fault is removed: the failed attempt did not lose
        // the new value.
        s.WrapTempStream = null;
        s.BeforeReplace = null;
        Assert.True(s.Save());
        Assert.StartsWith("new ", Open().GetString("k"));
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped", "garbage", "empty", "oversized-length", "bad-json" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_gives_an_empty_store_and_one_warning(string damage)
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetString("b", "two");
        Assert.True(s.Save());
        var bytes = File.ReadAllBytes(FilePath);
        int bodyStart = Array.IndexOf(bytes, (byte)'\n') + 1;
        // The cases damage different parts. Truncation breaks the stated length; the flipped byte
        // keeps the length but not the hash; 99999999999 does not fit an int; the last case has a
        // correct length and hash but text where a number belongs.
        byte[] damaged = damage switch
        {
            "truncated" => bytes[..^5],
            "flipped" => Flip(bytes, bodyStart + 3),
            "garbage" => Encoding.UTF8.GetBytes("not a settings file at all\n{}"),
            "empty" => Array.Empty<byte>(),
            "oversized-length" => Encoding.ASCII.GetBytes("kestrel-settings 1 99999999999 00\n{}"),
            _ => WithValidHeader("{\"int\":{\"a\":\"x\"},\"float\":{},\"text\":{}}"),
        };
        File.WriteAllBytes(FilePath, damaged);

        var r = Open();
        Assert.Equal(0, r.Count);
        Assert.Single(_messages);
        Assert.Equal(LogType.Warning, _messages[0].Type);
        // The damaged bytes are kept aside unchanged, so a later save does not lose them.
        Assert.Equal(damaged, File.ReadAllBytes(r.DamagedCopyPath));

        // The store works again afterwards.
        r.SetInt("c", 3);
        Assert.True(r.Save());
        Assert.Equal(3, Open().GetInt("c"));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// Gives the body its true length in bytes and its SHA-256 in lower-case hex, so that loading
    /// gets past the header and fails on the content.
    /// </summary>
    private static byte[] WithValidHeader(string body)
    {
        var b = Encoding.UTF8.GetBytes(body);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(b));
        return Encoding.ASCII.GetBytes($"kestrel-settings 1 {b.Length} {hash}\n").Concat(b).ToArray();
    }

    [Fact]
    public void The_host_keeps_settings_in_its_persistent_folder()
    {
        using var t = new StageTestHost();
        t.Host.Settings.SetInt("x", 5);
        Assert.True(t.Host.Settings.Save());
        Assert.Equal(Path.Combine(t.Host.Paths.PersistentDataPath, "settings.kv"), t.Host.Settings.FilePath);
        Assert.Equal(5, new Settings(t.Host.Settings.FilePath, _log).GetInt("x"));
    }

    [Fact]
    public void Text_is_stored_as_utf8_so_a_large_chinese_store_still_loads()
    {
        var s = Open();
        s.SetString("history", new string('张', 3_000_000));
        s.SetString("mixed", "牌局 😀 <&> \u0041");
        Assert.True(s.Save());
        // 3,000,000 characters at three UTF-8 bytes make 9,000,000; written as six-byte JSON
        // escapes they would make 18,000,000 and miss the range.
        Assert.InRange(new FileInfo(FilePath).Length, 9_000_000, 9_100_000);

        var r = Open();
        Assert.Equal(3_000_000, r.GetString("history").Length);
        Assert.Equal("牌局 😀 <&> \u0041", r.GetString("mixed"));
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_store_over_the_load_limit_is_refused_and_the_old_file_kept()
    {
        var s = Open();
        s.SetString("k", "old");
        Assert.True(s.Save());
        byte[] before = File.ReadAllBytes(FilePath);

        // The value alone fills the limit, so the header and JSON around it push the file over.
        s.SetString("k", new string('x', Settings.MaxFileBytes));
        Assert.False(s.Save());
        Assert.Single(_messages, m => m.Type == LogType.Error && m.Message.Contains("over the limit"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Equal("old", Open().GetString("k"));
    }

    [Theory]
    [InlineData("key", "lone \\ud800 high")]
    [InlineData("key", "lone \\udc00 low")]
    [InlineData("\\ud83d", "value")]
    public void Keys_and_texts_that_are_not_valid_utf16_are_refused(string key, string value)
    {
        // Unescaped here: xunit would turn a lone surrogate in the data itself into U+FFFD.
        key = System.Text.RegularExpressions.Regex.Unescape(key);
        value = System.Text.RegularExpressions.Regex.Unescape(value);
        var s = Open();
        Assert.Throws<ArgumentException>(() => s.SetString(key, value));
        // In the third case the key itself is invalid, so the other setter must refuse it too.
        if (key != "key")
            Assert.Throws<ArgumentException>(() => s.SetInt(key, 1));
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void Temp_files_of_a_killed_save_are_removed_when_the_store_is_opened()
    {
        var s = Open();
        s.SetInt("a", 1);
        Assert.True(s.Save());
        // Written after the save, so it is the next Open that has to remove it. The name matches
        // the store's temp pattern; unrelated.tmp shares just the extension and must stay.
        string leftover = Path.Combine(_dir, $".settings.kv.{Guid.NewGuid():N}.tmp");
        string other = Path.Combine(_dir, "unrelated.tmp");
        File.WriteAllText(leftover, "half a save");
        File.WriteAllText(other, "not ours");

        Assert.Equal(1, Open().GetInt("a"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(other));
    }
}
