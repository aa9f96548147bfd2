using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Routines;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Horizontal;

/// <summary>
/// The runner. It runs right by itself, speeding up through its bands; the player only jumps
/// (buffered press, grace period after leaving a platform, double jump, triple jump with the
/// power-up). It also owns death, the one continue offer of a run and the respawn after it.
/// Step logic runs in fixed steps; the jump press arrives in the frame.
/// </summary>
public sealed class Player : Component, IRunnerDeath
{
    public const string PlatformTag = "Platform";
    public const string PlayerKillerTag = "PlayerKiller";

    /// <summary>Offers are only worth an ad above this score.</summary>
    public const float ContinueOfferAbove = 80f;

    /// <summary>Where a continued runner reappears, high above the spot where it died.</summary>
    public const float RespawnHeight = 8.5f;

    /// <summary>The score counts from the start line, seven units right of the world's origin.</summary>
    public const int StartLineX = 7;

    /// <summary>How long the jump pose lasts, and how long a second ground jump is blocked.</summary>
    public const float JumpPoseSeconds = 0.229f;

    public const int LandParticleCount = 50;
    public const float RemoveAfterDeathSeconds = 0.15f;
    private const float RespawnCheckSeconds = 0.1f;
    public const int RagdollDifficulty = 3;

    // ---- settings ----
    public float jumpForce = 700f;
    public float fallSpeedIncrease = 10f;
    public float moveSpeed = 1f;
    public float speedIncreaseRange = 2f;
    public float speedIncreaseRateModifier = 1f;
    public GameObject? groundCheck;
    public int groundMask = LayerMask.Everything;
    public Vector3 groundScale = Vector3.One;
    public Vector3 jumpingScale = Vector3.One;
    public List<AudioClip> jumpClips = [];
    public List<AudioClip> walkClips = [];

    /// <summary>Seconds between footsteps; 0 plays one in every physics step the runner walks.</summary>
    public float stepInterval;
    public ParticleSystem? landParticle;
    public GameObject? doubleJumpDust;
    public GameObject? tripleJumpDust;
    public Animator? playerAnimator;
    public IRunScore? score;

    public Text? respawnTimerText;
    public List<AudioClip> audioOnDeath = [];

    /// <summary>
    /// Where the death sound plays: a source that outlives the runner, whose own source goes with
    /// its object 0.15 s after the death and would cut the sound short. The runner's own when not set.
    /// </summary>
    public AudioSource? deathAudio;
    public GameObject? explosionParticleContainer;
    public GameObject? playerSpriteContainer;
    public GameObject? wateringCan;
    public GameObject? trailsManager;
    public GameObject? difficultyDisplay;
    public GameObject? UIController;

    /// <summary>
    /// Reached when the run ends with no chaser about to notice (the calm difficulties switch it
    /// off, and with it the chaser's game-over call).
    /// </summary>
    public IGameOverHandler? gameOverHandler;

    // ---- run state ----
    private float fJumpPressedRemember;
    private float fJumpPressedRememberTime;
    private float groundedRemember;
    private float groundedRememberTime;
    private bool _isGrounded;
    private bool _groundedLastUpdate;
    private bool _recentlyJumped;
    private bool _canDoubleJump, _canTripleJump;
    private bool _isTripleJumpEnabled;
    private bool _isGameOver;
    public float currentScore;
    public float calculatedMaxSpeed;
    public float speedPercent;
    private bool _moveLeft, _moveRight;
    private bool trackJumps, trackDoubleJumps, trackScoreWithoutPowerups, trackNoDoubleJumpTrigger, trackBugTrigger;
    private AudioSource? _audio;
    private Rigidbody2D? _rigidbody;

    // ---- death and continue ----
    public bool hasShownContinueScreen;
    public bool hasDied;
    public float respawnTimeLeft;
    public bool usingWateringCan;
    private bool _respawnWaiting;
    private float _sinceStep;
    // Footsteps pick their take from a stream of their own: a sound must not shift the world's
    // random sequence, or the same seed would lay other chunks with the footsteps on.
    private GameRandom? _stepRandom;

    // Read-outs for the scene's displays, the autoplay and tests.
    public bool isGrounded => _isGrounded;
    public bool isGameOver => _isGameOver;
    public bool canDoubleJump => _canDoubleJump;
    public bool canTripleJump => _canTripleJump;
    public bool isTripleJumpEnabled => _isTripleJumpEnabled;
    public float jumpBufferLeft => fJumpPressedRemember;
    public float gracePeriodLeft => groundedRemember;

