/*
 * Generates C# source text for the functions through which Lua reads and writes properties and
 * fields. EmitProperty and EmitField decide which directions are possible and build the expression
 * that reaches the member, then pass both to Accessors, which writes one function per direction.
 * For each function the body goes to Function, the argument and result counts go to _shapes, and
 * an assignment line that enters it in a getter or setter table goes to reg. A member whose type
 * has no marshaller gets an entry in _notes instead.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kestrel.Lua.Generator;

// Properties and fields: getters and setters.
internal sealed partial class WrapperEmitter
{
    // ---------------------------------------------------------------- properties and fields

    private void EmitProperty(IPropertySymbol p, StringBuilder reg)
    {
        string member = Member(p.Name);
        var m = LuaTypeMap.For(p.Type, _known);
        if (p.ReturnsByRef || p.ReturnsByRefReadonly) { _notes.Add($"{member}: ref properties are not exported"); return; }
        // The property patterns are false for a null m, so both flags can be computed before the
        // null check below. An init-only setter is left out because the generated assignment would
        // not compile outside an initializer.
        bool get = p.GetMethod is { } g && Visible(g) && m is { CanPush: true };
        bool set = p.SetMethod is { } s && Visible(s) && !s.IsInitOnly && m is { CanRead: true };
        if (m is null) { _notes.Add($"{member}: type {p.Type.ToDisplayString()} cannot cross to Lua"); return; }
        string target = p.IsStatic ? $"{LuaTypeMap.Name(p.ContainingType)}.{Escape(p.Name)}" : $"self.{Escape(p.Name)}";
        Accessors(p.Name, member, p.IsStatic, target, m, get, set, reg);
    }

    private void EmitField(IFieldSymbol f, StringBuilder reg)
    {
        string member = Member(f.Name);
        var m = LuaTypeMap.For(f.Type, _known);
        if (m is null) { _notes.Add($"{member}: type {f.Type.ToDisplayString()} cannot cross to Lua"); return; }
        // A const is reached through the type name like a static field, since C# does not allow
        // self.X for it.
        bool isStatic = f.IsStatic || f.IsConst;
        string target = isStatic ? $"{LuaTypeMap.Name(f.ContainingType)}.{Escape(f.Name)}" : $"self.{Escape(f.Name)}";
        Accessors(f.Name, member, isStatic, target, m, m.CanPush, m.CanRead && !f.IsReadOnly && !f.IsConst, reg);
    }

    /// <summary>
    /// An instance accessor has self at stack index 1, so the assigned value is at 2; a static one
    /// has the value at 1. An instance member Speed gives G_Speed with shape (1, 1) and S_Speed
    /// with shape (2, 0), a static one SG_Speed with (0, 1) and SS_Speed with (1, 0).
    /// </summary>
    private void Accessors(string name, string member, bool isStatic, string target, Marshaller m, bool get, bool set, StringBuilder reg)
    {
        string kind = isStatic ? "Static" : "";
        if (get)
        {
            var b = new StringBuilder();
            if (!isStatic) b.Append(SelfRead(member));
            b.AppendLine($"            {string.Format(m.Push!, target)};");
            b.AppendLine("            return 1;");
            string fn = (isStatic ? "SG_" : "G_") + name;
            Function(fn, member, b.ToString());
            _shapes.Add((fn, isStatic ? 0 : 1, 1));
            reg.AppendLine($"            info.{kind}Getters[{Lit(name)}] = {FnPtr}{fn};");
        }
        if (set)
        {
            var b = new StringBuilder();
            if (!isStatic) b.Append(SelfRead(member));
            string idx = isStatic ? "1" : "2";
            // The generated tests form one if/else chain: exact reader, loose reader, range check,
            // type error. With LuaArg's Int32 readers, 3.7 fails the exact test and is stored as 3
            // by the loose one, while 3e10 fails both and gets the range message. The loose
            // variable is w because v is still in scope there.
            b.AppendLine($"            if ({string.Format(m.Strict!, idx, "v")}) {target} = {string.Format(m.Convert, "v")};");
            if (m.Loose is not null)
                b.AppendLine($"            else if ({string.Format(m.Loose, idx, "w")}) {target} = {string.Format(m.Convert, "w")};");
            // Range is text that fills both the min and maxExclusive arguments. The 0 makes
            // RangeFail say "value" rather than an argument number.
            if (m.Range is not null)
                b.AppendLine($"            else if ({Arg}.OutOfRange(L, {idx}, {m.Range})) return {Arg}.RangeFail(L, {idx}, 0, {Lit(member)}, {Lit(m.TypeName)});");
            b.AppendLine($"            else return {Arg}.BadValue(L, {idx}, {Lit(member)}, {Lit(m.LuaName)});");
            // Reached only after a successful assignment, because the failing branches return
            // first.
            if (!isStatic && _isStruct) b.AppendLine($"            {WriteBack}");
            b.AppendLine("            return 0;");
            string fn = (isStatic ? "SS_" : "S_") + name;
            Function(fn, member, b.ToString());
            _shapes.Add((fn, isStatic ? 1 : 2, 0));
            reg.AppendLine($"            info.{kind}Setters[{Lit(name)}] = {FnPtr}{fn};");
        }
    }
}
