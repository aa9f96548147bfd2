/*
 * Plays the assembled horizontal scene for many frames and checks what the chunk stream did from
 * its counters, the world's figures and the captured log. Two tests call GameHorizontalScene.Build
 * with their own run state, one of them also with its own resource folder. The third goes through
 * the scene catalogue, so that style and difficulty come from the hub. Time passes only through
 * the Frames helper, at a sixtieth of a second a step.
 */
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Horizontal;

public sealed class GameHorizontalSceneTests
{
    [Theory]
    [InlineData(false, "cloud_platform")]
    [InlineData(true, "ground_grass")]
    public void A_stand_in_run_lays_chunks_crumbles_platforms_behind_and_climbs_the_difficulty(bool ground, string startTile)
    {
        // The capture has to begin before the scene is built, or errors logged while it loads its
        // tables would be missed by the check at the end.
        using var log = GameLog.Capture();
        var world = new World(seed: 3);
        var run = new LocalRunState { isGroundLevel = ground };
        var parts = GameHorizontalScene.Build(world, new GameHorizontalScene.Options { RunState = run });

        world.Frames(1);
        Assert.All(parts.StartChunk.Container!.Transform.Children, t => Assert.Equal(startTile, t.GameObject.Name));
        Assert.Equal(3, parts.Manager.ChunksLaid);

        // One sample of the live physics bodies per simulated second: 100 rounds of 60 frames at
        // 1/60 s.
        var bodies = new List<int>();
        for (var second = 0; second < 100; second++)
        {
            world.Frames(60);
            bodies.Add(world.Physics.BodyCount);
        }

        Assert.Equal(5, run.platformDifficulty); // 100 s of play
        Assert.True(parts.Manager.ChunksLaid > 30);
        Assert.True((int)world.Figures["platformsCrumbled"] > 100);
        Assert.True(parts.Manager.ChunksRemoved > 20);
        Assert.Equal(parts.Manager.ChunksLaid, world.Figures["chunksLaid"]);
        Assert.Equal(5, world.Figures["platformDifficulty"]);
        Assert.InRange((int)world.Figures["tilesAlive"], 1, 2000);
        // The peak of the last 50 seconds may pass the peak of the first 50 by at most 40 bodies.
        // Chunks that were laid but not cleaned up would keep raising the count and break this.
        Assert.True(bodies.Skip(50).Max() <= bodies.Take(50).Max() + 40, "live bodies keep growing: " + string.Join(",", bodies));
        Assert.Equal(0, world.HookErrorCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_style_whose_tables_cannot_be_read_is_left_out_and_its_stages_use_the_other()
    {
        using var files = new ChunkFixtures();
        // The Ground tables are kept minimal: the letter g stands for the tile ground_grass, and
        // both the start chunk and Ground_A are flat lines of g, so the tile names below show
        // which style was used.
        File.WriteAllText(Path.Combine(files.Folder, "Ground.tiles"), "g platform ground_grass\n");
        File.WriteAllText(Path.Combine(files.Folder, "Ground.kinds"), "start Ground_Start\nGround_A 1 1\n");
        files.Write("Ground_Start", ChunkFixtures.Flat('g'));
        files.Write("Ground_A", ChunkFixtures.Flat('g'));
        ChunkCheckerTests.MakeFifo(Path.Combine(files.Folder, "Cloud.tiles")); // would hang a plain read
        using var log = GameLog.Capture();
        var world = new World(seed: 3);

        var parts = GameHorizontalScene.Build(world, new GameHorizontalScene.Options { RunState = new LocalRunState(), Resources = files.Resources });
        world.Frames(60);

        Assert.True(parts.Manager.ChunksLaid >= 3);
        Assert.All(parts.StartChunk.Container!.Transform.Children, t => Assert.Equal("ground_grass", t.GameObject.Name));
        Assert.Contains(log.Errors, e => e.Contains("Cloud.tiles") && e.Contains("not a regular file"));
        // The unreadable file is named in one error, and its consequence, the switch to the other
        // style, has to be reported exactly once.
        Assert.Single(log.Errors, e => e.Contains("The Cloud style has no usable tiles and chunk kinds; its stages use the Ground style."));
        Assert.Equal(0, world.HookErrorCount);
    }

    [Fact]
    public void The_registered_scene_takes_its_style_from_the_hub()
    {
        var world = new World(seed: 1);
        // The hub must exist, be marked to survive the load and have its style set before LoadNow,
        // because the scene is expected to pick that style up.
        var hub = DataManager.InstanceIn(world);
        world.DontDestroyOnLoad(hub.GameObject); // the menu's hub, carried into the run
        hub.isGroundLevel = true;
        // A player with a best score: a first run would wait frozen under the tutorial.
        world.Preferences.SetFloat("highscore", 12f);
        SceneCatalog.RegisterAll(world);
        world.Scenes.LoadNow(SceneCatalog.GameHorizontal);
        world.Frames(2);

        var manager = world.FindComponent<LevelChunkManager>()!;
        Assert.True(manager.isGroundStyle);
        Assert.All(manager.Kinds, k => Assert.IsType<GroundLevelChunk>(k));
        Assert.Equal(3, manager.ChunksLaid);
        Assert.Equal(1, world.Figures["platformDifficulty"]);

        // The run timer raises the hub's chunk difficulty while the run lasts, and the streamer sees it.
        world.Find("Player")!.AddComponent(new AutoJumper());
        // 15 × 60 frames are 15 seconds of play, enough for one rise from 1 to 2. The check that
        // the run is not over comes first, since the timer counts only while the run lasts.
        world.Frames(15 * 60);
        Assert.False(world.FindComponent<GameOver>()!.gameOver);
        Assert.Equal(2, hub.platformDifficulty);
        Assert.Equal(2, manager.difficulty);
    }
}
