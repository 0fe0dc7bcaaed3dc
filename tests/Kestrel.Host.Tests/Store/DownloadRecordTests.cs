namespace Kestrel.Host.Tests.Store;

public class DownloadRecordTests
{
    private static readonly MyDownloadFileInfo Sample = new()
    {
        threadCount = 2,
        size = 1001,
        savePath = "/d/游戏.apk",
        version = "1001",
        downloadpath = "http://h/x",
    };

    // Written out by hand: counts are bytes of UTF-8, not characters (the two Chinese characters are 6 bytes).
    private static readonly byte[] SampleBytes = Convert.FromHexString(
        "02000000" + "E9030000" +
        "0D00" + "2F642F" + "E6B8B8E6888F" + "2E61706B" +
        "0400" + "31303031" +
        "0A00" + "687474703A2F2F682F78");

    [Fact]
    public void The_record_is_written_and_read_byte_for_byte()
    {
        Assert.Equal(SampleBytes, Struct_Transform.StructToBytes(Sample));
        var back = Struct_Transform.BytesToStruct(SampleBytes);
        Assert.Equal(Sample, back);
    }

    [Fact]
    public void Short_overlong_and_non_utf8_records_are_refused()
    {
        for (int length = 0; length < SampleBytes.Length; length++)
            Assert.Throws<InvalidDataException>(() => Struct_Transform.BytesToStruct(SampleBytes[..length]));
        Assert.Throws<InvalidDataException>(() => Struct_Transform.BytesToStruct([.. SampleBytes, 0]));
        byte[] badUtf8 = (byte[])SampleBytes.Clone();
        badUtf8[13] = 0xFF;
        Assert.Null(Struct_Transform.TryBytesToStruct(badUtf8));
    }

    [Fact]
    public void A_string_past_65535_bytes_cannot_be_written()
    {
        var wide = Sample with { };
        wide.version = new string('a', 65_535);
        Assert.Equal(65_535, Struct_Transform.BytesToStruct(Struct_Transform.StructToBytes(wide)).version.Length);
        wide.version = new string('a', 65_536);
        Assert.Throws<ArgumentException>(() => Struct_Transform.StructToBytes(wide));
    }
}
