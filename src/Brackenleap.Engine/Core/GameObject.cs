using System.Numerics;

namespace Brackenleap.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and its components.
/// Removal is deferred to the end of the frame; afterwards <see cref="IsDestroyed"/> is true and
/// the object is gone from every lookup. Hold on to an object only as long as you check that flag.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private bool _activeSelf = true;

    public const string Untagged = "Untagged";

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            World.Objects.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>True once the object has been removed at a frame end (or its scene unloaded).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment removal was asked for until it happens at the frame end.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept alive across scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>True until the world has woken this object's components (deferred while a scene or template is being built).</summary>
    internal bool AwaitingAwake { get; set; } = true;

    public ListView<Component> Components => new(_components);

    public void SetActive(bool active)
    {
        if (active == _activeSelf || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive || AwaitingAwake) return;
        World.Lifecycle.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere (a component configured before it is attached).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("A component belongs to one object only.");
        component.Attach(this);
        _components.Add(component);
        if (!AwaitingAwake && ActiveInHierarchy) World.Lifecycle.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        return found;
    }

    /// <summary>This object's component, else the first found depth-first among active children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>Into <paramref name="found"/> (cleared first), for callers that look every frame.</summary>
    public List<T> GetComponentsInChildren<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(found, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Lets this object's tree start over: every component runs Start again before its next
    /// update, as a new copy of its template would (Awake does not run again). For pools that hand
    /// out a used copy; call it while the object is inactive, then show it.
    /// </summary>
    public void RestartComponents()
    {
        foreach (var c in _components)
        {
            c.Started = false;
            // Among sprites that sort alike, a new copy draws over the older ones: so does this one.
            if (c is Rendering.Renderer { RegisteredIndex: < 0 } r) r.Sequence = -1;
        }
        foreach (var child in Transform.Children) child.GameObject.RestartComponents();
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>Creates a child object at a local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = World.CreateObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (removed)" : Name;
}
