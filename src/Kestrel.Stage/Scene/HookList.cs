namespace Kestrel.Stage;

/// <summary>
/// A list of callbacks a frame phase runs, in the order added. Adding or removing while the phase runs is
/// safe: the running pass keeps the list it started with.
/// </summary>
public sealed class HookList<T> where T : Delegate
{
    private T[] _items = Array.Empty<T>();

    public int Count => _items.Length;

    public void Add(T hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var next = new T[_items.Length + 1];
        _items.CopyTo(next, 0);
        next[^1] = hook;
        _items = next;
    }

    public bool Remove(T hook)
    {
        int i = Array.IndexOf(_items, hook);
        if (i < 0)
            return false;
        var next = new T[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, i);
        Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
        _items = next;
        return true;
    }

    /// <summary>The current callbacks; the array is replaced, never changed, so it can be walked while hooks change.</summary>
    internal T[] Snapshot => _items;
}
