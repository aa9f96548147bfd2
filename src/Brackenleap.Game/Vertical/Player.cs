using System.Collections;
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Verical;

/// <summary>
/// The climber: steered left and right, jumping from platform to platform with one jump more in
/// the air. Keys, gamepad and the on-screen controls all go through <see cref="MoveLeft"/>,
/// <see cref="MoveRight"/>, the two stops and <see cref="Jump"/>. The score counts the highest
/// height it has stood at. Its removal, shortly after the darkness reached its head, ends the climb.
/// </summary>
public sealed class Player : Component
{
    public const string PlayerTag = "Player";
    public const int LandParticleCount = 50;
    public const float JumpSquashSeconds = 0.2f;
    public const float RemoveAfterDeathSeconds = 0.3f;

    /// <summary>The score is the standing height less this (the floor of the shaft stands at about 1).</summary>
    public const int ScoreBelowHeight = 2;

    /// <summary>A stick pushed further than this steers, like a held key.</summary>
    public const float StickDeadZone = 0.5f;

    // ---- settings ----
    public float maxSpeed = 600f;
    public float jumpForce = 700f;
    public GameObject? groundCheck;
    public int groundMask = LayerMask.Everything;
    public List<AudioClip> jumpClips = [];
    public List<AudioClip> walkClips = [];
    public List<AudioClip> audioOnDeath = [];
    public Vector3 groundScale = Vector3.One;
    public Vector3 jumpingScale = Vector3.One;
    public GameObject? explosionParticleContainer;
    public ParticleSystem? landParticle;
    public Score? score;
    public GameObject? playerSpriteContainer;

    // ---- state ----
    private bool _isGrounded;
    private bool _groundedLastUpdate;
    private bool _canDoubleJump;
    private float _move;
    private bool _moveLeft, _moveRight;
    private Collider2D? _previousCollision;
    private AudioSource? _audio;
    private Rigidbody2D? _rigidbody;
    private bool _dying;
    private bool _keysLeft, _keysRight;
    private float _stepSoundLeft;
    private RoutineHandle? _squash;

    public bool isGrounded => _isGrounded;

    /// <summary>The last ground test's line met ground (the grounded flag also holds at rest in mid-air, when the vertical speed is exactly 0).</summary>
    public bool groundHit { get; private set; }
    public bool canDoubleJump => _canDoubleJump;
    public bool movingLeft => _moveLeft;
    public bool movingRight => _moveRight;
    public bool dying => _dying;

    /// <summary>The highest height the climber has stood at this climb (what the score counts).</summary>
    public float standingHeight { get; private set; }

