/*
 * Drives the Lua-facing UIEvent functions and the UIInputEvent component through a BundleStage
 * with Lua running, and checks what the handlers receive, what is logged and whether function
 * references are given back. The tests load Script, attach handlers from Lua through CallFunction,
 * change the control from C# and read the recorded calls with Log(). Reference counts are compared
 * through Settled: a baseline is taken after a warm-up call, and the count must return to it once
 * the objects are destroyed or the calls refused.
 */
using System.Numerics;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

[Collection(HostTestCollection.Name)]
public class UIEventTests
{
    /// <summary>
    /// rec returns a handler that records its tag and a type=value pair per argument, so rec("x")
    /// called with true adds "x boolean=true"; select('#') counts nil arguments too. Attach numbers
    /// the tags from 1. Log joins the entries with "; " and empties the log, so a second read shows
    /// only newer calls.
    /// </summary>
    private const string Script = """
        log = {}
        function rec(tag) return function(...)
          local parts = { tag }
          for i = 1, select('#', ...) do local v = select(i, ...); parts[#parts + 1] = type(v) .. "=" .. tostring(v) end
          log[#log + 1] = table.concat(parts, " ")
        end end
        function Attach(op, node, times)
          for i = 1, times do UIEvent[op](node, rec(op .. i)) end
        end
        function Log() local s = table.concat(log, "; "); log = {}; return s end

        """;

    /// <summary>
    /// The columns are the operation, whether its control is on the node, how often to attach, and
    /// the expected log. 0.25 is exact in binary, so it prints without a rounding tail, and "105"
    /// must stay a string although it looks like a number.
    /// </summary>
    public static TheoryData<string, bool, int, string> Operations => new()
    {
        { "AddUIToggleValueChange", true, 1, "AddUIToggleValueChange1 boolean=true" },
        { "AddUIToggleValueChange", true, 2, "AddUIToggleValueChange1 boolean=true; AddUIToggleValueChange2 boolean=true" },
        { "AddUIToggleValueChange", false, 1, "" },
        { "AddUISliderOnValueChange", true, 1, "AddUISliderOnValueChange1 number=0.25" },
        { "AddUISliderOnValueChange", true, 2, "AddUISliderOnValueChange1 number=0.25; AddUISliderOnValueChange2 number=0.25" },
        { "AddUISliderOnValueChange", false, 1, "" },
        { "AddUIInputOnValueChange", true, 1, "AddUIInputOnValueChange1 string=105" },
        { "AddUIInputOnValueChange", true, 2, "AddUIInputOnValueChange1 string=105; AddUIInputOnValueChange2 string=105" },
        { "AddUIInputOnValueChange", false, 1, "" },
        { "AddUIInputOnSubmit", true, 1, "AddUIInputOnSubmit1 string=105" },
        { "AddUIInputOnSubmit", true, 2, "AddUIInputOnSubmit1 string=105; AddUIInputOnSubmit2 string=105" },
        { "AddUIInputOnSubmit", false, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_Lua_with_the_controls_value_once_per_attach_and_leaves_a_node_without_the_control_alone(
        string op, bool present, int times, string expected)
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Script);
        var node = s.Test.Create("Node");
        // Each operation name contains just one of the three words, so at most one control is
        // created, and none when present is false.
        var toggle = present && op.Contains("Toggle") ? node.AddComponent<UIToggle>() : null;
        var slider = present && op.Contains("Slider") ? node.AddComponent<UISlider>() : null;
        var input = present && op.Contains("Input") ? node.AddComponent<UIInput>() : null;
        s.Lua!.CallFunction("Attach", op, node.Transform, 0);   // the state keeps the functions it resolved
        int refs = Settled(s);

        s.Lua!.CallFunction("Attach", op, node.Transform, times);
        if (toggle != null)
            toggle.Value = true;
        if (slider != null)
        {
            // Whatever the move to 0 records is thrown away, so only the change to 0.25 is
            // counted.
            slider.Value = 0;
            s.LuaState.DoString("log = {}");
            slider.Value = 0.25f;
        }
        if (input != null)
        {
            input.Value = "105";
            // For the submit operation the text change above must record nothing; its one entry
            // per attach comes from Submit().
            if (op.Contains("Submit"))
                input.Submit();
        }

        Assert.Equal(expected, s.LuaState.DoString("return Log()")[0]);
        Assert.Empty(s.Stage.Logged(LogType.Error));
        // Destroying the node must give back the reference of each attached handler, or the count
        // would stay above the baseline.
        s.Host.DestroyImmediate(node);
        Assert.Equal(refs, Settled(s));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_still_runs()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Script);
        var node = s.Test.Create("Node");
        var toggle = node.AddComponent<UIToggle>();
        // The failing handler is attached before the recording one, so the recorded entry shows
        // that its error did not stop the list.
        s.LuaState.DoString("function AttachBad(node) UIEvent.AddUIToggleValueChange(node, function() error('boom') end) end");
        s.Lua!.CallFunction("AttachBad", node);
        s.Lua.CallFunction("Attach", "AddUIToggleValueChange", node, 1);

