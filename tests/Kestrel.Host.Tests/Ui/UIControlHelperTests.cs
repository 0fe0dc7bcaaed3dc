/*
 * Checks helper components that sit beside input boxes, toggles and labels. They cover a length
 * limit, an amount written out in Chinese, page tabs and the assignment of fonts. The input
 * helpers are attached with TemplateEventBinding, which names the handler method, so a changed box
 * value reaches them through the change event. The font test instead depends on the order in which
 * objects are activated.
 */
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

[Collection(HostTestCollection.Name)]
public class UIControlHelperTests
{
    /// <summary>
    /// Puts the box and its limit on one object and binds the change event by method name, so that
    /// InputValueChange runs on each change of the box.
    /// </summary>
    private static (UIInput Box, UIInputSet Limit) LimitedBox(HostStage s)
    {
        var obj = s.Test.Create("Box");
        var box = obj.AddComponent<UIInput>();
        var limit = obj.AddComponent<UIInputSet>();
        TemplateEventBinding.Bind(box, TemplateEventKind.Change, limit, nameof(UIInputSet.InputValueChange));
        return (box, limit);
    }

    /// <summary>
    /// The limit is six characters, not UTF-16 units: "12345😀" takes seven units but counts as six
    /// and is accepted. A change that goes over is refused as a whole, so "ab" plus "cdefg" stays
    /// "ab" instead of being filled up to six.
    /// </summary>
    [Theory]
    [InlineData("123456", "7", "123456")]
    [InlineData("一二三四五", "六", "一二三四五六")]
    [InlineData("一二三四五六", "七", "一二三四五六")]
    [InlineData("12345", "😀", "12345😀")]
    [InlineData("12345😀", "😀", "12345😀")]
    [InlineData("", "abcdefgh", "")]
    [InlineData("ab", "cdefg", "ab")]
    public void The_limit_counts_characters_and_refuses_a_change_over_it_whole(string before, string typed, string after)
    {
        using var s = new HostStage();
        var (box, limit) = LimitedBox(s);
        box.Value = before;
        int changes = 0;
        // Subscribed after the starting value is set, so only changes caused by Insert are
        // counted.
        box.Changed += _ => changes++;

        box.Insert(typed);

        Assert.Equal(after, box.Value);
        Assert.Equal(after, limit.mValue);
        // Refused: the change and the one write-back; accepted: the change alone.
        Assert.Equal(after == before ? 2 : 1, changes);
    }

    /// <summary>
    /// 105 needs a 零 for the empty tens place, 12.5 loses its fraction, and 0 has a form of its
    /// own. 1e400 lies outside the range of a double and counts as no amount, like letters or an
    /// empty box.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "")]
    [InlineData("0", "零整")]
    [InlineData("105", "一百零五")]
    [InlineData("12.5", "一十二")]
    [InlineData("1e400", "")]
    public void The_amount_box_shows_the_amount_in_Chinese_and_nothing_for_what_is_no_amount(string typed, string shown)
    {
        using var s = new HostStage();
        var obj = s.Test.Create("Coin");
        var box = obj.AddComponent<UIInput>();
        var chinese = obj.AddComponent<InputValueToChinese>();
        chinese.LabelTips = s.Test.Create("Tips", obj.Transform).AddComponent<UILabel>();
        chinese.LabelTips.Text = "before";
        TemplateEventBinding.Bind(box, TemplateEventKind.Change, chinese, nameof(InputValueToChinese.InputCoinValueChange));

        // Setting 9 first makes the empty case a real change of value, and gives the label a text
        // that has to be cleared.
        box.Value = "9";
        box.Value = typed;

        Assert.Equal(shown, chinese.LabelTips.Text);
    }

