/*
 * Turns a trigger contact with an object tagged as darkness into a call to the wired player's
 * OnDeath; other contacts do nothing.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Verical;

/// <summary>The climber's hit area: the darkness reaching it ends the climber.</summary>
public sealed class Head : Component
{
    /// <summary>
    /// Must equal Darkness.DarknessTag, the tag BuildDarkness sets, or the contact is ignored.
    /// </summary>
    public const string DarknessTag = "Darkness";

    public Player? player;

    protected override void Awake()
    {
        // Checked once, so the player must be wired before Awake runs.
        if (player is null) GameLog.LogError($"The head '{Name}' is not wired to a climber; the darkness will not end the climb.");
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(DarknessTag)) player?.OnDeath();
    }
}
