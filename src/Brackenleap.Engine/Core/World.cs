using System.Numerics;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Routines;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Engine;

/// <summary>Draws a frame; the desktop backend implements it, headless runs leave it out.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}

/// <summary>
/// The running game: objects, scenes, clock, input, randomness and physics, and the frame loop
/// that drives them. One frame, in order: input snapshot → the fixed steps owed (each:
/// FixedUpdate, physics step with its contact callbacks, routines waiting on a fixed step) →
/// Update → timed routines → LateUpdate → drawing (with after-render hooks; without a backend, the
/// visibility pass alone) → removals asked
/// for this frame → a scene load asked for this frame.
/// </summary>
public sealed class World
{
    // Room for a frame's removals (a crumbled chunk's tiles): it grew at the first one in play.
    private readonly List<object> _destroyQueue = new(256);
    private readonly List<GameObject> _buildBatch = [];
    private int _buildDepth;
    private float _fixedAccumulator;

    public World(int seed = 0)
    {
        CastCacheWarmup.Run();
        Time = new GameTime();
        Input = new InputState();
        Random = new GameRandom(seed);
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld2D(this);
    }

    public GameTime Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public ObjectRegistry Objects { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld2D Physics { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Counts the changes to any of this world's transforms: a kept world pose stands while none came.</summary>
    internal PoseChanges PoseChanges { get; } = new();

    /// <summary>Pixel size of the screen (the window's client area); headless runs keep a phone-like default.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The app's persistent data folder (best-score files and the like); the app sets it from --data-dir.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Brackenleap");

    /// <summary>The persistent key-value store; in memory unless the app gives it a file.</summary>
    public PreferenceStore Preferences { get; set; } = PreferenceStore.InMemory();

    public IInputSource? InputSource { get; set; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Where engine errors go (a hook that threw, a refused routine). The app points it at the game log.</summary>
    public Action<string> ErrorSink { get; set; } = GameLog.LogError;

    /// <summary>
    /// For finding garbage (the run bench's listing): told of every component hook and routine
    /// step that allocated, with the component or the routine's iterator and the bytes. A hook
    /// that wakes others is told after them, with their bytes in its own. Null in play.
    /// </summary>
    public Action<object, long>? HookAllocated { get; set; }

    /// <summary>Errors thrown by component hooks so far; tests check it stays 0.</summary>
    public int HookErrorCount { get; private set; }

    /// <summary>Raised at the very start of each frame, before input is read (benchmarks time frames between the two).</summary>
    public event Action? FrameStarted;

    /// <summary>Raised at the very end of each frame, after removals and scene loads.</summary>
    public event Action? FrameEnded;

    // Set from signal handlers on other threads as well as from the game.
    private volatile bool quitRequested;
    public bool QuitRequested => quitRequested;
    public void Quit() => quitRequested = true;

    // ---------------- objects ----------------

    /// <summary>Creates an active root object. Inside a build, its components wake when the build ends.</summary>
    public GameObject CreateObject(string name = "GameObject")
    {
        var obj = new GameObject(this, name);
        Objects.Add(obj);
        if (_buildDepth > 0) _buildBatch.Add(obj);
        else obj.AwaitingAwake = false;
        return obj;
    }

    /// <summary>
    /// Builds several objects as one piece: no component wakes until the whole piece is set up,
    /// so an Awake may rely on its siblings' components and fields being there.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try
        {
            build();
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) WakeBatch();
    }

    public T Build<T>(Func<T> build)
    {
        T result = default!;
        Build(() => { result = build(); });
        return result;
    }

    private void WakeBatch()
    {
        // Waking may create more objects (outside any build now), which wake on their own.
        for (var i = 0; i < _buildBatch.Count; i++)
        {
            var obj = _buildBatch[i];
            obj.AwaitingAwake = false;
        }
        var batch = _buildBatch.ToArray();
        _buildBatch.Clear();
        foreach (var obj in batch)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++) Lifecycle.Wake(components[i]);
        }
    }

    public GameObject Instantiate(Prefab prefab, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        prefab.Instantiate(this, position, rotation, parent);

    public GameObject? Find(string name, bool includeInactive = false) => Objects.Find(name, includeInactive);
    public GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);
    public List<GameObject> FindAllWithTag(string tag) => Objects.FindAllWithTag(tag);
    public T? FindComponent<T>(bool includeInactive = false) where T : class => Objects.FindComponent<T>(includeInactive);

    /// <summary>Asks for removal at the end of this frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    private static void MarkPending(GameObject obj)
    {
        obj.IsDestroyPending = true;
        foreach (var child in obj.Transform.Children) MarkPending(child.GameObject);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        _destroyQueue.Add(component);
    }

