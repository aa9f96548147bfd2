using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Verical;

/// <summary>What the darkness tells when the climber is gone: the game-over screen in a climb, the attract loop on the title.</summary>
public interface IClimbEnd
{
    void OnGameOver();
}

/// <summary>
/// The darkness rising from below. It waits until the climber first gets above height 5, then
/// rises ever faster the higher the climber is, and keeps its last speed once the climber is
/// gone. Its object's height is its top edge. Once the climber's object is gone it ends the
/// climb, once.
/// </summary>
public sealed class Darkness : Component
{
    public const string DarknessTag = "Darkness";

    /// <summary>The climber must first get above this height for the darkness to set off.</summary>
    public const float StartAboveHeight = 5f;

    /// <summary>Extra rising speed per unit of the climber's height.</summary>
    public const float SpeedPerHeight = 0.008f;

    public float movementSpeed = 1f;
    public GameObject? player;
    public IClimbEnd? gameOverHandler;
    public bool canMove;
    private bool _deathHappened;
    private float _currentMovement;

    public float currentMovement => _currentMovement;
    public bool deathHappened => _deathHappened;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } renderer)
            renderer.Material.Color = renderer.Material.Color with { A = 0.9f };
    }

    // After every other frame update, so it sees where the climber ended up this frame.
    protected override void LateUpdate()
    {
        var alive = player is { IsDestroyed: false };
        if (alive)
        {
            var height = player!.Transform.Position.Y;
            _currentMovement = movementSpeed + SpeedPerHeight * height;
            if (height > StartAboveHeight) canMove = true;
        }
        if (canMove) Transform.Translate(new Vector3(0f, _currentMovement * Time.DeltaTime, 0f));
        if (!alive && !_deathHappened) OnDeath();
    }

    public void OnDeath()
    {
        _deathHappened = true;
        gameOverHandler?.OnGameOver();
    }
}
