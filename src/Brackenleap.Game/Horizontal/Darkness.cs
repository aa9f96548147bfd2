using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Horizontal;

/// <summary>
/// The chaser. It waits until the runner is under way, then crawls right at a speed that grows
/// with the runner's distance, never lagging more than <see cref="maxDistance"/> behind. After a
/// continue it is put back and held for five seconds. It also ends the game on screen: once the
/// runner's object is gone it calls the game-over handler, once.
/// </summary>
public sealed class Darkness : Component, IDarkness
{
    /// <summary>The chaser's depth: nearer the camera than the runner and the platforms, so it is drawn over what it eats.</summary>
    public const float Depth = -7.49f;

    /// <summary>The chaser sets off once the runner has passed this x.</summary>
    public const float StartAfterX = 10f;

    public const int PeacefulDifficulty = 1;
    public const int RagdollDifficulty = 3;

    public float movementSpeed = 5f;
    public float speedUpRate = 0.008f;
    public float maxSpeed = 11f;
    public float maxDistance = 20f;
    public Animator? animator;
    public GameObject? player;
    public IGameOverHandler? gameOverHandler;
    public bool canMove;
    public bool canMove2 = true;
    private bool _deathHappened;
    private float _currentMovement;
    public float bugWaitTimeLeft;
    private RoutineHandle? _wait;

    public float currentMovement => _currentMovement;

    private bool RunnerGone => player is null || player.IsDestroyed;

    protected override void Awake()
    {
        // Without a runner the chaser would see it gone and end the game at once.
        if (player is null) GameLog.LogError($"The chaser '{Name}' has no runner to chase; the run ends at once.");
        var renderer = GetComponent<Renderer>();
        if (renderer is not null)
        {
            var c = renderer.Material.Color;
            renderer.Material.Color = c with { A = 1f };
        }
        StartCoroutine(TierTrigger());
    }

    private IEnumerator TierTrigger()
    {
        yield return Wait.Seconds(1f);
        if (animator is null) yield break;
        var trigger = DataManager.InstanceIn(World).difficulty switch
        {
            0 => "Respawn",
            2 => "Hustle",
            3 => "Run",
            4 => "Sprint",
            _ => null,
        };
        if (trigger is not null) animator.SetTrigger(trigger);
    }

    // After every other frame update, so it sees where the runner ended up this frame.
    protected override void LateUpdate()
    {
        if (RunnerGone || DataManager.InstanceIn(World).playerIsDead)
        {
            GetComponent<Animator>()?.SetTrigger("doLaserSweep");
        }
        else
        {
            var runnerX = player!.Transform.Position.X;
            _currentMovement = MathF.Min(movementSpeed + runnerX * speedUpRate, maxSpeed);
            if (runnerX - Transform.Position.X > maxDistance) PullUp(runnerX);
            if (runnerX > StartAfterX && !canMove) canMove = true;
            if (canMove && canMove2) Transform.Translate(new Vector3(_currentMovement * Time.DeltaTime, 0f, 0f));
        }

        if (RunnerGone && !_deathHappened)
        {
            _deathHappened = true;
            gameOverHandler?.OnGameOver();
        }
    }

    private void PullUp(float runnerX)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(runnerX - maxDistance, p.Y, Depth);
    }

    /// <summary>A continue: back behind the runner, and held for a while.</summary>
    public void moveOffScreen()
    {
        GameLog.Log("Moving bug offscree1n");
        if (!RunnerGone) PullUp(player!.Transform.Position.X);
        bugWaitTimeLeft = 4f;
        if (_wait is not null) StopCoroutine(_wait.Value);
        _wait = StartCoroutine(WaitAfterContinue());
        canMove2 = false;
    }

    // Ticks 4 → −1: five seconds without moving by itself, about two after the runner is free.
    private IEnumerator WaitAfterContinue()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            bugWaitTimeLeft -= 1f;
            var again = bugWaitTimeLeft >= 0f;
            if (!again) canMove2 = true;
            GameLog.Log("BugwwaitTimeLeft: " + bugWaitTimeLeft.ToString(CultureInfo.InvariantCulture));
            var difficulty = World.Preferences.GetInt(PreferenceKeys.SelectedDifficulty, 2);
            if (difficulty is PeacefulDifficulty or RagdollDifficulty) canMove2 = false;
            if (!again) yield break;
        }
    }
}