    /// <summary>Jumps taken this run (ground, double, triple).</summary>
    public int jumpsTaken { get; private set; }

    private DataManager Hub => DataManager.InstanceIn(World);

    protected override void Start()
    {
        var prefs = World.Preferences;

        // A fresh run: no continue pending from the last one.
        hasShownContinueScreen = false;
        hasDied = false;
        prefs.SetInt(PreferenceKeys.RespawnNow, 0);
        prefs.SetInt(PreferenceKeys.Respawn, 0);
        prefs.SetInt(PreferenceKeys.IsDead, 0);
        Hub.playerIsDead = false;
        Hub.isPaused = true;
        fJumpPressedRememberTime = 0.2f;
        groundedRememberTime = 0.2f;
        _audio = GetComponent<AudioSource>();
        // Room for a jump's sound over the last footsteps, made now rather than at the first jump.
        _audio?.ReserveOneShots(8);
        // Its one-shots are ready before the first one plays (a window's device uploads a clip then).
        foreach (var clip in jumpClips) _audio?.Prepare(clip);
        foreach (var clip in walkClips) _audio?.Prepare(clip);
        foreach (var clip in audioOnDeath) (deathAudio ?? _audio)?.Prepare(clip);
        while (_sparePoses.Count < JumpPosesAhead) _sparePoses.Push(new JumpPose(this));
        // The routines of the run's end are made now, not in the frames of the death (their
        // bodies only run once started); the death's sound gets room on its source.
        _respawnWaitAhead = RespawnWait();
        _removeAfterDeathAhead = RemoveAfterDeath();
        _deathFadeAhead = _audio is null ? null : FadeAudioSource.StartFade(_audio, 1f, 0.2f);
        deathAudio?.ReserveOneShots(2);
        // Kept from now on: the waits of a jump, of the respawn check and of the removal.
        Wait.Seconds(JumpPoseSeconds);
        Wait.Seconds(RespawnCheckSeconds);
        Wait.Seconds(RemoveAfterDeathSeconds);
        _rigidbody = GetComponent<Rigidbody2D>();
        if (_rigidbody is null) GameLog.LogError($"The runner '{Name}' has no physics body; it cannot run or jump.");
        _isGameOver = false;
        calculatedMaxSpeed = moveSpeed + speedIncreaseRange;
        setRigidBodyConstraints();

        // Which objectives this run feeds.
        var first = prefs.GetInt(PreferenceKeys.Objective1ID, 0);
        var second = prefs.GetInt(PreferenceKeys.Objective2ID, 0);
        bool Either(int id) => first == id || second == id;
        if (Either(0)) { trackJumps = true; Hub.resetObjectiveCount(1); }
        if (Either(4)) { trackDoubleJumps = true; Hub.resetObjectiveCount(2); }
        if (Either(3)) trackScoreWithoutPowerups = true;
        if (Either(5)) trackNoDoubleJumpTrigger = true;
        if (Either(6)) { trackBugTrigger = true; prefs.SetInt(PreferenceKeys.KilledByBug, 0); }
        if (trackScoreWithoutPowerups) Hub.powerupUsed = false;
        if (trackNoDoubleJumpTrigger) Hub.doublejumpUsed = false;

        // The triple jump only counts in the side-scrolling run.
        if (prefs.GetInt(PreferenceKeys.UseTripleJump, 0) == 1 && prefs.GetInt(PreferenceKeys.Scene, 0) == 1)
        {
            _isTripleJumpEnabled = true;
            if (trackScoreWithoutPowerups) Hub.powerupUsed = true;
        }
    }

    protected override void Update()
    {
        // The keyboard's jump keys; the full-screen jump control calls resetTimer() itself.
        if (Input.GetButtonDown("Jump")) resetTimer();
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is null) return;
        var step = Time.FixedDeltaTime;

        // On the ground the grace period is neither renewed nor spent: only contacts renew it.
        fJumpPressedRemember -= step;
        if (!_isGrounded) groundedRemember -= step;
        UpdateScore();

        // The second try only acts when a slowed-down ground jump left the press unconsumed.
        Jump();
        Jump();

        // Falling feels heavier than rising.
        if (groundedRemember < 0f && _rigidbody.Velocity.Y < 0.3f)
        {
            playerAnimator?.SetBool("isFalling", true);
            _rigidbody.Velocity += new Vector2(0f, -fallSpeedIncrease * step);
        }
        if (groundedRemember >= 0f) playerAnimator?.SetBool("isFalling", false);

