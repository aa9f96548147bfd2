using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Horizontal;

/// <summary>
/// The runner's head sensor: a fall below the level, the chaser or a killer reaching the head
/// all end in the runner's one death entry.
/// </summary>
public sealed class Head : Component
{
    public const float FallOutY = -4f;
    public const string DarknessTag = "Darkness";

    public Player? player;

    protected override void Awake()
    {
        if (player is null) GameLog.LogError($"The head '{Name}' is not wired to a runner; falls and catches will not end the run.");
    }

    protected override void Update()
    {
        // Repeats every frame while the head stays down there; the runner copes with that.
        if (Transform.Position.Y < FallOutY) player?.OnDeath();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (player is null) return;
        if (other.CompareTag(DarknessTag)) Caught();
        if (other.CompareTag(Player.PlayerKillerTag)) Caught();
    }

    private void Caught()
    {
        World.Preferences.SetInt(PreferenceKeys.KilledByBug, 1);
        player!.OnDeath();
    }
}
