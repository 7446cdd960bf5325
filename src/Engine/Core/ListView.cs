using System.Collections;

namespace Engine;

/// <summary>
/// A read-only view of an engine list. <c>foreach</c> over it takes the list's own struct
/// enumerator, so walking children, roots or components every frame allocates nothing (an
/// <see cref="IReadOnlyList{T}"/> would box its enumerator on each walk).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    public bool Contains(T item) => list.Contains(item);

    public int IndexOf(T item) => list.IndexOf(item);

    /// <summary>A copy, for walks that change the list as they go.</summary>
    public T[] ToArray() => list.ToArray();
}
