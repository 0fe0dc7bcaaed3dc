/*
 * Runs small Lua scripts against live stage objects to show that the host's export list exposes
 * them to scripts. Each test builds a stage, passes an object in as the script's argument, then
 * checks both the returned values and the state on the C# side.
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

        var results = script.Call([root]);

        Assert.Equal(["Child", false], results);
        // Read from the C# object, which proves the script changed the real child and not a copy.
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Scripts_place_wake_and_put_bodies_to_sleep()
    {
        using var stage = new StageTestHost();
        var coin = stage.Create("Coin");
        coin.AddComponent<CylinderCollider>();
        var body = coin.AddComponent<Rigidbody>();
        stage.Frame();
        using var lua = new LuaState(StageExports.StateOptions([]));
        using var script = lua.Compile("""
            local body = ...
            body:SetPose(Vector3.New(1, 5, 2), Quaternion.New(0, 0, 0, 1))
            body:Sleep()
            local kinematic = body.IsKinematic
            body.Velocity = Vector3.New(0, 0, 0)
            return body.Position.y, kinematic
            """, "bodies");

        var results = script.Call([body]);
        stage.Advance(0.5);

        // The whole number 5 comes back from Lua as a long, hence 5L.
        Assert.Equal([5L, false], results);
        // Half a second has been simulated by now. Still asleep at height 5 means that gravity did
        // not move the body and that writing a zero velocity did not wake it.
        Assert.True((bool)lua.Compile("local b = ... return b.IsSleeping", "asleep").Call([body])[0]!);
        Assert.Equal(new Vector3(1, 5, 2), coin.Transform.Position);
    }
}