    /// <summary>Removes at once; only for the engine itself (scene unloads) and tests.</summary>
    internal void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyPending = true;
        var children = obj.Transform.Children;
        while (children.Count > 0) DestroyImmediate(children[^1].GameObject);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) Lifecycle.DestroyNow(components[i]);
        obj.Transform.Parent?.RemoveChildLink(obj.Transform);
        Objects.Remove(obj);
        obj.IsDestroyed = true;
    }

    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        obj.SurvivesSceneLoads = true;
    }

    private void ProcessDestroyQueue()
    {
        // A removal's OnDestroy may ask for more removals; they happen in this same frame end.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject obj: DestroyImmediate(obj); break;
                case Component c:
                    Lifecycle.DestroyNow(c);
                    c.GameObject.RemoveComponentEntry(c);
                    break;
            }
        }
        _destroyQueue.Clear();
        Lifecycle.SweepRemoved();
    }

    // ---------------- application events ----------------

    public void SendApplicationPause(bool paused)
    {
        Broadcast(c => c.OnApplicationPause(paused));
        if (!paused) return;
        FlushWriters();
        Preferences.OnPause();
    }

    public void SendApplicationFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused));

    public void SendApplicationQuit()
    {
        Broadcast(static c => c.OnApplicationQuit());
        FlushWriters();
        Preferences.Save();
    }

    /// <summary>
    /// Files the game writes on threads of their own beside the store (the best-score files): each
    /// handler returns once what it was handed is on disk, or its own time limit ran out. They are
    /// flushed wherever the store is: a pause, the quit, a lost display, a crash.
    /// </summary>
    public event Action? FlushingWriters;

    /// <summary>Flushes every background file writer (see <see cref="FlushingWriters"/>); one that throws does not keep the others from theirs.</summary>
    public void FlushWriters()
    {
        if (FlushingWriters is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                ErrorSink($"A file writer could not be flushed: {e.Message}");
            }
        }
    }

    /// <summary>Figures for the end-of-run summary line (chunks laid, draw calls, ...), by name.</summary>
    public SortedDictionary<string, object> Figures { get; } = new(StringComparer.Ordinal);

    // The boxes SetFigure made, by name: a figure written again is changed inside its own box, so
    // a counter bumped while playing costs no garbage. Boxes written by others are never touched.
    private readonly Dictionary<string, object> _figureBoxes = new(StringComparer.Ordinal);

    /// <summary>Sets a figure without boxing anew each time it changes.</summary>
    public void SetFigure<T>(string name, T value) where T : struct
    {
        if (_figureBoxes.TryGetValue(name, out var box) && box is T && Figures.TryGetValue(name, out var shown) && ReferenceEquals(shown, box))
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(box) = value;
            return;
        }
        box = value;
        _figureBoxes[name] = box;
        Figures[name] = box;
    }

    /// <summary>Adds one to an integer figure (0 when it has none yet).</summary>
    public void CountFigure(string name) =>
        SetFigure(name, (Figures.TryGetValue(name, out var n) && n is int count ? count : 0) + 1);

    private void Broadcast(Action<Component> hook)
    {
        foreach (var obj in Objects.All.ToArray())
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
                if (c.Awoken && !c.IsDestroyed) Lifecycle.Invoke(c, hook);
        }
    }

    /// <summary>The renderer reports when an object's renderers enter or leave every camera's view.</summary>
    public void SendVisibility(GameObject obj, bool visible)
    {
        foreach (var c in obj.Components)
            if (c.IsActiveAndEnabled) Lifecycle.Invoke(c, visible ? static x => x.OnBecameVisible() : static x => x.OnBecameInvisible());
    }

    // ---------------- the frame ----------------

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Step(double realSeconds)
    {
        FrameStarted?.Invoke();
        Time.BeginFrame(realSeconds);
        InputSource?.Poll(Input, Time.FrameCount);
        Input.TakeFrameSnapshot();

        Lifecycle.RunPendingStarts();
        RunFixedSteps();

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.ResumeAfterUpdate();
        Lifecycle.RunLateUpdate();

        if (Renderer is not null) Renderer.Render(this);
        else
        {
            // Headless, nothing is uploaded: what scenes asked to have uploaded ahead is let go.
            var graphics = Rendering.Graphics.Of(this);
            graphics.Visibility.Run(this);
            graphics.ClearUploadsAhead();
        }

        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        Preferences.Update(Time.UnscaledSeconds);
        FrameEnded?.Invoke();
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= step - 1e-6f)
        {
            if (steps == Time.MaximumFixedStepsPerFrame)
            {
                // Owed time beyond the cap is dropped: the game slows down instead of freezing.
                _fixedAccumulator = 0f;
                break;
            }
            _fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunPendingStarts();
                Lifecycle.RunFixedUpdate();
                Physics.Step(step);
                Time.AdvanceFixed();
                Routines.ResumeAfterFixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        if (_fixedAccumulator < 0f) _fixedAccumulator = 0f;
        Time.FixedStepAlpha = Math.Clamp(_fixedAccumulator / step, 0f, 1f);
    }

    internal void ReportHookError(Component c, Exception e)
    {
        HookErrorCount++;
        ErrorSink($"{e.GetType().Name} in {c.GetType().Name} on '{c.GameObject.Name}': {e.Message}\n{e.StackTrace}");
    }

    internal void ReportError(string line) => ErrorSink(line);
}