    /// <summary>Jumps taken this climb, air jumps included.</summary>
    public int jumpsTaken { get; private set; }

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        _rigidbody = GetComponent<Rigidbody2D>();
        if (_rigidbody is null) GameLog.LogError($"The climber '{Name}' has no physics body; it cannot move or jump.");
    }

    protected override void Update()
    {
        if (_dying) return;
        ReadControls();
        UpdateScore();
    }

    // Keys, d-pad and stick count as one held direction each; only their changes act, so the
    // on-screen controls can steer between them.
    private void ReadControls()
    {
        var left = Input.GetKey(Key.A) || Input.GetKey(Key.Left) || Input.GetGamepadButton(GamepadButton.DpadLeft) || Input.GetAxisRaw("Horizontal") < -StickDeadZone;
        var right = Input.GetKey(Key.D) || Input.GetKey(Key.Right) || Input.GetGamepadButton(GamepadButton.DpadRight) || Input.GetAxisRaw("Horizontal") > StickDeadZone;
        if (left && !_keysLeft) MoveLeft();
        else if (!left && _keysLeft) StopMovingLeft();
        if (right && !_keysRight) MoveRight();
        else if (!right && _keysRight) StopMovingRight();
        _keysLeft = left;
        _keysRight = right;
        if (Input.GetButtonDown("Jump")) Jump();
    }

    private void UpdateScore()
    {
        if (!_isGrounded) return;
        var y = Transform.Position.Y;
        if (y > standingHeight) standingHeight = y;
        var h = (int)MathF.Floor(y) - ScoreBelowHeight;
        if (score is not null && h >= 0 && h > score.currentScore) score.SetScore(h);
    }

    public void MoveLeft() => _moveLeft = true;

    public void MoveRight() => _moveRight = true;

    public void StopMovingLeft()
    {
        _moveLeft = false;
        StopSideways();
    }

    public void StopMovingRight()
    {
        _moveRight = false;
        StopSideways();
    }

    private void StopSideways()
    {
        if (_rigidbody is not null) _rigidbody.Velocity = new Vector2(0f, _rigidbody.Velocity.Y);
    }

    public void Jump()
    {
        if (_rigidbody is null || _dying) return;
        if (_isGrounded)
        {
            _rigidbody.AddForce(new Vector2(0f, jumpForce));
            _canDoubleJump = true;
        }
        else if (_canDoubleJump)
        {
            _rigidbody.Velocity = new Vector2(_rigidbody.Velocity.X, 0f);
            _rigidbody.AddForce(new Vector2(0f, jumpForce));
            _canDoubleJump = false;
        }
        else return;
        jumpsTaken++;
        PlayOne(jumpClips);
        if (_squash is not null) StopCoroutine(_squash.Value);
        _squash = StartCoroutine(Squash());
    }

    // The picture is squashed, not the body: a scaled body would change the climber's reach.
    private IEnumerator Squash()
    {
        var picture = (playerSpriteContainer ?? GameObject).Transform;
        picture.LocalScale = jumpingScale;
        yield return Wait.Seconds(JumpSquashSeconds);
        picture.LocalScale = groundScale;
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is null || _dying) return;

        var hit = default(RaycastHit2D);
        if (groundCheck is { IsDestroyed: false })
        {
            var from = Transform.Position;
            var to = groundCheck.Transform.Position;
            // Trigger areas are never ground: a released platform turns into one as it drops.
            hit = World.Physics.Linecast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), groundMask, hitTriggers: false);
        }
        groundHit = hit.Hit;
        _isGrounded = hit.Hit || _rigidbody.Velocity.Y == 0f;

        if (hit.Collider is { } ground && ground != _previousCollision)
        {
            if (ground.GetComponent<Platform>() is { } platform) platform.playerTouched = true;
            _previousCollision = ground;
        }

        if (_moveLeft) _move = -1f;
        else if (_moveRight) _move = 1f;
        if (_moveLeft || _moveRight)
            _rigidbody.Velocity = new Vector2(_move * maxSpeed * Time.FixedDeltaTime, _rigidbody.Velocity.Y);

        if (_isGrounded && !_groundedLastUpdate) landParticle?.Emit(LandParticleCount);
        _groundedLastUpdate = _isGrounded;

        // Footsteps while walking, one at a time: a new one as the last one ends.
        _stepSoundLeft -= Time.FixedDeltaTime;
        if (_isGrounded && (_moveLeft || _moveRight) && walkClips.Count > 0 && _stepSoundLeft <= 0f)
        {
            var clip = walkClips[Random.Range(0, walkClips.Count)];
            _audio?.PlayOneShot(clip);
            _stepSoundLeft = MathF.Max(clip.Length, 0.15f);
        }
    }

    /// <summary>The darkness has the climber: it bursts, and its object goes shortly after.</summary>
    public void OnDeath()
    {
        if (_dying) return;
        _dying = true;
        PlayOne(audioOnDeath);
        playerSpriteContainer?.SetActive(false);
        explosionParticleContainer?.SetActive(true);
        StartCoroutine(RemoveAfterDeath());
    }

    private IEnumerator RemoveAfterDeath()
    {
        yield return Wait.Seconds(RemoveAfterDeathSeconds);
        Destroy(GameObject);
    }

    private void PlayOne(List<AudioClip> clips)
    {
        if (clips.Count > 0) _audio?.PlayOneShot(clips[Random.Range(0, clips.Count)]);
    }
}
