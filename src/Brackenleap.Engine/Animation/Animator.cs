using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.Animation;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter; a trigger passes with <see cref="ConditionMode.If"/> while it is set.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move to <see cref="To"/> when every condition holds. <see cref="From"/> null means from any
/// state. With <see cref="ExitTime"/> set, the move waits until the current state has played that
/// many times through (1 = once).
/// </summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, float? ExitTime = null);

/// <summary>A state shows a sequence of sprites at a frame rate, looping or holding the last.</summary>
public sealed record AnimatorState(string Name, Sprite[] Frames, float FramesPerSecond = 12f, bool Loop = true)
{
    public float Length => Frames.Length == 0 || FramesPerSecond <= 0f ? 0f : Frames.Length / FramesPerSecond;
}

/// <summary>The authored part: parameters with defaults, states (the first is the entry state) and transitions in priority order.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, (AnimatorParameterType Type, float Default)> Parameters { get; } = new(StringComparer.Ordinal);
    public List<AnimatorState> States { get; } = [];
    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorController Parameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>The state of that name, or null. A loop, not LINQ: animators look states up every frame.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorController State(AnimatorState state)
    {
        States.Add(state);
        return this;
    }

    public AnimatorController Transition(string? from, string to, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        Transitions.Add(new AnimatorTransition(from, to, conditions, exitTime));
        return this;
    }
}

/// <summary>
/// Drives a sprite renderer on the same object from a controller: game code sets bool, int,
/// float and trigger parameters; each frame the first transition whose conditions hold moves to
/// its state (a trigger is used up by the move it causes), and the state's frames play. Time is
/// game time, so the animation freezes at a time scale of 0; <see cref="Speed"/> scales it.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private HashSet<string>? _warned; // made at the first bad name only: thousands of animators never meet one
    private AnimatorController? _controller;
    private AnimatorState? _state;

    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            if (value is null)
            {
                _state = null;
                return;
            }
            foreach (var (name, (_, d)) in value.Parameters) _values[name] = d;
            _state = value.States.FirstOrDefault();
            StateTime = 0f;
            ApplyFrame();
        }
    }

    public string? CurrentState => _state?.Name;
    public float StateTime { get; private set; }

    /// <summary>Plays through of the current state (1 = once), as exit times count it.</summary>
    public float NormalizedTime => _state is { Length: > 0f } s ? StateTime / s.Length : 0f;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0f;
    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);
    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (_controller is null || !_controller.Parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            // A typo in a parameter name would otherwise fail silently forever; say it once.
            if ((_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(name)) Logging.GameLog.LogError($"Animator on '{Name}' has no {type.ToString().ToLowerInvariant()} parameter \"{name}\".");
            return;
        }
        _values[name] = value;
    }

    /// <summary>Jumps to a state by name at its start.</summary>
    public void Play(string state)
    {
        var s = _controller?.FindState(state);
        if (s is null) return;
        _state = s;
        StateTime = 0f;
        ApplyFrame();
    }

    protected internal override void Update() => Advance(Time.DeltaTime * Speed);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds: transitions first, then the frame.</summary>
    public void Advance(float dt)
    {
        if (_controller is null || _state is null) return;
        StateTime += MathF.Max(0f, dt);
        foreach (var t in _controller.Transitions)
        {
            if (t.From is not null && t.From != _state.Name) continue;
            if (t.From is null && t.To == _state.Name && t.Conditions.Length == 0) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (!AllHold(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (_controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
            var next = _controller.FindState(t.To);
            if (next is null) continue;
            _state = next;
            StateTime = 0f;
            break;
        }
        ApplyFrame();
    }

    private bool AllHold(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        var v = _values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    /// <summary>The frame the current state shows now.</summary>
    public int FrameIndex
    {
        get
        {
            if (_state is not { Frames.Length: > 0 } s || s.FramesPerSecond <= 0f) return 0;
            var i = (int)(StateTime * s.FramesPerSecond);
            return s.Loop ? i % s.Frames.Length : Math.Min(i, s.Frames.Length - 1);
        }
    }

    private void ApplyFrame()
    {
        if (_state is not { Frames.Length: > 0 } s || GameObject is null) return;
        if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = s.Frames[FrameIndex];
    }
}
