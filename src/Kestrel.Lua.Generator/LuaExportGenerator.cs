/*
 * Generates the Lua wrappers at compile time through two pipelines: one for types carrying the
 * export attribute in this compilation, one for types listed on the assembly. Both build an
 * ExportSet, which knows the exported types and their Lua names, and pass each type to
 * WrapperEmitter.Emit, which answers with a GenResult. The two streams then meet in a single
 * output step that reports the notes as diagnostics and adds the sources. ExportSet is also what
 * the type map asks when it decides whether a type can cross to Lua.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kestrel.Lua.Generator;

/// <summary>
/// Emits static lua_CFunction wrappers for types marked [LuaExport] and for types of other
/// assemblies listed with [assembly: LuaExportType(typeof(...))], plus a module initializer per
/// type that registers them. Members that cannot cross to Lua are skipped with an Info diagnostic.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    /// <summary>
    /// Attributes are matched by these full names as text, so renaming or moving an attribute class
    /// means changing the constant too; otherwise its types simply stop matching.
    /// </summary>
    internal const string ExportAttribute = "Kestrel.Lua.LuaExportAttribute";
    internal const string ExportTypeAttribute = "Kestrel.Lua.LuaExportTypeAttribute";
    internal const string HideAttribute = "Kestrel.Lua.LuaHideAttribute";

    /// <summary>
    /// The message format is a bare "{0}", so the note text from the emitter becomes the whole
    /// message.
    /// </summary>
    private static readonly DiagnosticDescriptor Skipped = new(
        "KLUA001", "Member not exported to Lua", "{0}", "LuaExport", DiagnosticSeverity.Info, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor TypeSkipped = new(
        "KLUA002", "Type not exported to Lua", "{0}", "LuaExport", DiagnosticSeverity.Info, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
            ExportAttribute,
            static (node, _) => node is BaseTypeDeclarationSyntax,
            static (ctx, ct) =>
            {
                var type = (INamedTypeSymbol)ctx.TargetSymbol;
                string? name = null;
                foreach (var a in ctx.Attributes) name = NamedString(a, "Name") ?? name;
                var known = ExportSet.From(ctx.SemanticModel.Compilation);
                // A type marked in its own source is emitted with publicOnly off; listed types
                // below are emitted with it on.
                return WrapperEmitter.Emit(type, name ?? type.Name, known, publicOnly: false);
            });

        var listed = context.CompilationProvider.Select(static (compilation, ct) =>
        {
            var known = ExportSet.From(compilation);
            var results = ImmutableArray.CreateBuilder<GenResult>();
            foreach (var (type, name) in known.Listed)
                results.Add(WrapperEmitter.Emit(type, name, known, publicOnly: true));
            return results.ToImmutable();
        });

        // Both streams are joined into one pair so that the duplicate check below can span them.
        var all = marked.Collect().Combine(listed);
        context.RegisterSourceOutput(all, static (spc, pair) =>
        {
            // AddSource rejects a hint name used twice, so the first result wins; marked types
            // come before listed ones.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in pair.Left.Concat(pair.Right))
            {
                // Notes are reported before the duplicate check, so a result whose source is
                // dropped still reports its own.
                foreach (var note in r.Notes)
                    spc.ReportDiagnostic(Diagnostic.Create(r.Source is null ? TypeSkipped : Skipped, Location.None, note));
                // A result without source leaves its hint name unclaimed, because the null test
                // runs before Add.
                if (r.Source is null || !seen.Add(r.HintName)) continue;
                spc.AddSource(r.HintName, r.Source);
            }
        });
    }

    /// <summary>
    /// Gives null for an absent, null or non-string argument, which lets callers fall back to the
    /// type's name with ??.
    /// </summary>
    internal static string? NamedString(AttributeData a, string name)
    {
        foreach (var kv in a.NamedArguments)
            if (kv.Key == name && kv.Value.Value is string s) return s;
        return null;
    }
}

/// <summary>The generated file of one type, with notes on what was left out. Compared by value for caching.</summary>
internal sealed class GenResult : IEquatable<GenResult>
{
    public GenResult(string hintName, string? source, ImmutableArray<string> notes)
    {
        HintName = hintName;
        Source = source;
        Notes = notes;
    }

    public string HintName { get; }
    /// <summary>
    /// Null when the type produced no file; its notes are then reported as KLUA002 instead of
    /// KLUA001.
    /// </summary>
    public string? Source { get; }
    public ImmutableArray<string> Notes { get; }

    /// <summary>
    /// Notes are compared element by element because ImmutableArray's own equality only compares
    /// the underlying array reference.
    /// </summary>
    public bool Equals(GenResult? other) =>
        other is not null && HintName == other.HintName && Source == other.Source && Notes.SequenceEqual(other.Notes);

    public override bool Equals(object? obj) => obj is GenResult g && Equals(g);

    /// <summary>
    /// Equal sources have equal lengths, so hashing the length alone stays consistent with Equals
    /// without reading the whole text.
    /// </summary>
    public override int GetHashCode() => HintName.GetHashCode() ^ (Source?.Length ?? 0);
}

/// <summary>Which types this compilation knows to be exported, and under which Lua names.</summary>
internal sealed class ExportSet
{
    public List<(INamedTypeSymbol Type, string Name)> Listed { get; } = new();
    /// <summary>
    /// Also holds the names from referenced assemblies, whereas Listed has only the types this
    /// compilation must generate.
    /// </summary>
    private readonly Dictionary<ISymbol, string> _listedNames = new(SymbolEqualityComparer.Default);

    private ExportSet(Compilation compilation) => Compilation = compilation;

    public Compilation Compilation { get; }

    /// <summary>Whether generated code in this compilation may name the symbol.</summary>
    public bool Accessible(ISymbol s) => Compilation.IsSymbolAccessibleWithin(s, Compilation.Assembly);

    /// <summary>
    /// This assembly is read first, so its name for a type takes precedence over one given by a
    /// reference.
    /// </summary>
    public static ExportSet From(Compilation compilation)
    {
        var set = new ExportSet(compilation);
        foreach (var (t, name) in ListedIn(compilation.Assembly))
        {
            // When a type is listed twice, the first attribute sets the name and the type is
            // generated once.
            if (set._listedNames.ContainsKey(t)) continue;
            set._listedNames[t] = name;
            set.Listed.Add((t, name));
        }
        // Types a referenced assembly exports count as exported bases here, but are not generated again.
        foreach (var asm in compilation.SourceModule.ReferencedAssemblySymbols)
            foreach (var (t, name) in ListedIn(asm))
                if (!set._listedNames.ContainsKey(t)) set._listedNames[t] = name;
        return set;
    }

    private static IEnumerable<(INamedTypeSymbol, string)> ListedIn(IAssemblySymbol assembly)
    {
        foreach (var a in assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != LuaExportGenerator.ExportTypeAttribute) continue;
            // An argument that is not a named type, such as typeof(int[]), is passed over without
            // a diagnostic.
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            yield return (t, LuaExportGenerator.NamedString(a, "Name") ?? t.Name);
        }
    }

    /// <summary>The Lua name of an exported type, or null when the type is not exported.</summary>
    public string? LuaName(ITypeSymbol t)
    {
        // Constructed generics are looked up by their definition: Box<int> is found through the
        // attribute on Box<T>. A listed name wins over the type's own attribute.
        var def = t.OriginalDefinition;
        if (_listedNames.TryGetValue(def, out var n)) return n;
        foreach (var a in def.GetAttributes())
            if (a.AttributeClass?.ToDisplayString() == LuaExportGenerator.ExportAttribute)
                return LuaExportGenerator.NamedString(a, "Name") ?? def.Name;
        return null;
    }

    public bool IsExported(ITypeSymbol t) => LuaName(t) is not null;
}
