namespace Stormdrop.Engine;

/// <summary>
/// Lists lent out for snapshots taken while callbacks run (which may add or remove what is being walked), so
/// that frames do not allocate a copy each time. Each scene keeps its own; a nested walk rents another list.
/// </summary>
sealed class BufferPool<T>
{
    readonly Stack<List<T>> _free = new();

    public List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>();

    /// <summary>A rented list holding a copy of the items.</summary>
    public List<T> Copy(IReadOnlyList<T> items)
    {
        var list = Rent();
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
