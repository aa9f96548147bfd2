namespace Brackenleap.Engine;

/// <summary>
/// A list whose items keep their own place in it (-1 while out), so that taking one out is a swap
/// with the last item: no search and no shifting. For sets walked every frame or step whose order
/// does not matter, and whose members come and go often.
/// </summary>
internal sealed class SwapList<T>(SwapList<T>.PlaceOf placeOf, int capacity = 0) where T : class
{
    /// <summary>Where an item keeps its place in the list.</summary>
    public delegate ref int PlaceOf(T item);

    private readonly List<T> _items = new(capacity);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IReadOnlyList<T> Items => _items;

    /// <summary>Puts the item in unless it is in already.</summary>
    public void Add(T item)
    {
        ref var place = ref placeOf(item);
        if (place >= 0) return;
        place = _items.Count;
        _items.Add(item);
    }

    /// <summary>Takes the item out (the last one moves to its place) if it is in.</summary>
    public void Remove(T item)
    {
        ref var place = ref placeOf(item);
        if (place < 0) return;
        var last = _items[^1];
        _items[place] = last;
        placeOf(last) = place;
        _items.RemoveAt(_items.Count - 1);
        place = -1;
    }
}
