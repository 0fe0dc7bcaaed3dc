using System.Numerics;
using Kestrel.Desktop.Drive;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The table3d scene on a headless stage: the card peels by the larger part of a drag and falls back on release.</summary>
public class Table3DSceneTests
{
    /// <summary>The scene loaded and running; returns the card's material.</summary>
    private static Material LoadTable(StageTestHost t)
    {
        t.Host.Scenes.Register(Table3D.SceneName, Table3D.Build);
        t.Host.Scenes.LoadScene(Table3D.SceneName);
        t.Frames(2);
        return t.Host.FindObjectsOfType<MeshRenderer>().Single(r => r.Name == "Card").SharedMaterial!;
    }

    [Fact]
    public void Dragging_the_card_peels_it_sideways_or_up_and_releasing_lays_it_flat()
    {
        using var t = new StageTestHost();
        var card = LoadTable(t);
        var camera = t.Host.FindObjectOfType<Camera>()!;
        var centre = camera.WorldToScreenPoint(Table3D.CardCorner + new Vector3(Table3D.CardWidth / 2, 0, Table3D.CardDepth / 2));
        var at = new Vector2(centre.X, centre.Y);

        t.Press(at);
        t.Move(at + new Vector2(0.2f * 1280, 0.05f * 720));
        // A fifth of the screen to the right, times 1.5, peels 3 of the card's 10 units from its right edge.
        Assert.Equal(3, card.GetFloat("_PosX"), 3);
        t.Move(at + new Vector2(0.7f * 1280, 0));
        Assert.Equal(Table3D.MaxPeel, card.GetFloat("_PosX"), 3);
        t.Move(at + new Vector2(0, -0.2f * 720));
        // Now up by more than sideways: the side peel is reset and the near edge lifts, 0.2 x 1.5 x 10 / 1.5.
        Assert.Equal(0, card.GetFloat("_PosX"));
        Assert.Equal(2, card.GetFloat("_PosZ"), 3);
        t.Release(at + new Vector2(0, -0.2f * 720));
        Assert.Equal(0, card.GetFloat("_PosZ"));

        // A press off the card peels nothing.
        t.Press(new Vector2(1200, 700));
        t.Move(new Vector2(1270, 700));
        Assert.Equal(0, card.GetFloat("_PosX"));
        t.Release(new Vector2(1270, 700));
    }

    [Fact]
    public void A_drive_file_drags_the_card_by_its_collider_and_the_card_peels()
    {
        using var t = new StageTestHost();
        var card = LoadTable(t);
        float most = 0;
        t.Host.PhaseStarting += _ => most = Math.Max(most, card.GetFloat("_PosX"));
        using var drive = new DriveSession(t.Host);
        drive.Run(DriveScript.ParseStep("drag Card 256 0 0.5"), t.Frame);
        // A fifth of the screen to the right peels 3 units; the release lays the card flat again.
        Assert.Equal(3, most, 2);
        Assert.Equal(0, card.GetFloat("_PosX"));
    }

    [Fact]
    public void A_stroke_that_holds_at_its_end_shows_the_card_peeled_before_the_release()
    {
        using var t = new StageTestHost();
        var card = LoadTable(t);
        float atRelease = -1;
        t.Host.PhaseStarting += phase =>
        {
            if (phase == FramePhase.Update && t.Host.Input.GetButtonUp(0)) atRelease = card.GetFloat("_PosX");
        };
        using var drive = new DriveSession(t.Host);
        drive.Run(DriveScript.ParseStep("stroke 1 Card @256,0 @256,0"), t.Frame);
        // Still peeled in the frame that releases it (the card reads the release after the hook), flat after.
        Assert.Equal(3, atRelease, 2);
        Assert.Equal(0, card.GetFloat("_PosX"));
        drive.Run(DriveScript.ParseStep("log \"Table3D: card peeled right 3\" 0"), t.Frame);
        Assert.Contains((LogType.Log, "Table3D: card laid flat"), t.Messages);
    }

    [Fact]
    public void Only_a_collider_the_camera_sees_first_is_pressable()
    {
        using var t = new StageTestHost();
        var camera = t.Create("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        SceneObject Box(string name, Vector3 at)
        {
            var box = t.Create(name);
            box.Transform.Position = at;
            box.AddComponent<BoxCollider>();
            return box;
        }
        var front = Box("Front", new Vector3(0, 0, 0));
        var behind = Box("Behind", new Vector3(0, 0, 5));
        var beside = Box("Beside", new Vector3(3, 0, 5));
        var backwards = Box("Backwards", new Vector3(0, 0, -20));
        t.Frame();

        Assert.Equal(new Vector2(640, 360), DriveTargets.PressPoint(front)!.Value);
        Assert.NotNull(DriveTargets.PressPoint(beside));
        Assert.Null(DriveTargets.PressPoint(behind));
        Assert.Null(DriveTargets.PressPoint(backwards));
    }
}
