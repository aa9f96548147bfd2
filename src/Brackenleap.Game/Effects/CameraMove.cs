using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Effects;

public enum CameraMode { Free = 0, Gravity = 1 }

/// <summary>
/// A camera flown or walked with the keys. Our view is flat and orthographic, so the camera moves
/// in the picture's plane: "Horizontal" is across, "Vertical" is up and down (forward and back
/// in a deep view). Mouse movement is gathered in <see cref="rotation"/> and turns the object
/// about x and y as a tilt, which a flat camera shows as nothing; it is kept so a sprite
/// carrying the component leans with the mouse. The cursor is captured while the component is
/// on; Escape always gives it back.
/// </summary>
public sealed class CameraMove : Component
{
    public const float moveSpeed = 7.5f;
    public const float cameraSpeed = 3f;
    public const float SprintFactor = 2.5f;
    public const float JumpImpulse = 5f;

    public CameraMode cameraMode;
    public Vector2 rotation;
    public Vector3 moveVector;
    public float jump;

    private Rigidbody2D? _body;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody2D>();
        if (_body is not null) _body.GravityScale = cameraMode == CameraMode.Gravity ? 1f : 0f;
    }

    protected override void OnEnable() => Input.CursorLocked = true;
    protected override void OnDisable() => Input.CursorLocked = false;

    protected override void Update()
    {
        rotation += new Vector2(-Input.GetAxis("Mouse Y"), Input.GetAxis("Mouse X"));
        Transform.LocalTilt = new Vector2(rotation.X * cameraSpeed, rotation.Y * cameraSpeed);
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        if (cameraMode == CameraMode.Gravity)
        {
            moveVector = new Vector3(h, 0f, v) * moveSpeed;
            if (Input.GetKeyDown(Key.Space)) jump = JumpImpulse;
        }
        else
        {
            moveVector = new Vector3(h, 0f, v) * (Input.GetKey(Key.Space) ? moveSpeed * SprintFactor : moveSpeed);
        }
    }

    /// <summary>The requested move in the picture's plane: across stays across, forward becomes up.</summary>
    public Vector2 PlaneVelocity => new(moveVector.X, moveVector.Z);

    protected override void FixedUpdate()
    {
        if (_body is null) return;
        if (cameraMode == CameraMode.Free)
        {
            _body.Velocity = PlaneVelocity;
            return;
        }
        _body.Velocity = new Vector2(moveVector.X, _body.Velocity.Y);
        if (jump != 0f) _body.AddForce(new Vector2(0f, jump), ForceMode2D.Impulse);
        jump = 0f;
    }
}
