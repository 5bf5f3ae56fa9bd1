using System.Collections;

namespace Stormdrop.Engine;

/// <summary>
/// A transform's children in order, read-only. Walking it with foreach allocates nothing (the list's own enumerator,
/// where an <see cref="IReadOnlyList{T}"/> would box one each time), which matters in code that runs every frame.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    readonly List<Transform> _list;

    internal ChildList(List<Transform> list) => _list = list;

    public int Count => _list.Count;

    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