        toggle.Value = true;

        Assert.Equal("AddUIToggleValueChange1 boolean=true", s.LuaState.DoString("return Log()")[0]);
        Assert.Contains(s.Stage.Logged(LogType.Error), m => m.StartsWith(UIEvent.TogglePrefix, StringComparison.Ordinal) && m.Contains("boom"));
    }

    [Fact]
    public void A_none_node_or_function_is_logged_with_the_prefix_and_why()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Script);
        var node = s.Test.Create("Node");
        node.AddComponent<UIInput>();
        s.LuaState.DoString("function NoNode() UIEvent.AddUIInputOnValueChange(nil, rec('x')) end");
        s.LuaState.DoString("function NoFunc(node) UIEvent.AddUIInputOnSubmit(node, nil) end");
        // This first round is a warm-up: its messages are cleared and its lasting references are
        // counted in the baseline.
        s.Lua!.CallFunction("NoNode");
        s.Lua.CallFunction("NoFunc", node);
        int refs = Settled(s);
        s.Test.Messages.Clear();

        s.Lua!.CallFunction("NoNode");
        s.Lua.CallFunction("NoFunc", node);

        Assert.Equal(
            [UIEvent.InputChangePrefix + "the node is none", UIEvent.InputSubmitPrefix + "the function is none"],
            s.Stage.Logged(LogType.Error));
        // The function made by rec('x') did reach the refused call, so this shows that a refusal
        // keeps no reference to it.
        Assert.Equal(refs, Settled(s));
    }

    [Fact]
    public void The_input_event_attaches_once_releases_a_replaced_function_and_logs_its_lines()
    {
        using var s = new BundleStage(withLua: true);
        // Each setter is called twice, with different tags for submit, so the log tells a replaced
        // handler from an added one.
        const string Wire = """
            function Wire(c)
              c:SetLuaOnSubmit(rec("submit old"))
              c:SetLuaOnSubmit(rec("submit"))
              c:SetLuaOnChange(rec("change"))
              c:SetLuaOnChange(rec("change"))
            end
            """;
        var obj = s.Test.Create("Bet");
        var box = obj.AddComponent<UIInput>();
        var events = obj.AddComponent<UIInputEvent>();
        s.LuaState.DoString(Script + "\n" + Wire);
        // Running Wire on a spare object that is then destroyed brings the Lua state to its
        // settled size, so the baseline leaves out the handlers but includes what the calls
        // themselves keep.
        var spare = s.Test.Create("Spare");
        spare.AddComponent<UIInput>();
        s.Lua!.CallFunction("Wire", spare.AddComponent<UIInputEvent>());
        s.Host.DestroyImmediate(spare);
        int refs = Settled(s);
        s.Test.Messages.Clear();

        s.Lua!.CallFunction("Wire", events);
        // Four functions were handed over and two stay: one for submit and one for change.
        Assert.Equal(refs + 2, Settled(s));
        box.Value = "50";
        box.Submit();
        events.InputSign();

        // The handlers get no arguments, so the entries are bare tags, and "submit old" is missing
        // because it was replaced.
        Assert.Equal("change; submit", s.LuaState.DoString("return Log()")[0]);
        var lines = s.Stage.Logged(LogType.Log);
        // The line is logged on every call of the setter, including the one that only replaces the
        // function.
        Assert.Equal(2, lines.Count(l => l == "SignInput  AddSubmitEvent"));
        Assert.Equal(2, lines.Count(l => l == "SignInput  AddChangetEvent"));
        Assert.Contains("_sign==>50", lines);
        s.Host.DestroyImmediate(obj);
        Assert.Equal(refs, Settled(s));
    }

    /// <summary>Live Lua references once dropped handles are collected and drained by a frame.</summary>
    internal static int Settled(BundleStage s)
    {
        // The finalizers must finish before the frame runs, because that frame drains the handles
        // they gave up; the other order would leave the count too high.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Test.Frame();
        return s.LuaState.LiveReferences;
    }
}
