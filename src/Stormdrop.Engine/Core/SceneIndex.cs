namespace Stormdrop.Engine;

/// <summary>
/// A scene's objects by name and by tag, each list in creation order (object id order), so that lookups need not
/// walk the whole scene.
/// </summary>
sealed class SceneIndex
{
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    public void Add(SceneObject o)
    {
        Index(_byName, o.Name, o);
        Index(_byTag, o.Tag, o);
    }

    public void Remove(SceneObject o)
    {
        Unindex(_byName, o.Name, o);
        Unindex(_byTag, o.Tag, o);
    }

    public void Renamed(SceneObject o, string old)
    {
        Unindex(_byName, old, o);
        Index(_byName, o.Name, o);
    }

    public void Retagged(SceneObject o, string old)
    {
        Unindex(_byTag, old, o);
        Index(_byTag, o.Tag, o);
    }

    /// <summary>The objects of this name, in creation order, destroyed and inactive ones included; null when none.</summary>
    public List<SceneObject>? Named(string name) => _byName.TryGetValue(name, out var list) ? list : null;

    /// <summary>The objects of this tag, in creation order, destroyed and inactive ones included; null when none.</summary>
    public List<SceneObject>? Tagged(string tag) => _byTag.TryGetValue(tag, out var list) ? list : null;

    static void Index(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > o.Id) i--;
        list.Insert(i, o);
    }

    static void Unindex(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) return;
        // The list is in id order (see Index): find the object by halving.
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long id = list[mid].Id;
            if (id == o.Id) { list.RemoveAt(mid); break; }
            if (id < o.Id) lo = mid + 1; else hi = mid - 1;
        }
        if (list.Count == 0) index.Remove(key);
    }
}