    [Fact]
    public void A_page_tab_reports_its_index_when_switched_on_only_and_owns_its_toggles_change_event()
    {
        using var s = new HostStage();
        var pages = new List<int>();
        var tabs = new List<UIToggle>();
        for (int i = 0; i < 3; i++)
        {
            var obj = s.Test.Create("Tab" + i);
            var toggle = obj.AddComponent<UIToggle>();
            toggle.Group = 4;
            var page = obj.AddComponent<UIPage>();
            // Indexes of 0, 10 and 20 differ from the positions 0, 1 and 2, so the result shows
            // that PageIndex itself is reported.
            page.PageIndex = i * 10;
            page.ShowPage_CallBack = pages.Add;
            tabs.Add(toggle);
        }
        int earlier = 0;
        // Added before the first frame to show that the page takes the toggle's change event over:
        // this handler must never run.
        tabs[1].Changed += _ => earlier++;
        s.Test.Frame();

        tabs[1].Value = true;
        // Switching this tab on also turns the other one off through their shared group. Neither
        // that nor the explicit switch-off below may report a page, which leaves only 10 and 20.
        tabs[2].Value = true;
        tabs[2].Value = false;

        Assert.Equal([10, 20], pages);
        Assert.Equal(0, earlier);
    }

    [Fact]
    public void Fonts_come_from_the_loading_manager_and_by_name_and_a_missing_one_leaves_the_label_and_warns_once()
    {
        using var s = new HostStage(new HostServices { StartsConfiguration = false });
        var font = new Font(new FakeGlyphs(), name: "RyFont");
        try
        {
            var orphan = s.Test.Create("NoLoading");
            // The object is inactive while its fields are filled, so the component starts with
            // InitLabels already set. The same is done for the loading manager and the panel
            // below.
            orphan.SetActive(false);
            var init = orphan.AddComponent<UIFontInit>();
            var kept = s.Test.Create("Kept", orphan.Transform).AddComponent<UILabel>();
            init.InitLabels = [kept];
            orphan.SetActive(true);
            // This part must come before the LoadingManager is created, as it checks what happens
            // when there is no source of fonts: the label is left alone and one warning is logged.
            Assert.Null(kept.Font);
            Assert.Single(s.Logged(LogType.Warning), m => m.Contains("UIFontInit"));

            var loadingObj = s.Test.Create("LoadingManager");
            loadingObj.SetActive(false);
            loadingObj.AddComponent<LoadingManager>().RyFont = font;
            loadingObj.SetActive(true);
            Assert.Same(font, DynamicUILoad.Instance!.GetFont("RyFont"));

            var panel = s.Test.Create("Panel");
            panel.SetActive(false);
            var a = s.Test.Create("A", panel.Transform).AddComponent<UILabel>();
            // The null entry must be passed over without stopping the work on the label before it.
            panel.AddComponent<UIFontInit>().InitLabels = [a, null];
            var named = s.Test.Create("Named", panel.Transform);
            var b = named.AddComponent<UILabel>();
            named.AddComponent<SaveUIName>().mUIResName = "RyFont";
            var unknown = s.Test.Create("Unknown", panel.Transform);
            var c = unknown.AddComponent<UILabel>();
            unknown.AddComponent<SaveUIName>().mUIResName = "NoSuchFont";
            panel.SetActive(true);

            Assert.Same(font, a.Font);
            Assert.Same(font, b.Font);
            Assert.Null(c.Font);
            Assert.Single(s.Logged(LogType.Warning), m => m.Contains("NoSuchFont"));
        }
        finally
        {
            // The test made the font and so disposes it, even when an assertion fails. The stage
            // is disposed only afterwards, when the method ends.
            font.Dispose();
        }
    }

    /// <summary>
    /// Returns a 1 by 1 bitmap for each codepoint, in the order asked for, so that a Font can be
    /// built without a font file.
    /// </summary>
    private sealed class FakeGlyphs : IGlyphRasterizer
    {
        public GlyphBitmap[] Rasterize(int pixelSize, ReadOnlySpan<int> codepoints)
        {
            var glyphs = new GlyphBitmap[codepoints.Length];
            for (int i = 0; i < glyphs.Length; i++)
                glyphs[i] = new GlyphBitmap(codepoints[i], true, 1, 1, 0, 0, pixelSize / 2f, [255]);
            return glyphs;
        }
    }
}
