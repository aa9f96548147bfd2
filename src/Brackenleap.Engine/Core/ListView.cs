using System.Collections;

namespace Brackenleap.Engine;

/// <summary>
/// A read-only look at a list that costs nothing: <c>foreach</c> over it uses the list's own
/// struct enumerator, where an <see cref="IReadOnlyList{T}"/> would box one on every walk (and
/// components and children are walked many times a frame).
/// </summary>
public readonly struct ListView<T>(List<T> items) : IReadOnlyList<T>
{
    public int Count => items.Count;
    public T this[int index] => items[index];
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
