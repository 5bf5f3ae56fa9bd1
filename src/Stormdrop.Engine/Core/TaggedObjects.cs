namespace Stormdrop.Engine;

/// <summary>
/// The active objects with one tag, in creation order, walked without building a list (see <see cref="Scene.WithTag"/>).
/// Objects created while it is walked may or may not be seen.
/// </summary>
public readonly struct TaggedObjects
{
    readonly List<SceneObject>? _list;
    internal TaggedObjects(List<SceneObject>? list) => _list = list;
    public Enumerator GetEnumerator() => new(_list);

    public struct Enumerator
    {
        readonly List<SceneObject>? _list;
        int _index;
        internal Enumerator(List<SceneObject>? list) { _list = list; _index = -1; Current = null!; }
        public SceneObject Current { get; private set; }

        public bool MoveNext()
        {
            if (_list == null) return false;
            while (++_index < _list.Count)
            {
                var o = _list[_index];
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                Current = o;
                return true;
            }
            return false;
        }
    }
}
