using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Selection;

/// <summary>
/// On the chasing darkness: in "Peaceful" (1) and "Ragdoll" (3) the darkness never moves, never
/// kills and is not seen. A fall still ends such a run.
/// </summary>
public sealed class HideOnPeaceful : Component
{
    public const int Peaceful = 1;
    public const int Ragdoll = 3;

    /// <summary>The object carrying the darkness's kill area.</summary>
    public GameObject? DeathHitBox;

    protected override void Start()
    {
        var difficulty = World.Preferences.GetInt(PreferenceKeys.SelectedDifficulty, 2);
        if (difficulty is not (Peaceful or Ragdoll)) return;
        GameLog.Log("mode: " + difficulty);
        if (DeathHitBox?.GetComponent<BoxCollider2D>() is { } killArea) killArea.Enabled = false;
        if (GetComponent<Darkness>() is { } darkness)
        {
            darkness.canMove = false;
            darkness.Enabled = false;
        }
        if (GetComponent<Animator>() is { } animator) animator.Enabled = false;
        if (GetComponent<SpriteRenderer>() is { } look) look.Enabled = false;
        // The painted body is a child; it goes with the rest of the look.
        foreach (var part in GameObject.GetComponentsInChildren<SpriteRenderer>()) part.Enabled = false;
    }
}
