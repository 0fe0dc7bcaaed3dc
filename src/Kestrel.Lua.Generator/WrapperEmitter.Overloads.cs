using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kestrel.Lua.Generator;

// Methods and constructors: overloads, the branches that read their arguments, and the call.
internal sealed partial class WrapperEmitter
{
    /// <summary>One overload as Lua sees it.</summary>
    private sealed class Overload
    {
        public IMethodSymbol Method = null!;
        /// <summary>
        /// All parameters in declaration order, out ones included. For a params parameter the
        /// marshaller is that of its element, not of the array.
        /// </summary>
        public List<(IParameterSymbol P, Marshaller M)> Params = new();
        /// <summary>Parameters read from Lua (all but out), in order.</summary>
        public List<(IParameterSymbol P, Marshaller M)> LuaParams = new();
        /// <summary>
        /// Null for constructors and void methods.
        /// </summary>
        public Marshaller? Return;
        /// <summary>
        /// Required and Fixed bound the Lua argument count without the params part. For F(int a,
        /// out int b, int c = 0, params string[] rest), Required is 1 and Fixed is 2.
        /// </summary>
        public int Required;
        public int Fixed;
        /// <summary>
        /// Set exactly when the overload has a params parameter, so other code uses it as the test
        /// for one.
        /// </summary>
        public Marshaller? ParamsElement;
        /// <summary>The params parameter's own array type, for a Lua sequence passed in its place.</summary>
        public Marshaller? ParamsArray;

        /// <summary>The one Lua argument count this overload takes, or -1 when optional or params ones make it vary.</summary>
        public int ArgumentCount => ParamsElement is null && Required == Fixed ? Fixed : -1;

        /// <summary>
        /// Out and ref parameters come back as extra results, so bool TryGet(string key, out int v)
        /// counts 2. This must agree with the number that Branch writes into its return statement.
        /// </summary>
        public int ResultCount(bool ctor) =>
            (ctor || Return is not null ? 1 : 0) + Params.Count(x => x.P.RefKind is RefKind.Out or RefKind.Ref);

        public string Expected()
        {
            var parts = new List<string>();
            foreach (var (p, m) in LuaParams)
            {
                if (p.IsParams) parts.Add(ParamsElement!.LuaName + "...");
                else if (p.IsOptional) parts.Add("[" + m.LuaName + "]");
                else parts.Add(m.LuaName);
            }
            return string.Join(", ", parts);
        }
    }

    /// <summary>
    /// Null means that this overload cannot be exported; the reason is in _notes, and the other
    /// overloads of the group are unaffected.
    /// </summary>
    private Overload? Describe(IMethodSymbol m, string member)
    {
        if (m.IsGenericMethod) { _notes.Add($"{member}: generic methods are not exported"); return null; }
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { _notes.Add($"{member}: ref returns are not exported"); return null; }
        var o = new Overload { Method = m };
        if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
        {
            o.Return = LuaTypeMap.For(m.ReturnType, _known);
            if (o.Return is not { CanPush: true })
            {
                _notes.Add($"{member}({Signature(m)}): return type {m.ReturnType.ToDisplayString()} cannot cross to Lua");
                return null;
            }
        }
        foreach (var p in m.Parameters)
        {
            Marshaller? mr;
            if (p.IsParams)
            {
                // A params parameter that is not an array leaves el null and is refused below.
                var el = p.Type is IArrayTypeSymbol at ? LuaTypeMap.For(at.ElementType, _known) : null;
                if (el is not { CanRead: true })
                {
                    _notes.Add($"{member}({Signature(m)}): params element type cannot cross to Lua");
                    return null;
                }
                o.ParamsElement = el;
                // Failing to read the whole array only removes the form that takes a table; spread
                // arguments still work.
                o.ParamsArray = LuaTypeMap.For(p.Type, _known) is { CanRead: true } whole ? whole : null;
                mr = el;
            }
            else
            {
                mr = LuaTypeMap.For(p.Type, _known);
                // The needed direction follows the ref kind: out values are only pushed, ref
                // values are read and pushed back, the rest are only read.
                bool ok = mr is not null && p.RefKind switch
                {
                    RefKind.Out => mr.CanPush,
                    RefKind.Ref => mr.CanPush && mr.CanRead,
                    _ => mr.CanRead,
                };
                if (!ok)
                {
                    _notes.Add($"{member}({Signature(m)}): parameter {p.Name} of type {p.Type.ToDisplayString()} cannot cross to Lua");
                    return null;
                }
            }
            o.Params.Add((p, mr!));
            // Leaving out parameters aside makes position j in LuaParams the j-th argument Lua
            // passes, which the stack index arithmetic in Branch relies on.
            if (p.RefKind != RefKind.Out) o.LuaParams.Add((p, mr!));
        }
        o.Fixed = o.LuaParams.Count(x => !x.P.IsParams);
        o.Required = o.LuaParams.Count(x => !x.P.IsParams && !x.P.IsOptional);
        return o;
    }

