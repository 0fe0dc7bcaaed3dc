using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kestrel.Lua.Generator;

// Which members of a type and its bases are exported, and through which declaration.
internal sealed partial class WrapperEmitter
{
    /// <summary>The type and its bases whose members it carries itself (bases that are not exported on their own).</summary>
    private IEnumerable<INamedTypeSymbol> OwnChain()
    {
        yield return _type;
        if (_type.TypeKind == TypeKind.Interface)
        {
            foreach (var i in _type.AllInterfaces)
                if (!_known.IsExported(i)) yield return i;
            yield break;
        }
        for (var b = _type.BaseType; b is not null && !IsRoot(b) && !_known.IsExported(b); b = b.BaseType)
            yield return b;
    }

    /// <summary>Every type whose overloads a method group gathers.</summary>
    private IEnumerable<INamedTypeSymbol> Hierarchy()
    {
        yield return _type;
        if (_type.TypeKind == TypeKind.Interface)
        {
            foreach (var i in _type.AllInterfaces) yield return i;
            yield break;
        }
        for (var b = _type.BaseType; b is not null && !IsRoot(b); b = b.BaseType)
            yield return b;
    }

    /// <summary>
    /// An override is called through the declaration it overrides (virtual dispatch), except
    /// overrides of object's own members (ToString), which no exported type declares.
    /// </summary>
    private static bool ReachedThroughBase(IMethodSymbol m)
    {
        if (!m.IsOverride) return false;
        var root = m.OverriddenMethod;
        while (root?.OverriddenMethod is not null) root = root.OverriddenMethod;
        return root is not null && !IsRoot(root.ContainingType);
    }

    private static bool HasKeep(IParameterSymbol p) =>
        p.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == LuaExportGenerator.KeepAttribute);

    private static bool IsRoot(INamedTypeSymbol t) =>
        t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum;

    private static bool Visible(ISymbol s)
    {
        // Compiler-made members count (record properties, implicit constructors) unless Lua could
        // not name them ("<Clone>$").
        if (s.DeclaredAccessibility != Accessibility.Public) return false;
        if (s is not IMethodSymbol { MethodKind: not MethodKind.Ordinary } && !SyntaxFacts.IsValidIdentifier(s.Name)) return false;
        foreach (var a in s.GetAttributes())
        {
            string? n = a.AttributeClass?.ToDisplayString();
            if (n == LuaExportGenerator.HideAttribute) return false;
            if (n == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true) return false;
        }
        return true;
    }
}
