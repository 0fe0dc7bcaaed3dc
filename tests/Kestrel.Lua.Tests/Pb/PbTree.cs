/*
 * Implements the codec's source and sink interfaces over one list used as a stack, so encoding and
 * decoding can be tested on plain C# objects. Handles are absolute positions in that list: pushing
 * returns one, and readers look values up by it. Values to be stored are pushed first, then popped
 * by Append, SetIndex or SetPair into the table at the given handle. The hooks for metatables,
 * defaults and finished messages do nothing here.
 */
using System.Text;
using Kestrel.Lua.Modules.Pb;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>
/// A Lua-like value model for testing the codec without a Lua state: tables are dictionaries,
/// strings are byte strings held as Latin-1 (one char per byte), numbers are doubles.
/// One stack serves as both source and sink, with the same handle rules as the Lua stack.
/// </summary>
internal sealed class PbTree : IPbSource, IPbSink
{
    internal sealed class Table : Dictionary<object, object>
    {
        public Table() { }
        /// <summary>
        /// Builds a Lua list with keys 1.0, 2.0 and so on. The cast matters because a boxed int 1
        /// and a boxed double 1.0 are different dictionary keys.
        /// </summary>
        public Table(IEnumerable<object> list)
        {
            int i = 1;
            foreach (var v in list) this[(double)i++] = v;
        }
    }

    /// <summary>
    /// Holds a table walk in the key's stack slot. Key stays null until the first successful step,
    /// which is how NextPair knows that it must still create the enumerator.
    /// </summary>
    private sealed class PairWalk(IEnumerator<KeyValuePair<object, object>> e)
    {
        public readonly IEnumerator<KeyValuePair<object, object>> E = e;
        public object? Key;
    }

    /// <summary>
    /// Slot 0 is filled with null from the start, so handle 0 reads as nil and GetField can return
    /// it for a missing field.
    /// </summary>
    private readonly List<object?> _stack = new() { null };

    /// <summary>UTF-8 text as a byte string.</summary>
    public static string U(string text) => Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(text));

    public int Push(object? v)
    {
        _stack.Add(v);
        return _stack.Count - 1;
    }

    /// <summary>
    /// A slot holding a walk reads as its current key, so callers can treat the key slot like any
    /// other value.
    /// </summary>
    public object? this[int handle] => _stack[handle] is PairWalk w ? w.Key : _stack[handle];

    public int Top => _stack.Count - 1;
    public void SetTop(int top)
    {
        if (top > Top) throw new InvalidOperationException("SetTop may only shrink");
        _stack.RemoveRange(top + 1, _stack.Count - top - 1);
    }
    public bool Reserve(int n) => true;

    public PbValueKind Kind(int v) => this[v] switch
    {
        null => PbValueKind.Nil,
        bool => PbValueKind.Boolean,
        double => PbValueKind.Number,
        string => PbValueKind.String,
        Table => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public string TypeName(int v) => Kind(v).ToString().ToLowerInvariant();
    public int BeforeEncode(PbType type, int v) => v;
    public void PushName(ReadOnlySpan<byte> utf8) => Push(Encoding.Latin1.GetString(utf8));
    public void MarkContainer(int table, bool map) { }
    public bool FinishMessage(PbMessageType type, int table) => false;
    public void MarkDefaults(PbMessageType type, int table) { }
    public void PushValue(int handle) => Push(this[handle]);
    public void FinishEnum(PbEnumType type) { }

    public bool ToBoolean(int v) => this[v] is true;
    public double ToNumber(int v) => this[v] is double d ? d : 0;
    /// <summary>
    /// Numbers are formatted with the invariant culture, so 0.25 keeps its dot under any locale.
    /// Values other than strings and numbers give an empty span.
    /// </summary>
    public ReadOnlySpan<byte> ToBytes(int v) => this[v] switch
    {
        string s => Encoding.Latin1.GetBytes(s),
        double d => Encoding.ASCII.GetBytes(d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => default,
    };

    private Table T(int h) => (Table)this[h]!;

    public int GetField(int table, PbField field) =>
        T(table).TryGetValue(field.Name, out var v) ? Push(v) : 0;

    /// <summary>
    /// Counts up from 1 and stops at the first gap, so keys 1, 2 and 4 give 2.
    /// </summary>
    public int Length(int table)
    {
        int n = 0;
        while (T(table).ContainsKey((double)(n + 1))) n++;
        return n;
    }

    public int GetIndex(int table, int i) => Push(T(table).GetValueOrDefault((double)i));

    public int BeginPairs() => Push(new PairWalk(null!));

    /// <summary>
    /// The first call replaces the empty walk from BeginPairs with one over the table. A successful
    /// step updates the key in keySlot and pushes the value on top. At the end, keySlot and
    /// everything above it are removed, which also covers an empty table. Adding keys to the table
    /// during the walk makes the enumerator throw.
    /// </summary>
    public bool NextPair(int table, int keySlot)
    {
        var w = (PairWalk)_stack[keySlot]!;
        if (w.Key is null) _stack[keySlot] = w = new PairWalk(T(table).GetEnumerator());
        if (!w.E.MoveNext())
        {
            SetTop(keySlot - 1);
            return false;
        }
        w.Key = w.E.Current.Key;
        Push(w.E.Current.Value);
        return true;
    }

    public void PushBoolean(bool b) => Push(b);
    public void PushNumber(double d) => Push(d);
    public void PushBytes(ReadOnlySpan<byte> bytes) => Push(Encoding.Latin1.GetString(bytes));
    public int NewTable(int records = 0) => Push(new Table());

    /// <summary>
    /// Reuses a table already stored in the field, so decoding can merge into it; a missing field
    /// or a non-table value is replaced by a new table.
    /// </summary>
    public int GetOrCreateTable(int table, PbField field, out bool created, int records = 0)
    {
        created = !(T(table).TryGetValue(field.Name, out var v) && v is Table);
        if (!created) return Push(v);
        var n = new Table();
        T(table)[field.Name] = n;
        return Push(n);
    }

    public bool HasField(int table, PbField field) => T(table).ContainsKey(field.Name);

    private object Pop()
    {
        var v = _stack[^1]!;
        _stack.RemoveAt(_stack.Count - 1);
        return v;
    }

    public void PushKey(PbField field) => Push(field.Name);
    public void Append(int table) => T(table)[(double)(Length(table) + 1)] = Pop();
    public void SetIndex(int table, int i) => T(table)[(double)i] = Pop();

    /// <summary>
    /// Expects the key pushed first and the value on top of it. A repeated key overwrites the
    /// earlier value.
    /// </summary>
    public void SetPair(int table)
    {
        var v = Pop();
        var k = Pop();
        T(table)[k] = v;
    }
}
