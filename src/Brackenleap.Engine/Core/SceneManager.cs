namespace Brackenleap.Engine;

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects; loading one takes effect at the
/// end of the current frame and removes every object that is not marked to survive loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) { _world = world; }

    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene's objects have been built and woken.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; an unknown name is reported and ignored.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.ReportError($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        _pending = name;
    }

    public bool LoadPending => _pending is not null;

    internal void ProcessPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Loads at once: for the first scene of the app and for tests.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _world.ReportError($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        foreach (var obj in _world.Objects.All.ToArray())
            if (!obj.SurvivesSceneLoads && obj.Transform.Parent is null) _world.DestroyImmediate(obj);
        ActiveScene = name;
        _world.Build(() => build(_world));
        SceneLoaded?.Invoke(name);
    }
}
