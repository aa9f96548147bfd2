using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Selection;

/// <summary>
/// The trail picker. "None" (0) and "Ghost" (4) are always there; Blaze, Woosh and Tri-Color
/// (1 to 3) once unlocked. Next and previous skip locked trails.
/// </summary>
public sealed class TrailSelector : Component
{
    public const int PickerDefault = 4;
    public int trailCount = 4;

    private bool Available(int trail) => trail is 0 or 4 || (trail is >= 1 and <= 3 && DataManager.InstanceIn(World).checkUnlocked(4 + trail));

    private int Stored => World.Preferences.GetInt(PreferenceKeys.SelectedTrail, PickerDefault);
    private void Store(int trail) => World.Preferences.SetInt(PreferenceKeys.SelectedTrail, trail);

    public void nextTrail()
    {
        var current = Stored;
        var b = current + 1 > trailCount ? 0 : current + 1;
        if (b == 0)
        {
            GameLog.Log("next trail" + 0);
            Store(0);
            return;
        }
        for (var t = b; t <= 3; t++)
            if (Available(t))
            {
                Store(t);
                return;
            }
        Store(4);
    }

    public void previousTrail()
    {
        var t = Stored - 1;
        if (t < 0) t = trailCount;
        if (t > 4)
        {
            Store(t);
            return;
        }
        for (var k = t; k >= 1; k--)
            if (Available(k))
            {
                Store(k);
                return;
            }
        GameLog.Log("previous trail" + 0);
        Store(0);
    }

    /// <summary>Chooses a trail directly; a number that names no trail is refused with a log line.</summary>
    public void setSelectedTrail(int selectedTrail)
    {
        if (!TrailManager.InRange(selectedTrail, trailCount))
        {
            GameLog.LogError($"There is no trail {selectedTrail}; the trail stays {Stored}.");
            return;
        }
        Store(selectedTrail);
    }
}

/// <summary>
/// In a run, on the runner's trail holder: the stored trail appears once the runner has left
/// the start area. A stored number that names no trail (an edited store) is skipped with one
/// log line, and the run goes on without a trail.
/// </summary>
public sealed class TrailManager : Component
{
    public GameObject[] trails = [];
    public bool isHidden = true;

    private int _refused = -1;

    public static bool InRange(int trail, int count) => trail >= 0 && trail <= count;

    protected override void Start()
    {
        foreach (var t in trails) t?.SetActive(false);
    }

    protected override void Update()
    {
        if (!isHidden || DataManager.InstanceIn(World).isTrailHidden) return;
        isHidden = false;
        updateTrail();
    }

    public void updateTrail()
    {
        var stored = World.Preferences.GetInt(PreferenceKeys.SelectedTrail, 0);
        if (stored <= 0) return;
        if (stored > trails.Length)
        {
            if (_refused != stored) GameLog.LogError($"Stored trail {stored} is not a trail; running without one.");
            _refused = stored;
            return;
        }
        trails[stored - 1]?.SetActive(true);
    }

    public void setSelectedTrail(int selectedTrail)
    {
        if (!InRange(selectedTrail, trails.Length))
        {
            GameLog.LogError($"There is no trail {selectedTrail}; the trail stays as it is.");
            return;
        }
        World.Preferences.SetInt(PreferenceKeys.SelectedTrail, selectedTrail);
        updateTrail();
    }

    public void nextTrail()
    {
        GameLog.Log("next trail");
        var stored = World.Preferences.GetInt(PreferenceKeys.SelectedTrail, 0);
        World.Preferences.SetInt(PreferenceKeys.SelectedTrail, ((stored + 1) % (trails.Length + 1) + trails.Length + 1) % (trails.Length + 1));
        updateTrail();
    }
}

/// <summary>Keeps its object on the player's position.</summary>
public sealed class RotateTrails : Component
{
    public GameObject? player;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (player is { IsDestroyed: false }) Transform.Position = player.Transform.Position;
    }
}

/// <summary>
/// Hides the trail while the player's body is (nearly) still, and shows it again once it moves.
/// It switches <see cref="target"/>, not itself: an object that switched itself off would never
/// run again to switch itself back on. It logs only when the state changes.
/// </summary>
public sealed class DisableWhenNotMoving : Component
{
    public const float MinSpeed = 0.3f;

    public GameObject? player;
    public GameObject? target;

    private Rigidbody2D? _body;
    private bool? _shown;

    protected override void Update()
    {
        if (player is not { IsDestroyed: false }) return;
        _body ??= player.GetComponent<Rigidbody2D>();
        if (_body is null) return;
        var moving = _body.Velocity.Length() >= MinSpeed;
        if (_shown == moving) return;
        _shown = moving;
        GameLog.Log(moving ? "Enable Trails" : "Disable Trails");
        (target ?? GameObject).SetActive(moving);
    }
}
