using System.Collections;

namespace Roombreak.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> needs no allocation (a struct enumerator; an
/// <see cref="IReadOnlyList{T}"/> boxes one per loop). LINQ still works through the interface.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _list;

    /// <summary>A view of <paramref name="list"/>; it follows later changes to the list.</summary>
    public ListView(List<T> list) => _list = list;

    /// <summary>The number of items.</summary>
    public int Count => _list.Count;
    /// <summary>The item at <paramref name="index"/>.</summary>
    public T this[int index] => _list[index];

    /// <summary>Enumerates the items without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>Copies the items into <paramref name="into"/> (cleared first), for loops that change the list.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        into.AddRange(_list);
    }
}
