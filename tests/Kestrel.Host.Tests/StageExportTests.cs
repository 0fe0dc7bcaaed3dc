/*
 * Passes a stage object to a compiled Lua chunk in a state built from StageExports.StateOptions,
 * then checks both the values the script returns and the changes it made to the C# objects.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests;

public class StageExportTests
{
    [Fact]
    public void Scripts_drive_stage_objects_through_the_host_export_list()
    {
        using var stage = new StageTestHost();
        var root = stage.Create("Root");
        var child = stage.Create("Child", root.Transform);
        using var lua = new LuaState(StageExports.StateOptions([]));
        using var script = lua.Compile("""
            local obj = ...
            local found = obj.Transform:Find("Child")
            found.LocalPosition = Vector3.New(1, 2, 3)
            obj:SetActive(false)
            return found.SceneObject.Name, obj.ActiveSelf
            """, "stage");

        // The root arrives as the chunk's vararg, which the script's first line stores in obj.
        var results = script.Call([root]);

        Assert.Equal(["Child", false], results);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.False(root.ActiveSelf);
    }
}
