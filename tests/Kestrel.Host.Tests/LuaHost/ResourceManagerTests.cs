/*
 * Exercises the resource manager against real bundle files in a BundleStage, which supplies the
 * app data folder, the frame loop and the captured log. A test writes a bundle, requests it by
 * relative path and steps frames until the callback has run, because a first read is answered on a
 * later frame. Loaded bundles and the assets taken from them are held separately, so the tests
 * check GetPack for the former and FilesOpened for whether a request went back to disk. A fresh
 * stage in each test keeps cache and counter from carrying over.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class ResourceManagerTests
{
    [Fact]
    public void Requests_for_one_bundle_share_one_read_and_later_ones_come_from_the_cache()
    {
        using var s = new BundleStage();
        // Write returns the full path, which is both the notification name observed below and the
        // key that GetPack expects.
        string full = s.Write("Templates/HallPanel.stage3d", BundleStage.TemplateBundle("HallPanel", "Button"));
        var posted = new List<object?>();
        NotifacitionCenter.getInstance().registerObserver(full, args => posted.AddRange(args!));

        var copies = new List<SceneObject?>();
        s.Resources.LoadSceneObjectRes("Templates/HallPanel", copies.Add, false);
        // The same bundle is asked for with and without its extension while the first read is
        // still pending. Both spellings must resolve to one full path, or FilesOpened would be 2
        // and the observer would be posted two loads.
        s.Resources.LoadSceneObjectRes("Templates/HallPanel.stage3d", copies.Add, false);
        s.FramesUntil(() => copies.Count == 2);

        Assert.Equal(1, s.Resources.FilesOpened);
        Assert.IsType<BundleLoad>(Assert.Single(posted));
        // Each caller owns its own copy of the template, so changing or destroying one leaves the
        // other intact.
        Assert.NotSame(copies[0], copies[1]);
        Assert.All(copies, c => Assert.NotNull(c!.Transform.Find("Button")));
        Assert.NotNull(s.Resources.GetPack(full));

        // Served in the same call, without touching the file.
        s.Resources.LoadSceneObjectRes("Templates/HallPanel", copies.Add, false);
        Assert.Equal(3, copies.Count);

        // UnloadAB drops the bundle but keeps the asset loaded from it. That is why the next
        // request is still answered within the call and FilesOpened stays at 1.
        s.Resources.UnloadAB("Templates/HallPanel");
        Assert.Null(s.Resources.GetPack(full));
        s.Resources.LoadSceneObjectRes("Templates/HallPanel", copies.Add, false);
        Assert.Equal(4, copies.Count);
        Assert.Equal(1, s.Resources.FilesOpened);

        // DeleteAB forgets the asset as well, so the following request has to read the file again:
        // the count stays at 4 right after the call and reaches 5 only after some frames.
        s.Resources.DeleteAB("Templates/HallPanel");
        s.Resources.LoadSceneObjectRes("Templates/HallPanel", copies.Add, true);
        Assert.Equal(4, copies.Count);
        s.FramesUntil(() => copies.Count == 5);
        Assert.Equal(2, s.Resources.FilesOpened);
        Assert.Null(s.Resources.GetPack(full));   // isUnload: the bundle went, the copy stays whole
        Assert.NotNull(copies[4]!.Transform.Find("Button"));
    }

    [Fact]
    public void Paths_get_the_bundle_extension_once_below_the_app_data_folder()
    {
        using var s = new BundleStage();
        // The expected path is joined without a separator, so AppData has to end in one. Neither
        // the texture nor the audio type changes the extension here.
        Assert.Equal(s.AppData + "Game_5/Templates/Chip.stage3d", s.Resources.BuildPath("Game_5/Templates/Chip", ResType.texture));
        Assert.Equal(s.AppData + "a.stage3d", s.Resources.BuildPath("a.stage3d", ResType.audio));
    }

    [Fact]
    public void Textures_are_handed_over_themselves_and_a_template_request_of_a_texture_bundle_gets_none()
    {
        using var s = new BundleStage();
        // The asset is named bg like the file, since a request looks up the asset by the file name
        // without its extension.
        var manifest = new BundleManifest([new BundleAssetEntry("bg", BundleAssetType.Texture, "bg.png")]);
        var png = ImageCodec.EncodePng(new Image(2, 2));
        s.Write("Textures/bg.stage3d", BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["bg.png"] = png }));

        Texture? texture = null;
        bool got = false;
        s.Resources.LoadTextureRes("Textures/bg", t => { texture = t; got = true; }, false);
        s.FramesUntil(() => got);
        Assert.Equal(2, texture!.Width);

        // The cached asset is a texture; a caller asking for a template is answered with none.
        SceneObject? copy = null;
        // The flag tells an answer of null apart from no answer at all. No frame is stepped before
        // the assert, because the cached asset is answered inside the call.
        bool answered = false;
        s.Resources.LoadSceneObjectRes("Textures/bg", c => { copy = c; answered = true; }, false);
        Assert.True(answered);
        Assert.Null(copy);
    }

    /// <summary>
    /// Each case holds a label, a function that prepares the file and returns its full path, and a
    /// text the log must contain. The path is built by a function because the app data folder is
    /// known only once the test has created its stage.
    /// </summary>
    public static TheoryData<string, Func<BundleStage, string>, string> BadBundles => new()
    {
        { "missing file", s => s.AppData + "Templates/NonePanel.stage3d", "no such bundle file" },
        { "damaged bundle", s => s.Write("Templates/NonePanel.stage3d", "not a bundle at all, just bytes"u8.ToArray()), "EncryptAB" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bundle_that_cannot_be_opened_answers_no_one_and_is_tried_again_on_the_next_request(string _, Func<BundleStage, string> make, string logged)
    {
        using var s = new BundleStage();
        string full = make(s);
        var answers = new List<SceneObject?>();
        s.Resources.LoadSceneObjectRes("Templates/NonePanel", answers.Add, false);
        // A second request joins the pending read, so the failure has to release both waiting
        // callers and not just the first.
        s.Resources.LoadSceneObjectRes("Templates/NonePanel", answers.Add, false);
        s.FramesUntil(() => s.Logged(LogType.Error, "EncryptAB " + full + " failed"));
        Assert.True(s.Logged(LogType.Error, logged));
        // A few more frames give a late callback the chance to show up before the list is checked
        // for being empty.
        s.Test.Frames(3);
        Assert.Empty(answers);
        Assert.Null(s.Resources.GetPack(full));

        // Once the file is right, a new request reads it (it is not stuck behind the failed load).
        s.Write("Templates/NonePanel.stage3d", BundleStage.TemplateBundle("NonePanel"));
        s.Resources.LoadSceneObjectRes("Templates/NonePanel", answers.Add, false);
        s.FramesUntil(() => answers.Count == 1);
        Assert.Equal("NonePanel", answers[0]!.Name);
    }

    [Fact]
    public void A_bundle_without_the_asset_named_after_the_file_answers_none_and_a_failing_caller_does_not_stop_the_next()
    {
        using var s = new BundleStage();
        // The bundle opens correctly but its only template has another name than the file. Unlike
        // an unreadable bundle, this case does call back, with null.
        s.Write("Templates/ShopPanel.stage3d", BundleStage.TemplateBundle("SomethingElse"));
        var answers = new List<SceneObject?>();
        // The throwing callback is queued first, so the second one being reached shows that its
        // exception is caught and logged per caller.
        s.Resources.LoadSceneObjectRes("Templates/ShopPanel", _ => throw new InvalidOperationException("caller broke"), false);
        s.Resources.LoadSceneObjectRes("Templates/ShopPanel", answers.Add, false);
        s.FramesUntil(() => answers.Count == 1);
        Assert.Null(answers[0]);
        Assert.True(s.Logged(LogType.Error, "has no Template named ShopPanel"));
        Assert.True(s.Logged(LogType.Error, "caller broke"));
    }

    [Fact]
    public void EncryptAB_passes_the_bundle_and_the_caches_keep_the_first_entry()
    {
        using var s = new BundleStage();
        string full = s.Write("Game_7/Templates/Table.stage3d", BundleStage.TemplateBundle("Table"));
        var bundles = new List<Bundle?>();
        s.Resources.EncryptAB(full, bundles.Add);
        s.Resources.EncryptAB(full, bundles.Add);
        s.FramesUntil(() => bundles.Count == 2);
        Assert.Equal(2, s.Resources.FilesOpened);   // EncryptAB itself does not share or cache

        s.Resources.AddBundleCache(full, bundles[0]!);
        // Adding under a key already in use leaves the first bundle in place, so the one later
        // unloaded by DeleteAllAB is bundles[0].
        s.Resources.AddBundleCache(full, bundles[1]!);
        Assert.Same(bundles[0], s.Resources.GetPack(full));

        s.Resources.DeleteAllAB();
        Assert.Null(s.Resources.GetPack(full));
        Assert.True(bundles[0]!.IsUnloaded);
    }

    [Fact]
    public void Initialize_adopts_the_two_shared_views_then_starts_the_scripts()
    {
        using var s = new BundleStage();
        // The LoadingManager has to exist before Initialize runs, as that is where the two loaded
        // views are stored.
        var loading = s.Stage.GameManagerObject.AddComponent<LoadingManager>();
        s.Write("Templates/LoadingTips.stage3d", BundleStage.TemplateBundle("LoadingTips", "Label_Loading"));
        s.Write("Templates/ReLoaderTips.stage3d", BundleStage.TemplateBundle("ReLoaderTips", "Label_Tips", "Label_Time"));
        int started = 0;

        s.Resources.Initialize(() => started++);
        s.FramesUntil(() => started == 1);

        Assert.NotNull(loading.LoadingTipsUI!.Transform.Find("Label_Loading"));
        Assert.NotNull(loading.ReLoaderTipsUI!.Transform.Find("Label_Time"));
        Assert.False(loading.LoadingTipsUI.ActiveSelf);
        // The bundle is released once its view has been copied, while the copy keeps its children
        // and stays hidden until it is needed.
        Assert.Null(s.Resources.GetPack(s.AppData + "Templates/LoadingTips.stage3d"));
    }

    [Fact]
    public void Initialize_starts_the_scripts_even_without_the_views_and_destroying_the_loader_unloads_every_bundle()
    {
        using var s = new BundleStage();
        int started = 0;
        // Neither view file has been written, so both loads fail. The start callback must still
        // run exactly once, or a missing view would keep the scripts from starting.
        s.Resources.Initialize(() => started++);
        s.FramesUntil(() => started == 1);
        Assert.True(s.Logged(LogType.Error, "LoadingTips.stage3d failed"));

        string full = s.Write("Templates/HallPanel.stage3d", BundleStage.TemplateBundle("HallPanel"));
        SceneObject? copy = null;
        s.Resources.LoadSceneObjectRes("Templates/HallPanel", c => copy = c, false);
        s.FramesUntil(() => copy != null);
        // The bundle is fetched before the loader is destroyed, so that its unloaded state can
        // still be inspected afterwards.
        var bundle = s.Resources.GetPack(full)!;

        s.Host.DestroyImmediate(s.Resources);
        Assert.True(bundle.IsUnloaded);
        Assert.Contains("~ResourceManager was destroy!", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void CheckExtendExists_names_the_first_extension_found_or_logs_the_miss()
    {
        using var s = new BundleStage();
        // The trailing slash is trimmed because the name starts with one. The random name keeps
        // the check from meeting a file left by another run.
        string dir = AppContext.BaseDirectory.TrimEnd('/');
        string name = "/check-" + Guid.NewGuid().ToString("N");
        File.WriteAllText(dir + name + ".json", "{}");
        try
        {
            // A leading Assets is replaced by the program's base directory. The .png candidate
            // comes first and does not exist, so the search moves on and returns .json.
            Assert.Equal(".json", s.Resources.CheckExtendExists("Assets" + name, [".png", ".json"]));
            Assert.Equal("", s.Resources.CheckExtendExists(name, [".png"]));
            Assert.True(s.Logged(LogType.Error, "无目标文件，或文件后缀不在配置中 resPath " + name));
        }
        finally
        {
            // The file lies in the program's own folder and not in the stage's, so it has to be
            // deleted here even when an assert fails.
            File.Delete(dir + name + ".json");
        }
    }
}
