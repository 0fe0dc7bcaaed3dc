/*
 * Builds the hall items scene on a headless stage and checks it in two ways: by reading what its
 * entries show once a few frames have run, and by dragging its clipped row with a drive step.
 */
using System.Numerics;
using Kestrel.Desktop.Drive;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Tests;

/// <summary>The hallitems scene headless: the entries' bars after the notices, and the clipped row under a drive's drag.</summary>
public sealed class HallItemsSceneTests : IDisposable
{
    private readonly StageTestHost _stage = new(step: 1.0 / 30);
    private readonly DriveSession _session;

    public HallItemsSceneTests()
    {
        _session = new DriveSession(_stage.Host);
        _stage.Create("HallItems").AddComponent<HallItemsBuilder>();
        // Gives the builder its first frames, so both tests start from a scene that is already
        // filled.
        _stage.Frames(3);
    }

    public void Dispose()
    {
        _session.Dispose();
        _stage.Dispose();
    }

    [Fact]
    public void The_entries_bars_show_their_own_notices_only()
    {
        // Would throw on a repeated game id or an entry without a bar value, so it also checks for
        // those.
        var bars = _stage.Host.FindObjectsOfType<GameSelectItem>().ToDictionary(i => i.GameId, i => i.Bar!.Value);
        Assert.Equal(new Dictionary<int, float> { [901] = 0.75f, [902] = 1, [903] = 0, [904] = 0.5f }, bars);
        var tips = _stage.Host.FindObjectsOfType<UILabel>().Single(l => l.Name == "Tips");
        // The text is 105 written out in Chinese.
        Assert.Equal("一百零五", tips.Text);
    }

    [Fact]
    public void The_clipped_row_dragged_by_the_drive_springs_back_to_where_it_started()
    {
        var list = _stage.Host.FindObjectsOfType<UIScrollView>().Single();
        var start = list.Transform.LocalPosition;
        float farthest = 0;

        // Measures after each frame of the drag, because the row ends where it began and its final
        // position alone would not show that it moved.
        _session.Run(DriveScript.ParseStep($"drag \"Clipped List/{HallItems.DragArea}\" -200 0 0.3"), () =>
        {
            _stage.Frame();
            farthest = MathF.Max(farthest, Vector3.Distance(start, list.Transform.LocalPosition));
        });
        // Three seconds for the row to spring back and settle.
        _stage.Advance(3);

        Assert.True(farthest > 150, $"the drag moved the row ({farthest})");
        Assert.True(Vector3.Distance(start, list.Transform.LocalPosition) < 0.02f, "back where it started");
        Assert.False(list.IsMoving);
    }
}
