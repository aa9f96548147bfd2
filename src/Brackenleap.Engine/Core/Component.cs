using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Engine;

/// <summary>
/// Base of every behaviour. The engine calls the hooks in this order:
/// Awake (once, when the object is first active) → OnEnable → Start (once, before the first
/// FixedUpdate or Update it gets) → each frame: FixedUpdate and contact/trigger callbacks per
/// fixed step, Update, timed routines, LateUpdate → OnDisable (when disabled or deactivated) →
/// OnDestroy (at the frame end after removal was asked for).
/// App pause, focus and quit reach every awake component on an active object.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public GameTime Time => GameObject.World.Time;
    public Input.InputState Input => GameObject.World.Input;
    public GameRandom Random => GameObject.World.Random;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    internal bool EnabledNotified { get; set; }
    internal HookSet Hooks { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>The editor's enabled tick-box: a disabled component gets no frame, fixed or late updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null && Awoken && GameObject.ActiveInHierarchy) World.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Hooks = HookSet.For(GetType());
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- lifecycle hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A renderer of this object came into (true) or left (false) every camera's view.</summary>
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine owned by this component: it runs its first step now and ends when
    /// the object is removed or deactivated. Starting one on an inactive object is refused.
    /// </summary>
    public RoutineHandle StartCoroutine(IEnumerator<object?> routine) => World.Routines.Start(this, routine);

    public RoutineHandle StartCoroutine(System.Collections.IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(RoutineHandle handle) => World.Routines.Stop(handle);

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // How many of the world's running routines are this component's. A count, not a list of its
    // own: a tile's first and only routine (a crumbled platform's removal) must not cost a list.
    internal int RunningRoutines;

    // ---- conveniences that forward to the world ----
    public void Destroy(GameObject target) => World.Destroy(target);
    public void Destroy(Component target) => World.Destroy(target);
}
