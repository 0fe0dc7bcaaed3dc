/*
 * Checks that animation clips survive the trip from JSON text to a playing scene object. One clip
 * text and one template text serve both main tests: the first parses the clip, writes it out and
 * parses it again, the second packs both texts into a bundle, loads it and lets an instance of the
 * template run. A further set of broken clip texts must each fail with a message that names the
 * file and the JSON path.
 */
using System.Text;

namespace Kestrel.Stage.Tests;

public class ClipFileTests
{
    /// <summary>
    /// The arm moves 10 units over one second, so its X position divided by ten gives the clip time
    /// in seconds. The three events cover no argument, a text argument and a number.
    /// </summary>
    private const string HandClip = """
        { "format": 1, "name": "putcard01", "length": 1, "wrap": "loop",
          "curves": [ { "path": "arm", "property": "PositionX", "keys": [[0, 0], [1, 10]] },
                      { "path": "arm", "property": "Active", "keys": [[0, 1], [0.5, 0]], "stepped": true },
                      { "path": "", "property": "MaterialFloat", "material": "_Lerp", "keys": [[0, 0], [1, 1]] } ],
          "events": [ { "time": 0.25, "function": "PutOutXieZia" }, { "time": 0.5, "function": "Say", "argument": "hi" },
                      { "time": 0.75, "function": "Count", "argument": 3 } ] }
        """;

    /// <summary>
    /// Both components refer to the clip by its asset name, putcard01, which the bundle's manifest
    /// must list for the references to resolve.
    /// </summary>
    private const string HandTemplate = """
        { "format": 1, "root": { "name": "SelfHand", "components": [
            { "type": "ClipPlayer", "fields": { "Clip": { "asset": "putcard01" } } } ],
          "children": [ { "name": "arm" },
            { "name": "Dicese", "components": [ { "type": "Animator", "fields": { "Clips": [ { "asset": "putcard01" } ], "Speed": 1.3 } } ] } ] } }
        """;

    [Fact]
    public void A_clip_file_reads_back_what_was_written()
    {
        var clip = AnimationClipFile.Parse("hand/putcard01.anim", Encoding.UTF8.GetBytes(HandClip));
        // The second parse reads the writer's own output, so the loop below holds the original and
        // the round trip to the same expectations.
        var again = AnimationClipFile.Parse("x.anim", AnimationClipFile.Write(clip));
        foreach (var c in new[] { clip, again })
        {
            Assert.Equal(("putcard01", 1f, WrapMode.Loop), (c.Name, c.Length, c.WrapMode));
            Assert.Equal(5, c.Bindings[0].Curve.Evaluate(0.5f), 4);
            Assert.True(c.Bindings[1].Curve.Stepped);
            Assert.Equal("_Lerp", c.Bindings[2].MaterialProperty);
            Assert.Equal(["PutOutXieZia", "Say", "Count"], c.Events.Select(e => e.Function));
            Assert.Equal("hi", c.Events[1].Argument);
            // The JSON number 3 is expected as the float 3, while the argument above stays a
            // string.
            Assert.Equal(3f, c.Events[2].Argument);
        }
    }

    [Theory]
    [InlineData("""{"wrap":"sometimes"}""", "$.wrap: unknown wrap")]
    [InlineData("""{"curves":[{"path":"a","property":"Colour","keys":[]}]}""", "$.curves[0].property: missing or unknown property")]
    [InlineData("""{"curves":[{"property":"PositionX","keys":[[0,1],[1,"x"]]}]}""", "$.curves[0].keys[1][1]: bad number \"x\"")]
    [InlineData("""{"curves":[{"property":"MaterialFloat","keys":[]}]}""", "$.curves[0].material: a material curve names")]
    [InlineData("""{"events":[{"time":-1,"function":"F"}]}""", "$.events[0].time: time -1 is negative")]
    public void A_bad_clip_file_fails_naming_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<AssetLoadException>(() => AnimationClipFile.Parse("hand/bad.anim", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("hand/bad.anim", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Waits for the load to end, with a limit of 30 seconds so that a stuck load fails the test
    /// instead of hanging the run.
    /// </summary>
    private static void Settle(BundleLoad load) => Assert.True(load.Settled.Wait(TimeSpan.FromSeconds(30)), "bundle load did not end");

    [Fact]
    public void A_bundle_carries_clips_and_its_templates_play_them()
    {
        using var t = new StageTestHost();
        var manifest = new BundleManifest([new("SelfHand", BundleAssetType.Template, "SelfHand.json"), new("putcard01", BundleAssetType.Clip, "anim/putcard01.anim")], main: "SelfHand");
        // The keys here repeat the file paths given in the manifest above, not the asset names.
        var data = BundleWriter.Write(manifest, new Dictionary<string, byte[]>
        {
            ["SelfHand.json"] = Encoding.UTF8.GetBytes(HandTemplate),
            ["anim/putcard01.anim"] = Encoding.UTF8.GetBytes(HandClip),
        });
        var load = Bundle.LoadFromMemoryAsync(data, "hand.stage3d", t.Host.MainThread);
        Settle(load);
        // A frame runs on the host between the end of the load and the first look at its result.
        t.Frame();
        Assert.Null(load.Error);
        var hand = t.Host.Instantiate((Template)load.Bundle!.MainAsset!);
        t.Advance(0.4);
        var player = hand.GetComponent<ClipPlayer>()!;
        Assert.Same(load.Bundle.LoadAsset<AnimationClip>("putcard01"), player.Clip);
        Assert.True(player.IsStatePlaying("putcard01"));
        // After 0.4 s of a slide at 10 units a second the arm should be near 4; the range leaves
        // half a unit for frame stepping.
        Assert.InRange(hand.Transform.Find("arm")!.LocalPosition.X, 3.5f, 4.5f);
        var dice = hand.Transform.Find("Dicese")!.SceneObject.GetComponent<Animator>()!;
        Assert.Equal(("putcard01", 1.3f), (dice.CurrentState?.Name, dice.Speed));
    }
}
