using System.Collections;

namespace Keepfall.Engine;

/// <summary>
/// A read-only view of a list the engine owns (an object's components, a transform's children, a
/// scene's top objects). A <c>foreach</c> over it takes the list's own struct enumerator, so walking
/// the tree every frame allocates nothing; as an <see cref="IReadOnlyList{T}"/> it serves LINQ and
/// asserts as before.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    /// <summary>How many items the list holds now.</summary>
    public int Count => _list.Count;

    /// <summary>The item at <paramref name="index"/> (0 is the first).</summary>
    public T this[int index] => _list[index];

    /// <summary>The list's own struct enumerator: no allocation. The list must not change during the walk.</summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
