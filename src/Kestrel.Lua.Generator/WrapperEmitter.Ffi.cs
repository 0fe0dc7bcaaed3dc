using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

// Fast-call entries: [UnmanagedCallersOnly] functions LuaJIT's ffi calls directly, for methods marked
// [LuaFastCall] whose one overload takes and returns only numbers, booleans and host objects.
internal sealed partial class WrapperEmitter
{
    internal const string FastCallAttribute = "Kestrel.Lua.LuaFastCallAttribute";
    private const string Ffi = "global::Kestrel.Lua.LuaFfi";

    /// <summary>(ordinary wrapper, fast entry, C type, kinds) of each fast-called method.</summary>
    private readonly List<(string Fn, string Entry, string CType, string Kinds)> _ffi = new();

    private static bool Marked(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == FastCallAttribute);

    /// <summary>The kind letter of a parameter the fast path takes, or null.</summary>
    private char? ParamKind(ITypeSymbol t)
    {
        if (IsNumber(t)) return 'n';
        if (t.SpecialType == SpecialType.System_Boolean) return 'b';
        if (t is INamedTypeSymbol { TypeKind: TypeKind.Class or TypeKind.Interface } nt && _known.IsExported(nt) &&
            !nt.TypeArguments.Any(a => a is ITypeParameterSymbol))
            return 'o';
        return null;
    }

    private static bool IsNumber(ITypeSymbol t) => t.SpecialType is SpecialType.System_SByte or SpecialType.System_Byte
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32
        or SpecialType.System_Int64 or SpecialType.System_UInt64 or SpecialType.System_Single or SpecialType.System_Double;

    /// <summary>Writes the fast entry of a method group when it qualifies; the ordinary wrapper stays either way.</summary>
    private void EmitFfi(string fn, string member, List<Overload> overloads, bool isStatic)
    {
        if (overloads.Count != 1) return;  // overloads are picked by the ordinary wrapper
        var o = overloads[0];
        var m = o.Method;
        if (!Marked(m) && !Marked(m.ContainingType) && !Marked(_type)) return;
        if (!isStatic && _isStruct) return;  // a struct's mutating call writes its copy back through the stack
        if (o.ParamsElement is not null || o.Required != o.Fixed || o.Params.Count != o.LuaParams.Count) return;
        if (o.Params.Any(x => x.P.RefKind != RefKind.None)) return;
        char result;
        if (m.ReturnsVoid) result = 'v';
        else if (IsNumber(m.ReturnType)) result = 'n';
        else if (m.ReturnType.SpecialType == SpecialType.System_Boolean) result = 'b';
        else return;
        var kinds = new StringBuilder(isStatic ? "-" : "s");
        foreach (var (p, _) in o.Params)
        {
            if (ParamKind(p.Type) is not { } k) return;
            kinds.Append(k);
        }
        kinds.Append(':').Append(result);

        string entry = "FF_" + fn;
        var cParams = new List<string>();
        var csParams = new List<string>();
        if (!isStatic) { cParams.Add("void*"); csParams.Add("global::System.IntPtr self"); }
        for (int i = 0; i < o.Params.Count; i++)
        {
            switch (kinds[i + 1])
            {
                case 'n': cParams.Add("double"); csParams.Add($"double p{i}"); break;
                case 'b': cParams.Add("bool"); csParams.Add($"byte p{i}"); break;
                default: cParams.Add("void*"); csParams.Add($"global::System.IntPtr p{i}"); break;
            }
        }
        if (result != 'v') { cParams.Add("double*"); csParams.Add("double* r"); }
        string cType = $"int32_t (*)({(cParams.Count == 0 ? "void" : string.Join(", ", cParams))})";
        string parameters = string.Join(", ", csParams.Prepend("int thread"));
        string forwarded = string.Join(", ", csParams.Select(p => p.Substring(p.LastIndexOf(' ') + 1)).Prepend("thread"));

        _code.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        _code.AppendLine($"        private static int {entry}({string.Join(", ", csParams)})");
        _code.AppendLine("        {");
        _code.AppendLine($"            int thread = {Ffi}.Enter();");
        _code.AppendLine($"            try {{ return {entry}_Body({forwarded}); }}");
        _code.AppendLine($"            catch (global::System.Exception e) {{ return {Ffi}.Fail({Lit(member)}, e); }}");
        _code.AppendLine($"            finally {{ {Ffi}.Leave(thread); }}");
        _code.AppendLine("        }");
        _code.AppendLine();
        _code.AppendLine($"        private static int {entry}_Body({parameters})");
        _code.AppendLine("        {");
        if (!isStatic)
        {
            _code.AppendLine($"            int st = {Ffi}.Self<{_typeName}>(self, thread, {Lit(member)}, out var s);");
            _code.AppendLine($"            if (st != {Ffi}.Ok) return st;");
        }
        var args = new List<string>();
        for (int i = 0; i < o.Params.Count; i++)
        {
            var (p, mr) = o.Params[i];
            switch (kinds[i + 1])
            {
                case 'n':
                    if (mr.Range is { } range)
                        _code.AppendLine($"            if (!{Ffi}.Whole(p{i}, {range})) return {Ffi}.Retry;");
                    args.Add(p.Type.SpecialType == SpecialType.System_Double ? $"p{i}" : $"({mr.TypeName})p{i}");
                    break;
                case 'b':
                    args.Add($"p{i} != 0");
                    break;
                default:
                    string t = LuaTypeMap.Name(p.Type);
                    _code.AppendLine($"            if (!{Ffi}.Arg<{t}>(p{i}, out var o{i})) return {Ffi}.Retry;");
                    args.Add($"o{i}");
                    break;
            }
        }
        string call = isStatic
            ? $"{LuaTypeMap.Name(m.ContainingType)}.{Escape(m.Name)}({string.Join(", ", args)})"
            : $"s.{Escape(m.Name)}({string.Join(", ", args)})";
        if (result == 'v') _code.AppendLine($"            {call};");
        else if (result == 'b') _code.AppendLine($"            *r = {call} ? 1.0 : 0.0;");
        else _code.AppendLine($"            *r = (double){call};");
        _code.AppendLine($"            return {Ffi}.Ok;");
        _code.AppendLine("        }");
        _code.AppendLine();
        _ffi.Add((fn, entry, cType, kinds.ToString()));
    }

    /// <summary>Registers the fast entries beside the wrappers they stand in front of.</summary>
    private void RegisterFfi(StringBuilder reg)
    {
        foreach (var (fn, entry, cType, kinds) in _ffi)
        {
            var ptrType = new List<string>();
            if (kinds[0] == 's') ptrType.Add("global::System.IntPtr");
            int colon = kinds.IndexOf(':');
            foreach (char k in kinds.Substring(1, colon - 1))
                ptrType.Add(k == 'n' ? "double" : k == 'b' ? "byte" : "global::System.IntPtr");
            if (kinds[colon + 1] != 'v') ptrType.Add("double*");
            ptrType.Add("int");
            reg.AppendLine($"            info.Ffi[{FnPtr}{fn}] = new global::Kestrel.Lua.LuaFfiEntry(" +
                $"(global::System.IntPtr)(delegate* unmanaged<{string.Join(", ", ptrType)}>)&{entry}, {Lit(cType)}, {Lit(kinds)});");
        }
    }
}
