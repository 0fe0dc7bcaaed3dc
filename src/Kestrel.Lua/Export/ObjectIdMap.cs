using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// Object (by reference) to userdata id, looked up on every push of a host object. A Dictionary with
/// <see cref="ReferenceEqualityComparer"/> reaches its comparer through an interface call per hash and
/// per compare; this open-addressing table (linear probing, backward-shift removal, at most half full)
/// hashes with <see cref="RuntimeHelpers.GetHashCode(object)"/> and compares references directly.
/// Holds its keys strongly, like the dictionary did: an object stays reachable while Lua may push it.
/// </summary>
internal sealed class ObjectIdMap
{
    private struct Entry
    {
        public object? Key;
        public int Hash;
        public int Value;
    }

    private Entry[] _entries = new Entry[16];
    private int _mask = 15;

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HashOf(object key) => RuntimeHelpers.GetHashCode(key);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(int hash, int mask) => (int)((uint)hash * 0x9E3779B1u >> 7) & mask;

    // The last key found: a handler called every frame is handed the same object each time, and the
    // object's hash (a call into the runtime) then need not be taken at all.
    private object? _lastKey;
    private int _lastValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(object key, out int value)
    {
        if (ReferenceEquals(key, _lastKey)) { value = _lastValue; return true; }
        return Probe(key, out value);
    }

    private bool Probe(object key, out int value)
    {
        int hash = HashOf(key);
        var entries = _entries;
        int mask = _mask;
        for (int i = Slot(hash, mask); ; i = (i + 1) & mask)
        {
            ref Entry e = ref entries[i];
            if (ReferenceEquals(e.Key, key))
            {
                value = e.Value;
                (_lastKey, _lastValue) = (key, value);
                return true;
            }
            if (e.Key is null) { value = 0; return false; }
        }
    }

    public bool ContainsKey(object key) => TryGetValue(key, out _);

    /// <summary>Adds the key or replaces its value.</summary>
    public void Set(object key, int value)
    {
        int hash = HashOf(key);
        int i = Find(key, hash);
        if (ReferenceEquals(key, _lastKey)) _lastValue = value;
        if (_entries[i].Key is not null) { _entries[i].Value = value; return; }
        if ((Count + 1) * 2 > _entries.Length)
        {
            Grow();
            i = Find(key, hash);
        }
        _entries[i] = new Entry { Key = key, Hash = hash, Value = value };
        Count++;
    }

    public bool Remove(object key) => Remove(key, out _);

    public bool Remove(object key, out int value)
    {
        if (ReferenceEquals(key, _lastKey)) _lastKey = null;
        int i = Find(key, HashOf(key));
        var entries = _entries;
        if (entries[i].Key is null) { value = 0; return false; }
        value = entries[i].Value;
        // Backward shift: pull later entries of the probe run into the hole, so lookups need no tombstones.
        int mask = _mask;
        int hole = i;
        for (int j = (i + 1) & mask; entries[j].Key is not null; j = (j + 1) & mask)
        {
            int home = Slot(entries[j].Hash, mask);
            // j may move to the hole only when its home slot is not cyclically within (hole, j].
            if (((j - home) & mask) >= ((j - hole) & mask))
            {
                entries[hole] = entries[j];
                hole = j;
            }
        }
        entries[hole] = default;
        Count--;
        return true;
    }

    /// <summary>The slot holding key, or the empty slot where it would go.</summary>
    private int Find(object key, int hash)
    {
        var entries = _entries;
        int mask = _mask;
        int i = Slot(hash, mask);
        while (entries[i].Key is { } k && !ReferenceEquals(k, key)) i = (i + 1) & mask;
        return i;
    }

    private void Grow()
    {
        var old = _entries;
        _entries = new Entry[old.Length * 2];
        _mask = _entries.Length - 1;
        foreach (ref readonly Entry e in old.AsSpan())
        {
            if (e.Key is null) continue;
            int i = Slot(e.Hash, _mask);
            while (_entries[i].Key is not null) i = (i + 1) & _mask;
            _entries[i] = e;
        }
    }
}
