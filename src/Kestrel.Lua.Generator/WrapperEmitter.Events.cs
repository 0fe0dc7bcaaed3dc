/*
 * Generates an add_ and a remove_ function for an event, each taking a Lua function. The add side
 * wraps that function in a delegate of the event's type, records it with LuaEvents and subscribes
 * it. The remove side asks LuaEvents for the recorded delegate and unsubscribes that one, because
 * a newly built lambda would not equal it and -= would do nothing. Both sides must therefore pass
 * the same owner and event name.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kestrel.Lua.Generator;

// Events: an add_ and remove_ method pair per event.
internal sealed partial class WrapperEmitter
{
    // ---------------------------------------------------------------- events

    private void EmitEvent(IEventSymbol ev, StringBuilder reg)
    {
        string member = Member(ev.Name);
        // An event without a public add and remove is skipped with no note.
        if (ev.AddMethod is not { DeclaredAccessibility: Accessibility.Public } || ev.RemoveMethod is not { DeclaredAccessibility: Accessibility.Public }) return;
        if (_isStruct) { _notes.Add($"{member}: events of structs are not exported"); return; }
        var invoke = (ev.Type as INamedTypeSymbol)?.DelegateInvokeMethod;
        // Handler arguments travel only from C# to Lua, so each must be pushable and passed by
        // value. A handler that returns a value or takes more than four parameters is refused too.
        if (invoke is null || !invoke.ReturnsVoid || invoke.Parameters.Length > 4 ||
            invoke.Parameters.Any(p => p.RefKind != RefKind.None || LuaTypeMap.For(p.Type, _known) is not { CanPush: true }))
        {
            _notes.Add($"{member}: handler type {ev.Type.ToDisplayString()} cannot be built from a Lua function");
            return;
        }

        string delegateType = LuaTypeMap.Name(ev.Type);
        // Parameters are renamed p0, p1 and so on, so their declared names cannot clash with L,
        // self, fn or d in the generated body. For an int and a string parameter the lambda is
        // (int p0, string p1) => Call<int, string>(fn, p0, p1); with none it is () => Call(fn).
        var ps = invoke.Parameters.Select((p, i) => (Type: LuaTypeMap.Name(p.Type), Name: "p" + i)).ToList();
        string lambdaParams = string.Join(", ", ps.Select(p => p.Type + " " + p.Name));
        string typeArgs = ps.Count == 0 ? "" : "<" + string.Join(", ", ps.Select(p => p.Type)) + ">";
        string callArgs = string.Join("", ps.Select(p => ", " + p.Name));
        // A static event is recorded under the type being wrapped, although the subscription below
        // goes through the type that declares the event.
        string owner = ev.IsStatic ? $"typeof({_typeName})" : "self";
        string target = ev.IsStatic ? $"{LuaTypeMap.Name(ev.ContainingType)}.{Escape(ev.Name)}" : $"self.{Escape(ev.Name)}";
        int fnIdx = ev.IsStatic ? 1 : 2;
        string kind = ev.IsStatic ? "StaticMethods" : "Methods";
        string prefix = ev.IsStatic ? "S" : "";

        string addMember = Member("add_" + ev.Name);
        var a = new StringBuilder();
        if (!ev.IsStatic) a.Append(SelfRead(addMember));
        a.AppendLine($"            if (!{Arg}.Function(L, {fnIdx}, out var fn)) return {Arg}.Mismatch(L, {(ev.IsStatic ? 0 : 1)}, {Lit(addMember)}, \"function\");");
        a.AppendLine($"            var d = new {delegateType}(({lambdaParams}) => global::Kestrel.Lua.LuaCallbacks.Call{typeArgs}(fn{callArgs}));");
        a.AppendLine($"            global::Kestrel.Lua.LuaEvents.Add(L, {owner}, {Lit(ev.Name)}, {fnIdx}, fn, d);");
        a.AppendLine($"            {target} += d;");
        a.AppendLine("            return 0;");
        Function($"{prefix}EA_{ev.Name}", addMember, a.ToString());
        _shapes.Add(($"{prefix}EA_{ev.Name}", ev.IsStatic ? 1 : 2, 0));
        reg.AppendLine($"            info.{kind}[{Lit("add_" + ev.Name)}] = {FnPtr}{prefix}EA_{ev.Name};");

        string removeMember = Member("remove_" + ev.Name);
        var r = new StringBuilder();
        if (!ev.IsStatic) r.Append(SelfRead(removeMember));
        // A type test is enough here, since LuaEvents.Remove takes the stack index and no
        // LuaFunction has to be created.
        r.AppendLine($"            if ({Native}.lua_type(L, {fnIdx}) != {Native}.LUA_TFUNCTION) return {Arg}.Mismatch(L, {(ev.IsStatic ? 0 : 1)}, {Lit(removeMember)}, \"function\");");
        // When the lookup yields no delegate of this type, the generated function returns without
        // an error and the event is left as it was.
        r.AppendLine($"            if (global::Kestrel.Lua.LuaEvents.Remove(L, {owner}, {Lit(ev.Name)}, {fnIdx}) is {delegateType} d) {target} -= d;");
        r.AppendLine("            return 0;");
        Function($"{prefix}ER_{ev.Name}", removeMember, r.ToString());
        _shapes.Add(($"{prefix}ER_{ev.Name}", ev.IsStatic ? 1 : 2, 0));
        reg.AppendLine($"            info.{kind}[{Lit("remove_" + ev.Name)}] = {FnPtr}{prefix}ER_{ev.Name};");
    }
}
