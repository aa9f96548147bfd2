using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;
using Brackenleap.Pickups;
using RunPlatform = Brackenleap.Horizontal.Platform;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>
/// Chunks are laid from the tiles of chunks taken away. A long self-playing run, as the app
/// builds it, must not tell a reused tile from a new one: it stands, crumbles, bursts, grows
/// flowers that can be picked, and its shadow hangs on its new platform.
/// </summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class TilePoolRunTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-pool-");

    public void Dispose() => DataFolders.Delete(_dir);

    private World Run(int seed, int stage)
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetFloat(PreferenceKeys.Highscore, 1f); // no first-run tutorial
        world.Preferences.SetInt(PreferenceKeys.SelectedBackground, stage);
        AutoplayRun.Load(world);
        return world;
    }

    [Theory]
    [InlineData(3, 1)] // ground style: grass with earth, shadows under ledges
    [InlineData(5, 0)] // cloud style
    public void A_reused_tile_plays_as_a_new_one(int seed, int stage)
    {
        var world = Run(seed, stage);
        var manager = world.FindComponent<LevelChunkManager>()!;
        var reusedCrumbled = 0;
        var reusedPicked = new HashSet<Flowee>();
        var reusedShadowsHung = new HashSet<Shadow>();
        var burstsShown = 0;
        var crumbling = new HashSet<RunPlatform>();
        var runner = world.FindComponent<Player>()!.Transform;

        for (var frame = 0; frame < 60 * 150 && world.FindComponent<Player>() is not null; frame++)
        {
            world.Step(Frame);
            if (frame % 5 != 0) continue;
            foreach (var tile in world.Objects.FindComponents<PooledTile>())
            {
                if (tile.Reuses == 0) continue;
                var obj = tile.GameObject;
                if (obj.GetComponent<RunPlatform>() is { } platform)
                {
                    if (!platform.beingDestroyed)
                    {
                        // Standing again: solid, drawn, held in place and in the physics world.
                        var box = obj.GetComponent<Collider2D>()!;
                        Assert.True(box.IsAttached && !box.IsTrigger, $"{obj.Name} laid again is not solid");
                        Assert.Equal(BodyType2D.Kinematic, obj.GetComponent<Rigidbody2D>()!.BodyType);
                        Assert.True(obj.GetComponent<SpriteRenderer>()!.Enabled, $"{obj.Name} laid again is not drawn");
                        // Flowers the runner has not reached yet wait to be picked, whatever they went through before.
                        if (obj.Transform.Position.X > runner.Position.X + 3f)
                            foreach (var flower in obj.GetComponentsInChildren<Flowee>(includeInactive: true))
                                Assert.False(flower.hasBeenPickedUpByPlayer || flower.playerAnimator?.CurrentState != FlowerTemplates.GrowingState,
                                    $"a flower ahead on {obj.Name} laid again is already taken");
                    }
                    else if (crumbling.Add(platform))
                    {
                        reusedCrumbled++;
                        if (platform.explosionParticleContainer is { IsDestroyed: false, ActiveInHierarchy: true }) burstsShown++;
                    }
                    foreach (var flower in obj.GetComponentsInChildren<Flowee>())
                        if (flower.hasBeenPickedUpByPlayer) reusedPicked.Add(flower);
                }
                if (obj.GetComponentInChildren<Shadow>() is { owner: { } owner } shadow && !owner.beingDestroyed)
                {
                    reusedShadowsHung.Add(shadow);
                    // Hung on the platform right above it in its new chunk, not one from its last life.
                    Assert.Equal(owner.Transform.Position.X, shadow.Transform.Position.X, 2);
                    Assert.True(owner.GameObject.ActiveInHierarchy);
                }
            }
        }

        Assert.True(manager.Pool.Reused > 200, $"only {manager.Pool.Reused} tiles were reused");
        Assert.True(reusedCrumbled > 20, $"{reusedCrumbled} reused platforms crumbled");
        Assert.True(burstsShown > 20, $"{burstsShown} of {reusedCrumbled} reused platforms burst as they crumbled");
        Assert.True(reusedPicked.Count > 5, $"{reusedPicked.Count} flowers of reused platforms were picked");
        if (stage == 1) Assert.True(reusedShadowsHung.Count > 0, "no reused shadow hung on a platform");
        Assert.Equal(0, world.HookErrorCount);
    }
}
