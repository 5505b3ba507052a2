/*
 * Wraps a list without copying it, so later changes to that list show through the view.
 */
using System.Collections;

namespace Haulwell.Engine;

/// <summary>A read-only view of a list whose foreach does not allocate.</summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _list;
    internal ListView(List<T> list) { _list = list; }
    public int Count => _list.Count;
    public T this[int index] => _list[index];
    /// <summary>
    /// foreach binds to this struct enumerator directly; the interface versions below box it.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
    /// <summary>
    /// A separate array, which later list changes do not reach.
    /// </summary>
    public T[] ToArray() => _list.ToArray();
    public int IndexOf(T item) => _list.IndexOf(item);
}
