using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Pickups;

/// <summary>A diagnostic: writes to the log whenever something solid touches it.</summary>
public sealed class FlowerCollision : Component
{
    public const string ContactLine = "FLOWER GHET";

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        GameLog.Log(ContactLine);
        if (collision.GameObject.CompareTag("Player")) GameLog.Log(ContactLine);
    }
}