    private string? EmitConstructors()
    {
        if (_type.IsAbstract || _type.IsStatic || _type.TypeKind == TypeKind.Interface) return null;
        string member = Member("New");
        var overloads = new List<Overload>();
        // A required member declared anywhere in the hierarchy makes a plain new T(...) fail to
        // compile, unless the constructor carries SetsRequiredMembers.
        bool hasRequired = Hierarchy().SelectMany(t => t.GetMembers())
            .Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true });
        foreach (var c in _type.InstanceConstructors)
        {
            if (!Visible(c)) continue;
            if (hasRequired && !c.GetAttributes().Any(a => a.AttributeClass?.Name == "SetsRequiredMembersAttribute"))
            {
                _notes.Add($"{member}({Signature(c)}): the type has required members this constructor does not set");
                continue;
            }
            var o = Describe(c, member);
            if (o is not null) overloads.Add(o);
        }
        if (overloads.Count == 0) return null;
        Function("C_New", member, Overloads(member, overloads, instance: false, ctor: true));
        NoteResults("C_New", overloads, ctor: true, instance: false);
        return "C_New";
    }

    private string? EmitMethodGroup(string name, List<IMethodSymbol> methods, bool isStatic)
    {
        string member = Member(name);
        var overloads = methods.Select(m => Describe(m, member)).Where(o => o is not null).Select(o => o!).ToList();
        if (overloads.Count == 0) return null;
        string fn = (isStatic ? "SM_" : "M_") + name;
        Function(fn, member, Overloads(member, overloads, instance: !isStatic, ctor: false));
        NoteResults(fn, overloads, ctor: false, instance: !isStatic);
        EmitFfi(fn, member, overloads, isStatic);
        return fn;
    }

    /// <summary>
    /// A single overload of fixed arity gets a fixed-argument stub (missing arguments then arrive
    /// as nil, extra ones are dropped, as for a Lua function); anything else counts its arguments.
    /// </summary>
    private void NoteResults(string fn, List<Overload> overloads, bool ctor, bool instance)
    {
        // A count is -1 when it is not the same for each call. A single instance method with two
        // int parameters and a return value is noted as 3 arguments, self included, and 1 result;
        // a void overload beside one that returns a value makes both counts -1.
        var results = overloads.Select(o => o.ResultCount(ctor)).Distinct().ToList();
        int arguments = overloads.Count == 1 && overloads[0].ArgumentCount >= 0
            ? overloads[0].ArgumentCount + (instance ? 1 : 0)
            : -1;
        _shapes.Add((fn, arguments, results.Count == 1 ? results[0] : -1));
    }

    /// <summary>
    /// The body that picks an overload: first every overload with exact Lua types, then every
    /// overload again with the loose conversions; the first that fits is called.
    /// </summary>
    private string Overloads(string member, List<Overload> overloads, bool instance, bool ctor)
    {
        // Exact means most specific first: untyped (object) parameters last, then floating-point
        // ones after integers, so 3 picks Foo(int) and 1.5 falls through to Foo(double).
        overloads = overloads
            .OrderBy(o => o.LuaParams.Count(x => x.M.LuaName == "any"))
            .ThenBy(o => o.LuaParams.Count(x => x.P.Type.SpecialType is SpecialType.System_Single or SpecialType.System_Double))
            .ToList();
        var b = new StringBuilder();
        if (instance) b.Append(SelfRead(member));
        int first = instance ? 2 : 1;
        // The generated n leaves self out, so the count tests in Branch are the same for static
        // and instance methods.
        b.AppendLine($"            int n = {Arg}.Top(L) - {first - 1};");
        foreach (bool loose in new[] { false, true })
            foreach (var o in overloads)
            {
                // Without a loose reader the second pass would only repeat the tests of the first.
                if (loose && !o.LuaParams.Any(x => (x.P.IsParams ? o.ParamsElement! : x.M).Loose is not null)) continue;
                // One branch per count that optional parameters allow: F(int a, int b = 1, int c =
                // 2) gets n == 1, n == 2 and n == 3.
                for (int k = o.Required; k <= o.Fixed; k++)
                {
                    // The params branch below tests n >= Fixed and so covers this count too, with
                    // an empty array.
                    if (k == o.Fixed && o.ParamsElement is not null) break;
                    Branch(b, o, k, first, loose, instance, ctor, withParams: false);
                }
                // Placed before the spread form, so that within a pass a lone table is tried as
                // the whole params array before it is tried as a single element.
                if (o.ParamsArray is not null) Branch(b, o, o.Fixed + 1, first, loose, instance, ctor, withParams: false, paramsAsArray: true);
                if (o.ParamsElement is not null) Branch(b, o, o.Fixed, first, loose, instance, ctor, withParams: true);
            }
        // With one overload, a number that missed only for its range says so instead of "got (number)".
        if (overloads.Count == 1)
        {
            var only = overloads[0];
            for (int j = 0; j < only.LuaParams.Count; j++)
            {
                var (p, m) = only.LuaParams[j];
                if (p.IsParams || m.Range is null) continue;
                // The test n > j skips arguments that were not passed. The stack index counts
                // self, but the reported number j + 1 does not.
                b.AppendLine($"            if (n > {j} && {Arg}.OutOfRange(L, {first + j}, {m.Range})) return {Arg}.RangeFail(L, {first + j}, {j + 1}, {Lit(member)}, {Lit(m.TypeName)});");
            }
        }
        // LuaErrors.ArgumentMismatch puts the list in parentheses: "expected (a) or (b)".
        string expected = string.Join(") or (", overloads.Select(o => o.Expected()).Distinct());
        b.AppendLine($"            return {Arg}.Mismatch(L, {(instance ? 1 : 0)}, {Lit(member)}, {Lit(expected)});");
        return b.ToString();
    }

    /// <summary>
    /// In the loose pass a parameter without a loose reader keeps its exact one, so one call can
    /// mix both kinds.
    /// </summary>
    private static string Reader(Marshaller m, bool loose, string idx, string v) =>
        string.Format(loose && m.Loose is not null ? m.Loose : m.Strict!, idx, v);

    /// <summary>
    /// Writes one attempt that reads k arguments starting at stack index first. With withParams the
    /// remaining arguments are spread into an array; with paramsAsArray the last of the k is a
    /// table read as that array.
    /// </summary>
    private void Branch(StringBuilder b, Overload o, int k, int first, bool loose, bool instance, bool ctor, bool withParams,
        bool paramsAsArray = false)
    {
        // The number goes into the names of the generated variables and keeps those of different
        // branches apart.
        int id = _branch++;
        var cond = new List<string> { withParams ? $"n >= {k}" : $"n == {k}" };
        for (int j = 0; j < k; j++)
        {
            var m = paramsAsArray && o.LuaParams[j].P.IsParams ? o.ParamsArray! : o.LuaParams[j].M;
            cond.Add(Reader(m, loose, (first + j).ToString(), $"a{id}_{j}"));
        }

        b.AppendLine("            {");
        b.AppendLine($"                if ({string.Join(" && ", cond)})");
        b.AppendLine("                {");
        string ind = "                    ";
        if (withParams)
        {
            var el = o.ParamsElement!;
            var elType = ((IArrayTypeSymbol)o.LuaParams[o.LuaParams.Count - 1].P.Type).ElementType;
            // The array takes what is left after the k fixed arguments. For an instance method
            // with k = 1 and n = 4 it has 3 elements, read from stack indexes 3 to 5.
            b.AppendLine($"{ind}var pa{id} = new {LuaTypeMap.Name(elType)}[n - {k}];");
            b.AppendLine($"{ind}bool ok{id} = true;");
            b.AppendLine($"{ind}for (int i = 0; i < pa{id}.Length; i++)");
            b.AppendLine($"{ind}{{");
            b.AppendLine($"{ind}    if (!{Reader(el, loose, $"{first + k} + i", $"e{id}")}) {{ ok{id} = false; break; }}");
            b.AppendLine($"{ind}    pa{id}[i] = {string.Format(el.Convert, $"e{id}")};");
            b.AppendLine($"{ind}}}");
            // An element that does not fit skips the call without returning, so the next branch
            // still gets its turn.
            b.AppendLine($"{ind}if (ok{id})");
            b.AppendLine($"{ind}{{");
            ind += "    ";
        }

        var args = new List<string>();
        var extra = new List<(string Var, Marshaller M)>();
        int lua = 0;
        foreach (var (p, m) in o.Params)
        {
            if (p.IsParams)
            {
                if (withParams) args.Add($"pa{id}");
                else if (paramsAsArray) args.Add($"a{id}_{lua}");
                continue;
            }
            if (p.RefKind == RefKind.Out)
            {
                b.AppendLine($"{ind}{m.TypeName} o{id}_{p.Ordinal};");
                args.Add($"out o{id}_{p.Ordinal}");
                extra.Add(($"o{id}_{p.Ordinal}", m));
                continue;
            }
            if (lua >= k) break;  // trailing optional parameters left to their defaults
            string value = string.Format(m.Convert, $"a{id}_{lua}");
            lua++;
            if (p.RefKind == RefKind.Ref)
            {
                // A ref argument needs a variable, so the converted value goes into a local, which
                // the method may change and which is pushed as a result afterwards.
                b.AppendLine($"{ind}var o{id}_{p.Ordinal} = {value};");
                args.Add($"ref o{id}_{p.Ordinal}");
                extra.Add(($"o{id}_{p.Ordinal}", m));
            }
            else
            {
                args.Add(value);
            }
        }
        string call;
        var m0 = o.Method;
        string argList = string.Join(", ", args);
        if (ctor) call = $"new {_typeName}({argList})";
        else if (m0.IsStatic) call = $"{LuaTypeMap.Name(m0.ContainingType)}.{Escape(m0.Name)}({argList})";
        else call = $"self.{Escape(m0.Name)}({argList})";

        // Tables and functions the script passed are lent for the call: released when it returns,
        // unless the method kept them ([LuaKeep] on the parameter, or Keep() at run time).
        var lent = new List<string>();
        // Must advance exactly as the counter lua did above, or Done would be given the wrong
        // variable.
        int luaIndex = 0;
        foreach (var (p, m) in o.Params)
        {
            if (p.RefKind == RefKind.Out || p.IsParams) continue;
            if (luaIndex >= k) break;
            if (m.Lends && !HasKeep(p)) lent.Add($"a{id}_{luaIndex}");
            luaIndex++;
        }
        string outer = ind;
        if (lent.Count > 0)
        {
            b.AppendLine($"{outer}try");
            b.AppendLine($"{outer}{{");
            ind += "    ";
        }

        int results = extra.Count;
        if (ctor)
        {
            b.AppendLine($"{ind}var r = {call};");
            b.AppendLine($"{ind}{Objects}.Push(L, {(_isStruct ? "(object)r" : "r")});");
            results++;
        }
        else if (o.Return is not null)
        {
            b.AppendLine($"{ind}var r = {call};");
            // The write-back comes straight after the call. A readonly method or struct cannot
            // change self, so it needs none.
            if (instance && _isStruct && !m0.IsReadOnly && !_type.IsReadOnly) b.AppendLine($"{ind}{WriteBack}");
            b.AppendLine($"{ind}{string.Format(o.Return.Push!, "r")};");
            results++;
        }
        else
        {
            b.AppendLine($"{ind}{call};");
            if (instance && _isStruct && !m0.IsReadOnly && !_type.IsReadOnly) b.AppendLine($"{ind}{WriteBack}");
        }
        // Extra results follow the return value in declaration order, so Lua receives r first and
        // then the out and ref values.
        foreach (var (v, m) in extra) b.AppendLine($"{ind}{string.Format(m.Push!, v)};");
        b.AppendLine($"{ind}return {results};");
        if (lent.Count > 0)
        {
            // The pushes stay inside the try, so a method that returns a table it was lent has it
            // pushed before Done releases it.
            b.AppendLine($"{outer}}}");
            b.AppendLine($"{outer}finally");
            b.AppendLine($"{outer}{{");
            // A loose reader may have left null here for nil; Done ignores anything that is not a
            // LuaReference.
            foreach (var v in lent) b.AppendLine($"{outer}    {Arg}.Done({v});");
            b.AppendLine($"{outer}}}");
        }
        if (withParams) b.AppendLine("                    }");
        b.AppendLine("                }");
        b.AppendLine("            }");
    }
}
