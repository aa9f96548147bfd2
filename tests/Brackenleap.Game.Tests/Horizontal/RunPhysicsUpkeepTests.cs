using Brackenleap.Game.Tests.Scenes;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

/// <summary>
/// The run scene as the app builds it keeps its physics step to what moves: the standing tiles
/// are not copied back every step, yet every tile that crumbles and falls is shown where its
/// body is.
/// </summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunPhysicsUpkeepTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-upkeep-");

    public void Dispose() => DataFolders.Delete(_dir);

    [Theory]
    [InlineData(3, 1)] // ground style
    [InlineData(5, 0)] // cloud style
    public void Only_moving_bodies_are_copied_and_falling_tiles_show_where_their_bodies_are(int seed, int stage)
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        AutoplayRun.Load(world);

        var fallersSeen = 0;
        var mostBodies = 0;
        var framesChecked = 0;
        var manager = world.FindComponent<LevelChunkManager>()!;
        var chunksBefore = manager.PartsLaid;
        var framesSinceLaid = 0;
        for (var frame = 0; frame < 50 * 40; frame++)
        {
            // One fixed step a frame, so every body made before this frame's step has had it.
            world.Step(world.Time.FixedDeltaTime);
            var physics = world.Physics;
            // The tiles of a chunk or of a part of one (new or taken from the pool) are placed
            // after the step of the frame that laid them; their drawn pose has caught up two steps later.
            framesSinceLaid = manager.PartsLaid != chunksBefore ? 0 : framesSinceLaid + 1;
            chunksBefore = manager.PartsLaid;
            if (framesSinceLaid > 2)
            {
                framesChecked++;
                // The runner and the crumbled tiles on their way down; a moment's grace for a
                // body whose velocity was just set to nothing and whose drawing is catching up.
                Assert.True(physics.MovingBodyCount <= physics.DynamicBodyCount + 2,
                    $"frame {frame}: {physics.MovingBodyCount} bodies copied, {physics.DynamicBodyCount} dynamic");
            }
            if (frame % 25 != 0) continue;
            var bodies = world.Objects.FindComponents<Rigidbody2D>();
            mostBodies = Math.Max(mostBodies, bodies.Count);
            foreach (var rb in bodies.Where(b => b.BodyType == BodyType2D.Dynamic && b.IsActiveAndEnabled))
            {
                fallersSeen++;
                Assert.Equal(rb.Position.X, rb.Transform.Position.X, 4);
                Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 4);
            }
        }

        Assert.True(mostBodies > 40, $"only {mostBodies} bodies: the run has too few standing tiles to show anything");
        Assert.True(world.Figures.TryGetValue("platformsCrumbled", out var crumbled) && (int)crumbled > 10, "the chaser crumbled platforms");
        Assert.True(framesChecked > 1000, $"only {framesChecked} frames checked");
        Assert.True(fallersSeen > 20, $"only {fallersSeen} falling bodies looked at");
        Assert.Equal(0, world.HookErrorCount);
    }

    [Theory]
    [InlineData(3, 1)] // ground style
    [InlineData(5, 0)] // cloud style
    public void The_physics_step_of_a_run_makes_no_garbage_once_its_pools_have_grown(int seed, int stage)
    {
        // The runner's head and body pass pickups and tiles, the chaser crumbles platforms that
        // fall through the others: pairs with a trigger begin and end all the time. What the
        // components' own hooks make (a flower picked, a platform crumbling) is the game's.
        // (The near pairs' own test, inside Aether's step, counts as the adapter's.)
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        AutoplayRun.Load(world);
        for (var frame = 0; frame < 50 * 30; frame++) world.Step(world.Time.FixedDeltaTime);

        var before = world.Physics.Probe;
        for (var frame = 0; frame < 50 * 30; frame++) world.Step(world.Time.FixedDeltaTime);
        var after = world.Physics.Probe;

        Assert.True(after.Steps - before.Steps >= 50 * 30);
        Assert.True(after.NearPairs - before.NearPairs > 300, "near pairs with a trigger were tested");
        Assert.True(after.Pairs - before.Pairs > 200, "pairs touched");
        // Aether's own step may still grow its contact pool when the run reaches a new high.
        static long Adapters(PhysicsStepProbe p) => p.Bytes - p.HookBytes - p.AetherBytes;
        Assert.Equal(0, Adapters(after) - Adapters(before));
        Assert.Equal(0, world.HookErrorCount);
    }
}
