using Brackenleap.Engine;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Horizontal;

/// <summary>
/// Makes a self-playing run (the title's attract run) change nothing the player keeps: while it
/// lives the world reads and writes a throwaway copy of the preferences, so the run still wears
/// the player's character and stage, but its score, flowers, objectives and flags vanish with it.
/// Created first in its scene, before anything that reads or writes a preference wakes.
/// </summary>
public sealed class AttractRun : Component
{
    private PreferenceStore? _player;
    private PreferenceStore? _scratch;

    /// <summary>The player's own store, kept aside while the attract run plays.</summary>
    public PreferenceStore? playerStore => _player;

    protected override void Awake()
    {
        _player = World.Preferences;
        _player.Flush(); // what the player did before the title is on disk, whatever happens next
        _scratch = _player.ScratchCopy();
        World.Preferences = _scratch;
    }

    // Leaving the title (the tap that starts a real run) and quitting both hand the store back.
    protected override void OnDestroy() => GiveBack();

    protected override void OnApplicationQuit() => GiveBack();

    private void GiveBack()
    {
        if (_player is not null && ReferenceEquals(World.Preferences, _scratch)) World.Preferences = _player;
    }

    /// <summary>True while an attract run plays in <paramref name="world"/>: nothing may be kept.</summary>
    public static bool IsPlaying(World world) => world.FindComponent<AttractRun>() is { IsDestroyed: false };
}
