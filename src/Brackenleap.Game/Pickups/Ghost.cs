using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Pickups;

/// <summary>
/// The ghost trail: every <see cref="ghostDelay"/> seconds a frozen copy of the player's current
/// picture is left just behind this object, and each copy lives 0.55 s. The copies remove
/// themselves, so they go on time also when the trail goes first (the runner's death).
/// </summary>
public sealed class Ghost : Component
{
    public const float Lifetime = 0.55f;

    public Prefab? ghost;
    public GameObject? player;
    public float ghostDelay;
    public float ghostDelaySeconds;

    private SpriteRenderer? _playerSprite;

    protected override void Start() => ghostDelaySeconds = ghostDelay;

    protected override void Update()
    {
        if (ghostDelaySeconds > 0f)
        {
            ghostDelaySeconds -= Time.DeltaTime;
            return;
        }
        ghostDelaySeconds = ghostDelay;
        if (ghost is null) return;
        var p = Transform.Position;
        var copy = World.Instantiate(ghost, new Vector3(p.X, p.Y, p.Z + 0.01f), Transform.Rotation);
        if (player is { IsDestroyed: false })
        {
            _playerSprite ??= player.GetComponentInChildren<SpriteRenderer>();
            if (copy.GetComponent<SpriteRenderer>() is { } image && _playerSprite is not null)
            {
                image.Sprite = _playerSprite.Sprite;
                image.FlipX = _playerSprite.FlipX;
            }
        }
        copy.AddComponent(new Destroy { delay = Lifetime });
    }
}

/// <summary>An afterimage's look: it fades from its starting colour to nothing over its life.</summary>
public sealed class AfterimageFade : Component
{
    public float lifetime = Ghost.Lifetime;
    private SpriteRenderer? _image;
    private Color _start;
    private float _bornAt;

    protected override void Awake()
    {
        _image = GetComponent<SpriteRenderer>();
        _start = _image?.Color ?? Color.White;
        _bornAt = Time.Time;
    }

    protected override void Update()
    {
        if (_image is null || lifetime <= 0f) return;
        var left = 1f - Math.Clamp((Time.Time - _bornAt) / lifetime, 0f, 1f);
        _image.Color = _start.WithAlpha(_start.A * left);
    }
}
