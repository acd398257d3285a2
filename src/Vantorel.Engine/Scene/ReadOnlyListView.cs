using System.Collections;

namespace Vantorel.Engine;

/// <summary>A read-only view of a list whose <c>foreach</c> allocates nothing (hot paths walk children and components every frame).</summary>
public readonly struct ReadOnlyListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
