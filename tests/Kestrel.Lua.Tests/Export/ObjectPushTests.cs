/*
 * Tests how host objects travel in typed Lua calls and how they are mapped to ids. One test checks
 * identity and stack balance when calls succeed and fail, one empties a cache slot by hand to
 * imitate a half-finished collection, and one runs ObjectIdMap beside a Dictionary and compares
 * them after each step. The first two use CallProbe objects whose results and Total show which
 * calls arrived.
 */
using Kestrel.Lua.Tests.Runtime;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Tests.Export;

/// <summary>Typed calls that carry host objects, and the object-to-id map behind every object push.</summary>
public class ObjectPushTests
{
    [Fact]
    public void Typed_calls_keep_identity_and_leave_the_stack_as_they_found_it()
    {
        using var lua = TestStates.New();
        lua.DoString("""
            function same(a, b, c) return rawequal(a, c) and not rawequal(a, b) end
            function boom(obj, n) error('no ' .. n) end
            function add(obj, a) return obj:Add(a, 1) end
            """);
        var p = new CallProbe();
        var q = new CallProbe();
        IntPtr L = lua.Handle;
        int top = lua_gettop(L);
        // p goes in as first and third argument and must arrive as one userdata, while q must
        // arrive as another.
        Assert.True(lua.GetFunction("same")!.Invoke<CallProbe, CallProbe, CallProbe, bool>(p, q, p));
        Assert.Equal(3, lua.GetFunction("add")!.Invoke<CallProbe, int, int>(p, 2));
        lua.GetFunction("add")!.Call(q, 4);
        Assert.Equal(5, q.Total);
        // Failing calls are part of the balance check: the error value has to leave the stack as
        // well, or the final lua_gettop would differ from top.
        var ex = Assert.Throws<LuaScriptException>(() => lua.GetFunction("boom")!.Call(p, 7));
        Assert.Contains("no 7", ex.LuaMessage);
        Assert.Throws<LuaScriptException>(() => lua.GetFunction("boom")!.Invoke<CallProbe, int, int>(p, 8));
        lua.GetFunction("same")!.Call<CallProbe?, int, CallProbe>(null, 1, p);
        Assert.Equal(top, lua_gettop(L));
    }

    [Fact]
    public void An_entry_the_weak_table_dropped_before_its_finalizer_ran_is_recreated()
    {
        using var lua = TestStates.New();
        lua.DoString("function use(obj) return obj:Next() end function keep(obj) kept = obj end");
        var p = new CallProbe();
        var use = lua.GetFunction("use")!;
        Assert.Equal(1, use.Invoke<CallProbe, int>(p));
        IntPtr L = lua.Handle;
        var data = lua.Exports!;
        Assert.True(data.Ids.TryGetValue(p, out int id));

        // What the collector leaves between clearing weak values and running __gc: the id is
        // still mapped, the table slot is empty. Both the typed call and the plain push must cope.
        void Clear()
        {
            // Stack use is balanced: the cache table is pushed, then nil on top of it, so the
            // table sits at -2; lua_rawseti pops the nil and lua_pop the table.
            lua_rawgeti(L, LUA_REGISTRYINDEX, data.CacheRef);
            lua_pushnil(L);
            lua_rawseti(L, -2, id);
            lua_pop(L, 1);
        }
        Clear();
        Assert.Equal(2, use.Invoke<CallProbe, int>(p));
        Clear();
        // Call drops the result of Next, so the third increment is read from Total instead.
        use.Call(p);
        Assert.Equal(3, p.Total);
        Clear();
        LuaObjects.Push(L, p);
        Assert.Equal(LUA_TUSERDATA, lua_type(L, -1));
        lua_pop(L, 1);
        lua.GetFunction("keep")!.Call(p);
        // A fourth result of 4 shows that the call still reaches p after its userdata was
        // recreated and stored in kept.
        Assert.Equal(4, use.Invoke<CallProbe, int>(p));
        Assert.True(lua.DoString("return kept")[0] is CallProbe kept && ReferenceEquals(kept, p));
    }

    [Fact]
    public void The_id_map_matches_a_dictionary_through_adds_replacements_and_removals()
    {
        // The fixed seed makes a failure repeatable. With 300 keys over 20000 steps, keys are set
        // again, removed, looked up while absent and added back many times.
        var map = new ObjectIdMap();
        var reference = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var keys = Enumerable.Range(0, 300).Select(_ => new object()).ToArray();
        var rng = new Random(1234);
        for (int step = 0; step < 20000; step++)
        {
            var k = keys[rng.Next(keys.Length)];
            switch (rng.Next(3))
            {
                case 0:
                    map.Set(k, step);
                    reference[k] = step;
                    break;
                case 1:
                    Assert.Equal(reference.Remove(k, out int want), map.Remove(k, out int got));
                    // On a miss Dictionary sets the out value to 0, so the map has to do the same
                    // and not leave an old id there.
                    Assert.Equal(want, got);
                    break;
                default:
                    Assert.Equal(reference.TryGetValue(k, out int v1), map.TryGetValue(k, out int v2));
                    Assert.Equal(v1, v2);
                    break;
            }
            Assert.Equal(reference.Count, map.Count);
        }
        foreach (var k in keys)
            Assert.Equal(reference.ContainsKey(k), map.ContainsKey(k));
    }
}
