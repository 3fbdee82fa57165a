using System.Collections;

namespace Poporun.Engine;

/// <summary>
/// A read-only view of a list that <c>foreach</c> walks without allocating (the list's own
/// struct enumerator), for the children and components the engine walks every frame.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
