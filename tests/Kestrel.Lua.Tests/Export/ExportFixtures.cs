/*
 * Supplies the types the export tests drive from Lua: a class with overloads, optional, out, ref
 * and params parameters, nullable members and an event, a class derived from it, an enum and a
 * mutable struct. The tests create them through class tables such as Probe and compare what Lua
 * sees with the values set here, so names, signatures and results are part of the expected
 * strings. Greeting and Created are static and outlive a single test.
 */
using System.Numerics;

// A type of another assembly, public members only; what does not cross is skipped.
[assembly: Kestrel.Lua.LuaExportType(typeof(System.Text.StringBuilder))]

namespace Kestrel.Lua.Tests.Export;

[LuaExport]
public enum ProbeKind
{
    None,
    Small = 5,
    Large = 10,
}

/// <summary>An exported type with one member of every shape the wrappers handle.</summary>
[LuaExport(Name = "Probe")]
public class ExportProbe
{
    public const int Max = 99;
    public static int Created;
    public static string Greeting { get; set; } = "hi";

    public int Count;
    public readonly int Fixed = 7;

    public ExportProbe() => Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so Created goes up once whichever of the two runs.
    /// </summary>
    public ExportProbe(string name) : this() => Name = name;

    public string Name { get; set; } = "";
    public int Answer => 42;
    public ProbeKind Kind { get; set; }
    public ExportProbe? Other { get; set; }
    public int? Limit { get; set; }
    public byte[] Data { get; set; } = [];
    [LuaHide] public int Hidden { get; set; }
    /// <summary>
    /// Throws on read, which lets a test see a getter's exception reach Lua as "Probe.Broken:
    /// broken".
    /// </summary>
    public int Broken => throw new InvalidOperationException("broken");

    public string Describe(int n) => $"int:{n}";
    public string Describe(double d) => $"double:{d}";
    public string Describe(string s) => $"string:{s}";
    public string Describe(int n, string s) => $"int,string:{n},{s}";
    public string Describe(ExportProbe p) => $"probe:{p.Name}";

    // Declared least specific first: the exact pass still prefers int, then double, then object.
    public string Pick(object o) => "object";
    public string Pick(double d) => "double";
    public string Pick(int n) => "int";

    public int Add(int a, int b = 10) => a + b;
    public int Sum(string label, params int[] xs) => xs.Sum();
    /// <summary>
    /// 8 gives true with half 4, 7 gives false with half 3; Lua receives the bool first and the out
    /// value as a second result.
    /// </summary>
    public bool TryHalve(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }
    public void Bump(ref int value, int by = 1) => value += by;
    public Vector3 Scale(Vector3 v, float k) => v * k;
    public int Length(byte[] data) => data.Length;
    public string[] Split(string text, char separator) => text.Split(separator);
    public List<int> Evens(int below) => Enumerable.Range(0, below).Where(i => i % 2 == 0).ToList();
    public int Total(int[] values, ExportProbe[]? probes = null) => values.Sum() + (probes?.Sum(p => p.Count) ?? 0);
    public static bool IsUpper(char c) => char.IsUpper(c);
    public void Fail(string why) => throw new InvalidOperationException("boom " + why);
    public void Run(Action<int> callback, int value) => callback(value);
    public string Map(Func<int, string> f, int value) => f(value) + "!";

    public static int Twice(int x) => x * 2;

    public event Action<int, string>? Changed;
    public void RaiseChanged(int v, string why) => Changed?.Invoke(v, why);
    /// <summary>
    /// The event's delegate is null while nothing is subscribed, which counts as 0.
    /// </summary>
    public int ChangedHandlers => Changed?.GetInvocationList().Length ?? 0;

    public virtual string Who() => "probe";
}

[LuaExport]
public class DerivedProbe : ExportProbe
{
    public DerivedProbe(string name) : base(name) { }

    public string Extra => "extra:" + Name;
    /// <summary>
    /// Joins the base overloads rather than hiding them: a bool lands here, while Describe(4) on a
    /// derived object still reaches the int version.
    /// </summary>
    public string Describe(bool b) => $"bool:{b}";
    public override string Who() => "derived";
}

/// <summary>Exported with copy semantics: a Lua value holds its own copy.</summary>
[LuaExport]
public struct ProbePoint
{
    public ProbePoint(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int X;
    public int Y;
    public readonly int Sum() => X + Y;
    /// <summary>
    /// Changes the struct in place, so (4, 2) becomes (8, 4); called from Lua, the change has to
    /// reach the copy the Lua value holds.
    /// </summary>
    public void Double()
    {
        X *= 2;
        Y *= 2;
    }
}
