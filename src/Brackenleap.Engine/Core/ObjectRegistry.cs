namespace Brackenleap.Engine;

/// <summary>
/// Every live object, with an index by tag. Removal swaps the last entry into the hole so a
/// world that removes hundreds of tiles a minute never shifts long lists.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly List<GameObject> _all = [];
    private readonly Dictionary<GameObject, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    public int Count => _all.Count;

    /// <summary>Live objects, including inactive ones, in no promised order.</summary>
    public IReadOnlyList<GameObject> All => _all;

    internal void Add(GameObject obj)
    {
        _index[obj] = _all.Count;
        _all.Add(obj);
        TagList(obj.Tag).Add(obj);
    }

    internal void Remove(GameObject obj)
    {
        if (!_index.Remove(obj, out var at)) return;
        var last = _all.Count - 1;
        if (at != last)
        {
            _all[at] = _all[last];
            _index[_all[at]] = at;
        }
        _all.RemoveAt(last);
        if (_byTag.TryGetValue(obj.Tag, out var tagged)) tagged.Remove(obj);
    }

    internal void Retag(GameObject obj, string oldTag, string newTag)
    {
        if (!_index.ContainsKey(obj)) return;
        if (_byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        TagList(newTag).Add(obj);
    }

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = [];
        return list;
    }

    /// <summary>The first live object with this name; inactive ones only when asked for.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var obj in _all)
            if (obj.Name == name && !obj.IsDestroyPending && (includeInactive || obj.ActiveInHierarchy)) return obj;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var obj in list)
            if (obj.ActiveInHierarchy && !obj.IsDestroyPending) return obj;
        return null;
    }

    /// <summary>Every active live object with this tag, as a fresh list the caller may keep.</summary>
    public List<GameObject> FindAllWithTag(string tag) => FindAllWithTag(tag, []);

    /// <summary>Every active live object with this tag, into <paramref name="found"/> (cleared first), for callers that look every frame.</summary>
    public List<GameObject> FindAllWithTag(string tag, List<GameObject> found)
    {
        found.Clear();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var obj in list)
                if (obj.ActiveInHierarchy && !obj.IsDestroyPending) found.Add(obj);
        return found;
    }

    /// <summary>The first live component of type T on an active object (or any object when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in _all)
        {
            if (obj.IsDestroyPending || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var obj in _all)
        {
            if (obj.IsDestroyPending || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            foreach (var c in obj.Components)
                if (c is T t && !c.IsDestroyed) found.Add(t);
        }
        return found;
    }
}
