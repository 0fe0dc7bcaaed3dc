using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class MyLuaBehaviourTests
{
    [Fact]
    public void The_named_module_gets_its_calls_and_the_own_bundle_gives_copies_until_the_object_goes()
    {
        using var s = new BundleStage(withLua: true);
        string full = s.Write("Game_3/Templates/Shop.stage3d", BundleStage.TemplateBundle("Row", "Price"));
        s.LuaState.DoString("""
            seen = {}
            local function add(t) seen[#seen + 1] = t end
            Shop = {
              Awake = function(o) add("Awake " .. o.Name) end,
              Start = function(...) add("Start " .. select('#', ...)) end,
              OnClick = function(go) add("OnClick " .. (go and go.Name or "self")) end,
            }
            function Bind(b, path, button)
              LuaHelper.GetResManager():EncryptAB(path, function(bundle)
                b:OnInit("Shop", bundle, "shop")
                b:MyAwake()
                b:MyStart()
                local row = b:LoadAsset("Row")
                add("row " .. row.Name .. " " .. tostring(row.Transform:Find("Price") ~= nil))
                add("missing " .. tostring(b:LoadAsset("Nothing")))
                b:AddClick(button, function(go) add("clicked " .. go.Name) end)
                add("twice " .. tostring(pcall(function() b:AddClick(button, function() end) end)))
              end)
            end
            """);
        var owner = s.Button("ShopItem", 300, 300);
        var button = s.Button("Button_Buy", 0, 0);
        var behaviour = owner.AddComponent<MyLuaBehaviour>();
        s.Lua!.CallFunction("Bind", behaviour, full, button);
        s.FramesUntil(() => behaviour.Bundle != null);

        s.Click(new Vector2(10, 10));
        s.Click(new Vector2(310, 310));
        behaviour.OnClickEvent(button);
        var bundle = behaviour.Bundle!;
        s.Host.DestroyImmediate(owner);

        using var seen = (LuaTable)s.LuaState.DoString("return seen")[0]!;
        Assert.Equal(["Awake ShopItem", "Start 0", "row Row true", "missing nil", "twice false", "clicked Button_Buy", "OnClick self", "OnClick Button_Buy"],
            seen.Pairs().Select(p => (string)p.Value!));
        Assert.True(bundle.IsUnloaded);
        Assert.False(UIEventListener.Get(button).Handles(UIEventKind.Click));
        Assert.Contains("~ShopItem was destroy!", s.Stage.Logged(LogType.Log));
    }
}
