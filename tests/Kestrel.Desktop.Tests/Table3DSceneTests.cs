using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The table3d scene on a headless stage: the card peels by the larger part of a drag and falls back on release.</summary>
public class Table3DSceneTests
{
    [Fact]
    public void Dragging_the_card_peels_it_sideways_or_up_and_releasing_lays_it_flat()
    {
        using var t = new StageTestHost();
        t.Host.Scenes.Register(Table3D.SceneName, Table3D.Build);
        t.Host.Scenes.LoadScene(Table3D.SceneName);
        t.Frames(2);
        var camera = t.Host.FindObjectOfType<Camera>()!;
        var card = t.Host.FindObjectsOfType<MeshRenderer>().Single(r => r.Name == "Card").SharedMaterial!;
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
}
