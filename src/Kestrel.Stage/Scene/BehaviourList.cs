namespace Kestrel.Stage;

/// <summary>
/// The behaviours one frame phase calls. Changes made while the phase runs are journalled: a removal
/// leaves a hole that is skipped and swept before the next pass, an addition lands past the end the
/// running pass captured, so it is first called in the next pass.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int _slot;
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private int _holes;
    private int _iterating;

    public BehaviourList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public Behaviour? this[int index] => _items[index];

    public bool Contains(Behaviour b) => b.Slots[_slot] >= 0;

    public void Add(Behaviour b)
    {
        if (b.Slots[_slot] >= 0)
            return;
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        b.Slots[_slot] = _count++;
    }

    public void Remove(Behaviour b)
    {
        int i = b.Slots[_slot];
        if (i < 0)
            return;
        _items[i] = null;
        b.Slots[_slot] = -1;
        _holes++;
    }

    /// <summary>Starts a pass and returns how many entries it covers (holes included; skip nulls).</summary>
    public int BeginPass()
    {
        if (_iterating == 0 && _holes > 0)
            Sweep();
        _iterating++;
        return _count;
    }

    /// <summary>Like <see cref="BeginPass"/>, but the pass also covers entries added while it runs.</summary>
    public int LiveCount => _count;

    public void EndPass() => _iterating--;

    /// <summary>Stable sort by a key (insertion sort: the order barely changes between frames).</summary>
    public void SortBy(Func<Behaviour, int> key)
    {
        if (_iterating != 0)
            return;
        if (_holes > 0)
            Sweep();
        for (int i = 1; i < _count; i++)
        {
            var item = _items[i]!;
            int k = key(item);
            int j = i - 1;
            while (j >= 0 && key(_items[j]!) > k)
            {
                _items[j + 1] = _items[j];
                _items[j + 1]!.Slots[_slot] = j + 1;
                j--;
            }
            _items[j + 1] = item;
            item.Slots[_slot] = j + 1;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b)
                b.Slots[_slot] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null)
                continue;
            _items[w] = b;
            b.Slots[_slot] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