        // The background and the trail wait until the runner has left its start.
        var x = _rigidbody.Position.X;
        if (x > 0.9f && x < 2.0f) Hub.isPaused = false;
        else if (x > -1f) Hub.isTrailHidden = false;

        // Run speed.
        _rigidbody.Velocity += new Vector2(moveSpeed * step, 0f);
        if ((double)_rigidbody.Velocity.X > 0.9 * (double)moveSpeed)
        {
            if (moveSpeed < calculatedMaxSpeed) SpeedUp();
            _rigidbody.Velocity = new Vector2(moveSpeed, _rigidbody.Velocity.Y);
        }

        // Ground test.
        if (groundCheck is not null && !groundCheck.IsDestroyed)
        {
            var from = Transform.Position;
            var to = groundCheck.Transform.Position;
            // Trigger areas are never ground: a crumbling platform turns into one as it drops away.
            _isGrounded = World.Physics.Linecast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), groundMask, hitTriggers: false).Hit;
        }
        else
        {
            _isGrounded = false;
        }
        if (_isGrounded && !_groundedLastUpdate) landParticle?.Emit(LandParticleCount);
        _groundedLastUpdate = _isGrounded;

        // For the headless summary line; once a second is plenty.
        if (Time.FixedStepCount % 50 == 0) ReportPosition();

        // Footsteps, only while some control holds a move, at the stride's pace.
        _sinceStep += step;
        if (walkClips.Count > 0 && _isGrounded && (_moveLeft || _moveRight) && _sinceStep >= stepInterval && !_isGameOver)
        {
            _sinceStep = 0f;
            _stepRandom ??= new GameRandom(World.Random.Seed ^ 0x57E9);
            _audio?.PlayOneShot(walkClips[_stepRandom.Range(0, walkClips.Count)]);
        }
    }

    private void UpdateScore()
    {
        currentScore = MathF.Floor(Transform.Position.X) - StartLineX;
        if (score is not null && currentScore >= 0f && currentScore > score.currentScore && !_isGameOver)
            score.SetScore((int)currentScore);
    }

    /// <summary>
    /// One speed-up step. The increment shrinks band by band (per fixed step, so the feel follows
    /// the physics rate), and entering a band raises the run's speed tier once.
    /// </summary>
    private void SpeedUp()
    {
        var p = moveSpeed / calculatedMaxSpeed * 100f;
        speedPercent = p;
        var m = speedIncreaseRateModifier;
        var tier = Hub.difficulty;
        if (p < 62.5f)
        {
            moveSpeed += m * 0.008f;
        }
        else if (p < 81.25f)
        {
            moveSpeed += m * 0.005f;
            if (tier == 1) TierStep();
            if (p < 65f && RunSpeed == 0) RunSpeed += 1;
            else if (p >= 65f && p < 72f && RunSpeed == 1) RunSpeed += 1;
        }
        else if (p < 90f)
        {
            moveSpeed += m * 0.0025f;
            if (tier == 2) TierStep();
        }
        else
        {
            moveSpeed += m * 0.0008f;
            if (tier == 3) TierStep();
            if (p > 95f && RunSpeed == 4) RunSpeed += 1;
        }
    }

    private void TierStep()
    {
        Hub.increaseDifficulty(1);
        RunSpeed += 1;
    }

    // The animator holds the run-speed step; without one the rules still need its value.
    private int _runSpeedWithoutAnimator;

    private int RunSpeed
    {
        get => playerAnimator?.GetInteger("RunSpeed") ?? _runSpeedWithoutAnimator;
        set
        {
            _runSpeedWithoutAnimator = value;
            playerAnimator?.SetInteger("RunSpeed", value);
        }
    }

    // ---- jump ----

    /// <summary>The jump press: honoured by the first fixed step within 0.2 s that allows a jump.</summary>
    public void resetTimer() => fJumpPressedRemember = fJumpPressedRememberTime;

    /// <summary>Forgets a jump pressed but not yet made (one pressed while the game was paused).</summary>
    public void dropJumpPress() => fJumpPressedRemember = 0f;

    public void resetTimer2() => groundedRemember = groundedRememberTime;

    public void Jump()
    {
        if (_rigidbody is null) return;
        if (groundedRemember > 0f && !_isGameOver && !_recentlyJumped)
        {
            if (fJumpPressedRemember <= 0f) return;
            if (trackJumps) Hub.TriggerObjective(1, true);
            // Below half speed a press stays for the second try of this step.
            if (Time.TimeScale > 0.5f) fJumpPressedRemember = 0f;
            groundedRemember = 0f;
            _recentlyJumped = true;
            playerAnimator?.SetBool("isJumping", true);
            // Adds to the current vertical speed: a jump off a rising slope goes higher.
            _rigidbody.AddForce(new Vector2(0f, jumpForce), ForceMode2D.Force);
            _canDoubleJump = true;
            _canTripleJump = true;
            AfterJump();
        }
        else if (_canDoubleJump && !_isGameOver)
        {
            if (fJumpPressedRemember <= 0f) return;
            if (trackJumps) Hub.TriggerObjective(1, true);
            if (trackDoubleJumps) Hub.TriggerObjective(2, true);
            if (trackNoDoubleJumpTrigger && !Hub.doublejumpUsed)
            {
                Hub.doublejumpUsed = true;
                var whole = MathF.Floor(currentScore);
                Hub.trackDoubleJumpScore = whole >= 1f ? (int)whole : 0;
            }
            playerAnimator?.SetBool("isJumping", true);
            fJumpPressedRemember = 0f;
            // Air jumps start from rest, so their height never depends on when they are pressed.
            _rigidbody.Velocity = new Vector2(_rigidbody.Velocity.X, 0f);
            _rigidbody.AddForce(new Vector2(0f, jumpForce), ForceMode2D.Force);
            _canDoubleJump = false;
            PuffDust(doubleJumpDust);
            AfterJump();
        }
        else if (_canTripleJump && _isTripleJumpEnabled && !_isGameOver && fJumpPressedRemember > 0f)
        {
            if (trackJumps) Hub.TriggerObjective(1, true);
            fJumpPressedRemember = 0f;
            _rigidbody.Velocity = new Vector2(_rigidbody.Velocity.X, 0f);
            _rigidbody.AddForce(new Vector2(0f, jumpForce), ForceMode2D.Force);
            _canTripleJump = false;
            playerAnimator?.SetBool("isJumping", true);
            PuffDust(tripleJumpDust);
            AfterJump();
        }
    }

    private void PuffDust(GameObject? dust)
    {
        if (dust is null || dust.IsDestroyed) return;
        dust.GetComponent<Animator>()?.SetTrigger("Jump");
        var p = Transform.Position;
        var z = dust.Transform.Position.Z;
        dust.Transform.Position = new Vector3(p.X, p.Y - 0.5f, z);
    }

    private void AfterJump()
    {
        jumpsTaken++;
        if (jumpClips.Count > 0) _audio?.PlayOneShot(jumpClips[Random.Range(0, jumpClips.Count)]);
        var pose = _sparePoses.Count > 0 ? _sparePoses.Pop() : new JumpPose(this);
        pose.Reset();
        StartCoroutine(pose);
    }

    // Poses that have run their course, for the next jumps: a run jumps every second or so.
    private readonly Stack<JumpPose> _sparePoses = new(JumpPosesAhead);

    // Made as the run starts. A ground jump and both air jumps may each hold a pose at once, and
    // jumps taken quickly one after another hold more: a window run made six more in one
    // second (40 B each, and the spares' stack grew when they came back).
    private const int JumpPosesAhead = 12;

    /// <summary>
    /// A jump's pose, held for a moment and then let go. An air jump may start one while the
    /// last is still held; each goes back to the spares at its end (one cut short by the
    /// runner's removal is simply left behind).
    /// </summary>
    private sealed class JumpPose(Player player) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    player.Transform.LocalScale = player.jumpingScale;
                    Current = Wait.Seconds(JumpPoseSeconds);
                    return true;
                case 1:
                    player._recentlyJumped = false;
                    player.Transform.LocalScale = player.groundScale;
                    Current = null;
                    player._sparePoses.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }

    // Walking controls only switch the footsteps on; the runner steers itself.
    public void MoveLeft() => _moveLeft = true;
    public void StopMovingLeft() => _moveLeft = false;
    public void MoveRight() => _moveRight = true;
    public void StopMovingRight() => _moveRight = false;

    public void setRigidBodyConstraints()
    {
        if (_rigidbody is null) return;
        GameLog.Log("Resettting rigidbody constraints");
        FreeBody();
    }

    // Free to move; rotation stays locked unless Ragdoll lets the runner tumble.
    private void FreeBody()
    {
        if (_rigidbody is null) return;
        _rigidbody.Constraints = RigidbodyConstraints2D.None;
        if (World.Preferences.GetInt(PreferenceKeys.SelectedDifficulty, 0) != RagdollDifficulty)
            _rigidbody.Constraints = RigidbodyConstraints2D.FreezeRotation;
        KeepMass();
    }

    // Switching the rotation lock makes the physics body recompute its mass from its shapes,
    // which would change the jump height; put the runner's own mass back.
    private void KeepMass()
    {
        if (_rigidbody is not null) _rigidbody.Mass = _rigidbody.Mass;
    }

    // ---- contacts ----

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.Collider;
        if (other.CompareTag(PlayerKillerTag))
        {
            GameLog.Log("dieee");
            OnDeath();
        }
        if (other.CompareTag(PlatformTag))
        {
            TouchingPlatform();
            playerAnimator?.SetBool("isJumping", false);
        }
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.Collider.CompareTag(PlatformTag)) TouchingPlatform();
    }

    private void TouchingPlatform()
    {
        _canDoubleJump = true;
        _canTripleJump = true;
        groundedRemember = groundedRememberTime;
        playerAnimator?.SetBool("isFalling", false);
    }

    // ---- death, continue and respawn ----

    /// <summary>
    /// Every death comes here: the head, a killer, and the continue screen closing without a
    /// continue. It may run every frame while the runner lies below the level.
    /// </summary>
    public void OnDeath()
    {
        var prefs = World.Preferences;
        // Later calls for the same death (the head below the level, a declined offer) are not new deaths.
        if (!hasDied && !_isGameOver) CountFigure("deaths");
        if (!hasShownContinueScreen)
        {
            continueScreen();
            if (prefs.GetInt(PreferenceKeys.Respawn, 0) == 1)
            {
                GameLog.Log("resetFreezingPosition");
                // Frozen where it died, out of sight, while the offer is open; a frozen runner must not spin either.
                if (_rigidbody is not null) _rigidbody.Constraints = RigidbodyConstraints2D.FreezeAll;
                KeepMass();
                prefs.SetInt(PreferenceKeys.IsDead, 1);
                Hub.playerIsDead = true;
            }
        }

        ShowSprite(false);
        usingWateringCan = Hub.wateringBeingUsed;
        SetActive(wateringCan, false);
        SetActive(trailsManager, false);

        if (!hasDied || prefs.GetInt(PreferenceKeys.ClosedContinueMenu, 0) == 1)
        {
            hasShownContinueScreen = true;
            dieCompletely();
            prefs.SetInt(PreferenceKeys.ClosedContinueMenu, 0);
        }

        if (!_respawnWaiting)
        {
            _respawnWaiting = true;
            StartCoroutine(Take(ref _respawnWaitAhead) ?? RespawnWait());
        }
    }

    /// <summary>Decides the run's one continue offer.</summary>
    public void continueScreen()
    {
        hasShownContinueScreen = true;
        if (currentScore > ContinueOfferAbove)
        {
            Hub.showContinueScreen();
            hasDied = true;
            CountFigure("continuesOffered");
        }
    }

    private IEnumerator RespawnWait()
    {
        var prefs = World.Preferences;
        while (prefs.GetInt(PreferenceKeys.RespawnNow, 0) != 1)
            yield return Wait.Seconds(RespawnCheckSeconds);
        _respawnWaiting = false;
        CountFigure("continuesTaken");

        GameLog.Log($"Respawning: RespawnNow {prefs.GetInt(PreferenceKeys.RespawnNow, 0)}, hasDied {hasDied}, isDead {prefs.GetInt(PreferenceKeys.IsDead, 0)}");
        var p = Transform.Position;
        // Still frozen: the countdown holds it up there.
        Transform.Position = new Vector3(p.X, RespawnHeight, p.Z);
        ShowSprite(true);
        prefs.SetInt(PreferenceKeys.RespawnNow, 0);
        hasDied = false;
        Hub.loadRewardedAd();
        respawnTimeLeft = 3f;
        StartCoroutine(RespawnCountdown());
    }

    private IEnumerator RespawnCountdown()
    {
        do
        {
            if (respawnTimerText is not null) respawnTimerText.Value = respawnTimeLeft.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
            respawnTimeLeft -= 1f;
        }
        while (respawnTimeLeft >= 1f);

        if (respawnTimerText is not null) respawnTimerText.Value = "";
        setRigidBodyConstraints();
        StartCoroutine(ResetConstraintsAgain());
        // Both air jumps (three with the power-up) to get back onto the platforms.
        _canDoubleJump = true;
        _canTripleJump = true;
        if (usingWateringCan) SetActive(wateringCan, true);
        SetActive(trailsManager, true);
        Hub.playerIsDead = false;
        GameLog.Log("respawnTimeLeft: " + respawnTimeLeft.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator ResetConstraintsAgain()
    {
        yield return Wait.Seconds(0.15f);
        GameLog.Log("Resettting rigidbody constraints ---coroutine---");
        FreeBody();
    }

    /// <summary>The final death: results are recorded and the runner is removed shortly after.</summary>
    public void dieCompletely()
    {
        var prefs = World.Preferences;
        var hub = Hub;

        hasDied = true;
        prefs.SetInt(PreferenceKeys.IsDead, 1);
        hub.playerIsDead = true;

        if (trackBugTrigger)
        {
            if (prefs.GetInt(PreferenceKeys.KilledByBug, 0) == 1) hub.TriggerObjective(2, true);
            prefs.SetInt(PreferenceKeys.KilledByBug, 0);
        }

        hub.difficulty = 1;

        if (audioOnDeath.Count > 0) (deathAudio ?? _audio)?.PlayOneShot(audioOnDeath[Random.Range(0, audioOnDeath.Count)]);
        if (_audio is not null) StartCoroutine(Take(ref _deathFadeAhead) ?? FadeAudioSource.StartFade(_audio, 1f, 0.2f));

        SetActive(playerSpriteContainer, false);
        SetActive(explosionParticleContainer, true);
        playerAnimator?.SetBool("isJumping", false);
        SetActive(difficultyDisplay, false);

        if (currentScore > prefs.GetFloat(PreferenceKeys.Highscore, 0f))
        {
            prefs.SetFloat(PreferenceKeys.Highscore, currentScore);
            UIController?.GetComponent<ILeaderboardPoster>()?.OnButtonPostToLeaderboard();
        }

        hub.endDoubleFlowers();
        if (trackScoreWithoutPowerups) hub.trackScoreWithoutPowerups(currentScore);
        if (trackNoDoubleJumpTrigger)
        {
            if (!hub.doublejumpUsed) hub.trackDoubleJumpScore = (int)MathF.Floor(currentScore);
            hub.trackNoDoubleJumpTrigger(currentScore);
        }

        _isGameOver = true;
        ReportPosition();
        score?.UpdateUIonDeath();
        hub.saveObjectives();
        StartCoroutine(Take(ref _removeAfterDeathAhead) ?? RemoveAfterDeath());
    }

    private IEnumerator? _respawnWaitAhead, _removeAfterDeathAhead, _deathFadeAhead;

    // A routine made ahead is started once; a later death (after a continue) makes its own.
    private static IEnumerator? Take(ref IEnumerator? ahead)
    {
        var routine = ahead;
        ahead = null;
        return routine;
    }

    private IEnumerator RemoveAfterDeath()
    {
        yield return Wait.Seconds(RemoveAfterDeathSeconds);
        if (GameObject.IsDestroyed || GameObject.IsDestroyPending) yield break;
        // The chaser calls the game-over screen once it sees the runner gone; with no chaser
        // running (the calm difficulties) nobody would, so the runner does it on its way out.
        var chaser = World.FindComponent<Darkness>(includeInactive: true);
        if (chaser is null || !chaser.IsActiveAndEnabled) gameOverHandler?.OnGameOver();
        Destroy(GameObject);
    }

    private void ReportPosition()
    {
        World.SetFigure("runnerX", MathF.Round(Transform.Position.X, 2));
        // The score the player saw: the counter keeps the best distance, the runner's x may have
        // slipped back since (a tumble in Ragdoll).
        World.SetFigure("score", score?.currentScore ?? (int)MathF.Max(currentScore, 0f));
        World.SetFigure("jumps", jumpsTaken);
    }

    private void CountFigure(string name) => World.CountFigure(name);

    private void ShowSprite(bool visible)
    {
        var sprite = playerSpriteContainer?.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Enabled = visible;
    }

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj is not null && !obj.IsDestroyed) obj.SetActive(active);
    }
}
