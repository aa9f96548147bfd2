using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Scenes.Demo;

/// <summary>Moves the camera right at a steady speed and wraps it back, so culling and parallax show.</summary>
internal sealed class CameraDrift : Component
{
    public float Speed = 2f;
    public float WrapAt = 60f;
    public float StartX;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        p.X += Speed * Time.DeltaTime;
        if (p.X > WrapAt) p.X = StartX;
        Transform.Position = p;
    }
}

/// <summary>Keeps an object at a fixed offset from the camera, scaled by a parallax factor (0 = glued to the sky, 1 = in the world).</summary>
internal sealed class Parallax : Component
{
    public Transform? CameraTransform;
    public float Factor = 0.2f;
    public Vector3 Home;

    protected override void Start() => Home = Transform.Position;

    protected override void LateUpdate()
    {
        if (CameraTransform is null) return;
        var c = CameraTransform.Position;
        Transform.Position = new Vector3(Home.X + c.X * (1f - Factor), Home.Y, Home.Z);
    }
}

/// <summary>The runner of the showcase: runs beside the camera, jumps on "Jump", and its animator shows run or jump.</summary>
internal sealed class DemoRunner : Component
{
    public Transform? CameraTransform;
    public float OffsetX = -2.5f;
    public float JumpSpeed = 9f;
    public float AutoJumpEvery = 1.6f;
    private float _autoJump;
    private Rigidbody2D? _body;
    private Animator? _animator;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        _animator = GetComponent<Animator>();
        _autoJump = AutoJumpEvery;
    }

    protected override void Update()
    {
        _autoJump -= Time.DeltaTime;
        var grounded = _body is not null && MathF.Abs(_body.Velocity.Y) < 0.05f;
        if (grounded && (Input.GetButtonDown("Jump") || _autoJump <= 0f))
        {
            _autoJump = AutoJumpEvery;
            if (_body is not null) _body.Velocity = new Vector2(_body.Velocity.X, JumpSpeed);
            _animator?.SetTrigger("jump");
        }
        _animator?.SetBool("grounded", grounded);
    }

    protected override void FixedUpdate()
    {
        if (_body is null || CameraTransform is null) return;
        // Keep pace with the camera by velocity so the body (and its interpolation) does the moving.
        var targetX = CameraTransform.Position.X + OffsetX;
        _body.Velocity = new Vector2((targetX - _body.Position.X) * 8f, _body.Velocity.Y);
    }
}

/// <summary>Spins its object and bobs it, to show rotation and depth sorting.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>
/// An after-render filter for the showcase: tints and vignettes the camera's picture through the
/// shader "Demo/Vignette", borrowing a half-size temporary to show the pool at work.
/// </summary>
internal sealed class VignetteFilter : Component, IAfterRenderHook
{
    public const string ShaderName = "Demo/Vignette";
    private Material? _material;

    public static void RegisterShader() => ShaderLibrary.Register(ShaderName, null, """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        uniform float _Strength;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = fragTexCoord - vec2(0.5);
            float v = smoothstep(0.8, 0.2, length(d) * _Strength);
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 toned = mix(vec3(grey), c.rgb, 0.6) * _Tint.rgb;
            finalColor = vec4(toned * v, 1.0);
        }
        """);

    public void OnRenderImage(RenderTarget source, RenderTarget destination)
    {
        var shader = Shader.Find(ShaderName);
        _material ??= shader is null ? new Material() : new Material(shader);
        _material.SetColor("_Tint", new Color(1.05f, 0.95f, 1.15f));
        _material.SetFloat("_Strength", 1.1f);
        var pool = Graphics.Of(World).Pool;
        var half = pool.GetTemporary(source.Width / 2, source.Height / 2, 0, source.Format);
        Graphics.Blit(source, half);
        Graphics.Blit(half, destination, _material);
        pool.ReleaseTemporary(half);
    }
}

/// <summary>Counts how many of the ground tiles are in view, from the renderers' visibility hooks.</summary>
internal sealed class VisibilityProbe : Component
{
    public static int Visible;

    protected override void OnBecameVisible() => Visible++;
    protected override void OnBecameInvisible() => Visible--;
    protected override void OnDestroy()
    {
        if (GetComponent<SpriteRenderer>() is { IsVisible: true }) Visible--;
    }
}

/// <summary>Drives the showcase's UI: the radial timer, the fading panel, the status line and world clicks.</summary>
internal sealed class DemoDirector : Component
{
    public Image? Radial;
    public Text? RadialLabel;
    public CanvasGroup? FadingGroup;
    public Text? Status;
    public ParticleSystem? Burst;
    public Camera? Camera;
    public AudioSource? Sounds;
    public AudioClip? Pop;
    private float _fps = 60f;

    protected override void Update()
    {
        var t = Time.Time;
        if (Radial is not null)
        {
            Radial.FillAmount = t * 0.25f % 1f;
            if (RadialLabel is not null) RadialLabel.Value = $"{(int)(Radial.FillAmount * 100f)}%";
        }
        if (FadingGroup is not null)
        {
            FadingGroup.Alpha = 0.5f + 0.5f * MathF.Sin(t * 1.2f);
            // Faded far out, the panel stops taking clicks, as a dialog closing would.
            FadingGroup.Interactable = FadingGroup.Alpha > 0.35f;
            FadingGroup.BlocksRaycasts = FadingGroup.Alpha > 0.35f;
        }
        if (Time.UnscaledDeltaTime > 0f) _fps += (1f / Time.UnscaledDeltaTime - _fps) * 0.05f;
        if (Status is not null)
        {
            var calls = World.Figures.TryGetValue("drawCalls", out var d) ? d : 0;
            Status.Value = $"{_fps:0} fps · {calls} draw calls · {VisibilityProbe.Visible} tiles visible · volume {AudioSystem.Of(World).ListenerVolume:0%}";
        }
        // A click on the world (not on a control: the UI claims those) bursts petals where it lands.
        if (Input.GetButtonDown("Fire1") && Camera is not null && Burst is not null)
        {
            var p = Camera.ScreenToWorldPoint(Input.PointerPosition);
            Burst.Transform.Position = new Vector3(p.X, p.Y, -1f);
            Burst.Emit(40);
            Sounds?.PlayOneShot(Pop);
        }
    }
}
