/*
 * Tests the order in which a font is looked for: the environment override, the default path, then
 * fontconfig's answer. Environment, file system and fontconfig are passed in as functions, so the
 * results do not depend on the fonts of the machine.
 */
using Kestrel.Stage;

namespace Kestrel.Stage.Tests.Graphics;

public class FontLocatorTests
{
    private const string Default = "/fonts/default.ttc";

    /// <summary>
    /// Row one has the default present too, so the override must win; row two does the same for the
    /// default against fontconfig. A blank override counts as unset.
    /// </summary>
    [Theory]
    // override, files that exist, fontconfig answer, expected path, expected source
    [InlineData("/x/mine.ttf", "/x/mine.ttf|" + Default, "/fc/zh.ttf", "/x/mine.ttf", "KESTREL_FONT")]
    [InlineData(null, Default + "|/fc/zh.ttf", "/fc/zh.ttf", Default, "fonts-wqy-microhei")]
    [InlineData("  ", Default, null, Default, "fonts-wqy-microhei")]
    [InlineData(null, "/fc/zh.otf", "/fc/zh.otf", "/fc/zh.otf", "fc-match")]
    public void FindsTheFontInOrder(string? env, string existing, string? fc, string path, string source)
    {
        var files = existing.Split('|').ToHashSet();
        var found = FontLocator.Locate(k => k == FontLocator.EnvironmentVariable ? env : null, files.Contains, () => fc, Default);
        Assert.Equal(new FontLocation(path, source), found);
    }

    [Theory]
    [InlineData("/x/gone.ttf", "KESTREL_FONT=/x/gone.ttf")]
    [InlineData(null, "fonts-wqy-microhei")]
    public void NamesWhatIsMissing(string? env, string expected)
    {
        // fontconfig answering with something that is not a font file (or not there) does not count.
        var e = Assert.Throws<FontNotFoundException>(() =>
            FontLocator.Locate(_ => env, f => f == "/fc/DejaVu.pcf", () => "/fc/DejaVu.pcf", Default));
        // A missing override is named with its path rather than passed over in silence; without
        // one, the message names the font package.
        Assert.Contains(expected, e.Message);
    }
}
