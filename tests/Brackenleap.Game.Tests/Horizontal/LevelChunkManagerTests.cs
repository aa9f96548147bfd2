/*
 * Drives a LevelChunkManager frame by frame and checks which chunks it lays, where, in what order
 * and when it takes them away. The Manager helper puts chunk kinds and the manager on one object.
 * A test then moves the player or raises the difficulty in the shared run state, steps the world,
 * and reads the result from the manager's children. Flat chunk files of one letter each make the
 * picked kind visible in the tile names. Two tests build separate worlds and run the same scenario
 * twice, to show that spreading the work over frames changes nothing in the result.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

// The platform tile, not the platform-services namespace of the same name.
using Platform = Brackenleap.Horizontal.Platform;

public sealed class LevelChunkManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so the folder, world, run
    /// state and player below start fresh and a test may change them freely.
    /// </summary>
    private readonly ChunkFixtures _files = new();
    private readonly World _world;
    /// <summary>
    /// Handed to the manager by the helper. Writing platformDifficulty here between steps is how a
    /// test causes a rise.
    /// </summary>
    private readonly LocalRunState _run = new();
    private readonly GameObject _player;

    public LevelChunkManagerTests()
    {
        // The seed is fixed so that picks repeat from run to run; the single-kind test also
        // compares against a new generator with the same seed 7.
        _world = new World(seed: 7);
        _player = _world.CreateObject("Player");
        // Each kind's file is a flat line of its own letter, so a chunk tells which kind it came from.
        foreach (var c in "abcdef") _files.Write("kind_" + c, ChunkFixtures.Flat(c));
    }

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// The length of weights sets how many kinds there are; files and classes, when given, need an
    /// entry for each. Without them kind i reads the file of the letter at i and has difficulty
    /// class 1. Removal behind the player is off, so the chunk count can only grow unless setup
    /// turns it on.
    /// </summary>
    private LevelChunkManager Manager(bool ground = false, float[]? weights = null, int[]? classes = null, Action<LevelChunkManager>? setup = null, string[]? files = null)
    {
        _run.isGroundLevel = ground;
        weights ??= [1f, 1f, 1f];
        var obj = _world.CreateObject("LevelChunkManager");
        for (var i = 0; i < weights.Length; i++)
        {
            var file = files?[i] ?? "kind_" + "abcdef"[i];
            var difficulty = classes?[i] ?? 1;
            if (ground) obj.AddComponent(new GroundLevelChunk { levelFileName = file, weight = weights[i], difficulty = difficulty, resources = _files.Resources });
            else obj.AddComponent(new LevelChunk { levelFileName = file, weight = weights[i], difficulty = difficulty, resources = _files.Resources });
        }
        var tiles = "abcdef".Select(c => new TilePrefab(c, Tiles.Named(c.ToString()))).ToList();
        var manager = new LevelChunkManager { player = _player, tilePrefabs = tiles, tileGroundStylePrefabs = tiles, runState = _run, removeChunksBehind = false };
        // Setup runs before the manager joins the object, so values such as prevIndex or
        // difficulty are in place when it first runs. The kinds were added earlier for the same
        // reason.
        setup?.Invoke(manager);
        obj.AddComponent(manager);
        return manager;
    }

    /// <summary>
    /// Children come in the order they were laid, which is why tests can take index 3 or skip the
    /// first three to reach the chunks after the start.
    /// </summary>
    private List<GameObject> Chunks(LevelChunkManager m) => m.Transform.Children.Select(t => t.GameObject).Where(o => !o.IsDestroyed).ToList();

    /// <summary>
    /// Takes the smallest x and not the first tile's, because the builder makes the rightmost
    /// column first. A flat chunk has a tile in every column, so the smallest x is the chunk's true
    /// left edge.
    /// </summary>
    private static float LeftEdge(GameObject chunk) => Tiles.Of(chunk).Min(t => t.Transform.Position.X);

    /// <summary>
    /// One tile is enough, as a flat chunk holds a single letter and its tiles are named after it.
    /// </summary>
    private static char KindOf(GameObject chunk) => Tiles.Of(chunk)[0].Name[0];

    private void MovePlayerTo(float x) => _player.Transform.Position = new Vector3(x, 0f, 0f);

    [Fact]
    public void At_start_three_chunks_are_laid_end_to_end_from_zero()
    {
        var m = Manager(ground: true);
        _world.Step(WorldSteps.Frame);
        Assert.Equal([0f, 19f, 38f], Chunks(m).Select(LeftEdge));
        // currentX is where the next chunk will start, before any shift: 3 × 19 = 57.
        Assert.Equal(57, m.currentX);
    }

    [Theory]
    [InlineData(41.7f, 3)]
    [InlineData(41.8f, 4)]
    public void A_chunk_is_laid_once_the_player_is_within_15_2_units_of_the_next_one(float playerX, int expected)
    {
        // After the start the next chunk is due at 57, and 57 - 15.2 = 41.8. A player at 41.7 is
        // still 15.3 away and gets nothing; at 41.8 the fourth chunk goes down.
        var m = Manager(ground: true);
        _world.Step(WorldSteps.Frame);
        MovePlayerTo(playerX);
        _world.Step(WorldSteps.Frame);
        Assert.Equal(expected, Chunks(m).Count);
    }

    [Fact]
    public void Only_one_chunk_is_laid_per_frame_however_far_behind_the_stream_is()
    {
        var m = Manager(ground: true);
        _world.Step(WorldSteps.Frame);
        // At 500 the stream is more than twenty chunks behind, yet the two steps that follow add
        // one chunk each.
        MovePlayerTo(500f);
        _world.Step(WorldSteps.Frame);
        Assert.Equal(4, Chunks(m).Count);
        _world.Step(WorldSteps.Frame);
        Assert.Equal(5, Chunks(m).Count);
    }

    [Theory]
    [InlineData(false, 45f, 62f)] // 57 + 45/15 + the cloud style's 2
    [InlineData(true, 45f, 60f)]
    [InlineData(true, 600f, 77f)] // the distance shift stops at its cap of 20
    public void Each_chunk_is_shifted_right_by_a_fifteenth_of_the_player_x_up_to_the_cap(bool ground, float playerX, float fourthLeftEdge)
    {
        var m = Manager(ground);
        _world.Step(WorldSteps.Frame);
        // Both distances are within reach of 57, so the fourth chunk is laid in the next step with
        // the shift for this x. For 45 that is 45 / 15 = 3, giving 60, or 62 with the cloud
        // style's 2. For 600 it would be 40, but the cap of 20 gives 77.
        MovePlayerTo(playerX);
        _world.Step(WorldSteps.Frame);
        Assert.Equal(fourthLeftEdge, LeftEdge(Chunks(m)[3]), 3);
    }

    [Fact]
    public void Picks_follow_the_weights()
    {
        var m = Manager(weights: [1f, 1f, 2f]);
        _world.Step(WorldSteps.Frame);
        const int draws = 20000;
        var counts = new int[3];
        for (var i = 0; i < draws; i++) counts[m.GetWeightAdjustedIndex()]++;
        // The weights add up to 4, so kind 2 is expected in 2/4 and kind 0 in 1/4 of the draws.
        // The margin of 0.02 is more than five standard deviations at 20000 draws.
        Assert.InRange(counts[2] / (double)draws, 0.48, 0.52);
        Assert.InRange(counts[0] / (double)draws, 0.23, 0.27);
    }

    [Fact]
    public void A_single_kind_is_always_picked_without_drawing_a_random_number()
    {
        var m = Manager(weights: [1f]);
        _world.Step(WorldSteps.Frame);
        Assert.All(Chunks(m), c => Assert.Equal('a', KindOf(c)));
        // A new generator with the world's seed gives its first number here. The two agree only if
        // the world's generator has not been used yet.
        Assert.Equal(new GameRandom(7).Value, _world.Random.Value); // nothing drawn for three spawns
    }

    [Fact]
    public void A_repeat_of_kind_two_or_higher_lays_the_kind_before_it()
    {
        // Weights that always pick kind 3.
        var m = Manager(weights: [0f, 0f, 0f, 1f], setup: x => x.prevIndex = 3);
        _world.Step(WorldSteps.Frame);
        // Every draw gives 3. It repeats the preset 3, so 2 is laid (c) and remembered; the next 3
        // is no repeat and is laid (d); the third repeats again and falls back to 2 (c). What is
        // remembered is the kind laid, not the kind drawn, hence 2 at the end.
        Assert.Equal("cdc", new string(Chunks(m).Select(KindOf).ToArray()));
        Assert.Equal(2, m.prevIndex);
    }

    [Fact]
    public void A_repeat_of_kind_zero_or_one_is_drawn_again_and_taken_as_it_comes()
    {
        // Always kind 1: the second draw repeats it, and it is laid.
        var m = Manager(weights: [0f, 1f], setup: x => x.prevIndex = 1);
        _world.Step(WorldSteps.Frame);
        // Stepping back as for higher kinds would have laid kind 0 here, an a. Only one redraw is
        // made, so weights that leave no other choice cannot hang the pick.
        Assert.Equal("bbb", new string(Chunks(m).Select(KindOf).ToArray()));
        Assert.Equal(1, m.prevIndex);
    }

    [Fact]
    public void The_first_spawn_redraws_a_pick_of_kind_zero()
    {
        // Find a seed whose first draw picks kind 0 and whose second picks kind 1 (weights 1, 1).
        var seed = Enumerable.Range(0, 1000).First(s =>
        {
            var r = new GameRandom(s);
            return r.Value * 2f <= 1f && r.Value * 2f > 1f;
        });
        // The reseed has to come after the world is set up and before the first step, so that the
        // first pick gets the first number of the found seed.
        _world.Random.Reseed(seed);
        var m = Manager(weights: [1f, 1f]);
        _world.Step(WorldSteps.Frame);
        Assert.Equal('b', KindOf(Chunks(m)[0]));
    }

    [Theory]
    [InlineData(false, 1, 2, 0.035f, 0f)]
    [InlineData(false, 4, 5, 0.035f, 0.0675f)]
    [InlineData(true, 1, 2, 0.1f, 0f)]
    [InlineData(true, 4, 5, 0.1f, 0.1f)]
    public void A_difficulty_rise_adds_weight_to_the_harder_kinds_and_lays_three_chunks_over_the_next_frames(bool ground, int from, int to, float class2Gain, float class3Gain)
    {
        _run.platformDifficulty = from;
        // The manager's difficulty starts equal to the run's, so the first step sees no rise and
        // lays just the three start chunks. The classes 1, 2 and 3 let one rise show the gain of
        // each class.
        var m = Manager(ground, weights: [1f, 1f, 1f], classes: [1, 2, 3], setup: x => x.difficulty = from);
        _world.Step(WorldSteps.Frame);
        Assert.Equal(3, Chunks(m).Count);

        _run.platformDifficulty = to;
        _world.Step(WorldSteps.Frame);

        var weights = m.Kinds.Select(k => k.weight).ToArray();
        Assert.Equal(1f, weights[0]);
        Assert.Equal(1f + class2Gain, weights[1], 5);
        Assert.Equal(1f + class3Gain, weights[2], 5);
        // The total must be brought up to date with the single weights, because picks are scaled
        // by it. Class 1 gains nothing in these cases; class 3 gains nothing on the rise to 2.
        Assert.Equal(weights.Sum(), m.totalWeight, 5);
        Assert.Equal(to, m.difficulty);
        // All three are picked and placed at the rise; the others go down every other frame, end to end.
        Assert.Equal(114, m.currentX);
        // Pairs of chunks laid and chunks owed, the first taken in the frame of the rise itself.
        // One chunk goes down there and the others two and four frames later.
        var laid = new List<(int, int)> { (Chunks(m).Count, m.ChunksOwed) };
        for (var i = 0; i < 4; i++)
        {
            _world.Step(WorldSteps.Frame);
            laid.Add((Chunks(m).Count, m.ChunksOwed));
        }
        Assert.Equal([(4, 2), (4, 2), (5, 1), (5, 1), (6, 0)], laid);
        // The player has not left x 0, so the distance shift is zero and only the cloud style's 2
        // remains.
        var shift = ground ? 0f : 2f;
        Assert.Equal([57f + shift, 76f + shift, 95f + shift], Chunks(m).Skip(3).Select(LeftEdge));
    }

    [Fact]
    public void Chunks_owed_by_a_rise_all_go_down_before_a_new_one_the_runner_needs()
    {
        var m = Manager(ground: true, weights: [1f, 1f, 1f], classes: [1, 2, 3]);
        _world.Step(WorldSteps.Frame);
        _run.platformDifficulty = 2;
        _world.Step(WorldSteps.Frame);
        // At 99 the player is 15 units from 114, inside the reach of 15.2, while two chunks of the
        // rise are still owed. The new chunk may not overtake them, so this one step lays three.
        MovePlayerTo(114f - 15f); // within reach of the end of the owed chunks
        _world.Step(WorldSteps.Frame);

        Assert.Equal(0, m.ChunksOwed);
        // The owed chunks keep the places they got at the rise, when the player stood at 0. The
        // new one is shifted by 99 / 15 = 6.6, so it starts at 114 + 6.6 = 120.6.
        Assert.Equal([0f, 19f, 38f, 57f, 76f, 95f, 120.6f], Chunks(m).Select(c => MathF.Round(LeftEdge(c), 3)));
    }

    [Fact]
    public void Owed_chunks_grow_their_flowers_from_the_draws_they_had_when_laid_with_the_rise()
    {
        // Platforms of one spot each, and something else drawing every frame, as a flower pick does:
        // owed chunks that drew their flowers when they go down would see other numbers.
        List<bool> Flowers(bool inOneFrame)
        {
            // Each call gets its own world with the same seed, so the two runs differ only in
            // inOneFrame.
            var world = new World(seed: 21);
            Brackenleap.Core.DataManager.InstanceIn(world).isGroundLevel = true;
            world.CreateObject("Drawer").AddComponent<EveryFrameDraw>();
            var player = world.CreateObject("Player");
            var run = new LocalRunState { isGroundLevel = true };
            var obj = world.CreateObject("LevelChunkManager");
            foreach (var c in "abc") obj.AddComponent(new GroundLevelChunk { levelFileName = "kind_" + c, resources = _files.Resources });
            // Each tile gets one hidden child as its spot, and GrowOn decides whether to show it.
            // The child's ActiveSelf is therefore the outcome of the flower draw for that tile.
            var grower = new Prefab("grass", tile =>
            {
                var spot = tile.CreateChild("spot");
                spot.SetActive(false);
                Brackenleap.Pickups.FlowerTemplates.GrowOn(tile, [spot]);
            });
            var tiles = "abc".Select(c => new TilePrefab(c, grower)).ToList();
            var m = obj.AddComponent(new LevelChunkManager
            {
                player = player, tilePrefabs = tiles, tileGroundStylePrefabs = tiles, runState = run, removeChunksBehind = false,
                layRiseInOneFrame = inOneFrame,
            });
            world.Frames(2);
            run.platformDifficulty = 2;
            world.Frames(8); // the last owed chunk is laid and has grown its flowers
            Assert.Equal(6, m.ChunksLaid);
            // Skips the three start chunks, which are laid alike in both runs, and lists the
            // flower outcomes of the rise's chunks in laying order.
            return Chunks(m).Skip(3).SelectMany(Tiles.Of).Select(t => t.Transform.GetChild(0).GameObject.ActiveSelf).ToList();
        }

        var atOnce = Flowers(inOneFrame: true);
        // Three chunks of 19 tiles make 57 outcomes. At least one must be true, or two lists
        // without flowers would agree and prove nothing.
        Assert.Equal(57, atOnce.Count);
        Assert.Contains(true, atOnce);
        Assert.Equal(atOnce, Flowers(inOneFrame: false));
    }

    [Fact]
    public void A_chunk_laid_in_parts_gets_the_tiles_places_and_flowers_of_one_laid_whole()
    {
        // Chunks taken away and laid again from the pool, a rise on the way, and a draw every
        // frame: a later part that drew its own flowers late, or took its tiles out of order, shows.
        (List<string> Tiles, int Parts, int Chunks, bool OwedInParts) Run(bool whole)
        {
            // Both runs share the seed, the player's path and the frame of the rise;
            // layChunkInParts is the one difference. Removal is not switched off here, so
            // containers get used again.
            var world = new World(seed: 8);
            Brackenleap.Core.DataManager.InstanceIn(world).isGroundLevel = true;
            world.CreateObject("Drawer").AddComponent<EveryFrameDraw>();
            var player = world.CreateObject("Player");
            var run = new LocalRunState { isGroundLevel = true };
            var obj = world.CreateObject("LevelChunkManager");
            foreach (var c in "abc") obj.AddComponent(new GroundLevelChunk { levelFileName = "kind_" + c, resources = _files.Resources });
            Prefab Grower(string name) => new(name, tile =>
            {
                var spot = tile.CreateChild("spot");
                spot.SetActive(false);
                Brackenleap.Pickups.FlowerTemplates.GrowOn(tile, [spot]);
            });
            var tiles = "abc".Select(c => new TilePrefab(c, Grower(c.ToString()))).ToList();
            var m = obj.AddComponent(new LevelChunkManager
            {
                player = player, tilePrefabs = tiles, tileGroundStylePrefabs = tiles, runState = run, layChunkInParts = !whole,
            });
            // What each chunk holds the last time it is seen whole, by its place: chunks still
            // going down are left out, as their parts come at other frames than a whole lay.
            var seen = new Dictionary<float, string>();
            var owedInParts = false;
            for (var frame = 0; frame < 400; frame++)
            {
                // 0.75 units a frame takes the player to about 299 in 400 frames, far enough to go
                // through many chunks.
                player.Transform.Position = new Vector3(frame * 0.75f, 0f, 0f);
                if (frame == 150) run.platformDifficulty = 2;
                world.Step(WorldSteps.Frame);
                // The rise's first chunk owes two more; with one left, the other is under way.
                owedInParts |= m.ChunksOwed == 1 && m.ChunkInProgress is not null;
                // Looks every tenth frame and overwrites the earlier entry for a place. Tiles are
                // sorted by position before they are written out, so the text depends on name,
                // place and flower, not on the order of the children.
                if (frame % 10 == 9)
                    foreach (var chunk in Chunks(m).Where(c => c.ActiveSelf && c != m.ChunkInProgress))
                        seen[chunk.Transform.Position.X] = string.Join(",", Tiles.Of(chunk).OrderBy(t => t.Transform.Position.X).ThenBy(t => t.Transform.Position.Y)
                            .Select(t => $"{t.Name}@{t.Transform.Position.X:F1}/{t.Transform.Position.Y:F0}:{t.Transform.GetChild(0).GameObject.ActiveSelf}"));
            }
            return (seen.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToList(), m.PartsLaid, m.ChunksLaid, owedInParts);
        }

        var whole = Run(whole: true);
        var parts = Run(whole: false);
        Assert.Equal(whole.Chunks, parts.Chunks);
        // Checks that the comparison has substance: enough chunks, more parts than chunks, an owed
        // chunk caught halfway, and at least one flower. Without these the final equality could
        // hold with nothing tested.
        Assert.True(whole.Chunks >= 12 && whole.Tiles.Count > 0, $"{whole.Chunks} chunks");
        Assert.True(parts.Parts > parts.Chunks, $"{parts.Parts} parts for {parts.Chunks} chunks: none was laid in parts");
        Assert.True(parts.OwedInParts, "no chunk a rise owed was laid in parts");
        Assert.Contains(whole.Tiles, t => t.Contains(":True"));
        Assert.Equal(whole.Tiles, parts.Tiles);
    }

    /// <summary>
    /// Uses up one random number per frame, so work that draws in a later frame than it should gets
    /// a different number and shows up in the comparison.
    /// </summary>
    private sealed class EveryFrameDraw : Component
    {
        protected override void Update() => _ = Random.Value;
    }

    [Fact]
    public void Once_the_runner_is_gone_a_difficulty_rise_still_adds_weight_but_lays_nothing()
    {
        var m = Manager(weights: [1f, 1f, 1f], classes: [1, 2, 3]);
        _world.Step(WorldSteps.Frame);
        _world.Destroy(_player);
        // This step lets the manager meet the missing player before the rise, so that the next
        // step shows the effect of the rise alone.
        _world.Step(WorldSteps.Frame);

        _run.platformDifficulty = 2;
        _world.Step(WorldSteps.Frame);

        Assert.Equal(3, Chunks(m).Count);
        Assert.Equal(2, m.difficulty);
        Assert.Equal(1.035f, m.Kinds[1].weight, 5);
    }

    [Fact]
    public void Weight_gains_add_up_over_a_whole_run()
    {
        var m = Manager(weights: [1f, 1f, 1f], classes: [1, 2, 3]);
        _world.Step(WorldSteps.Frame);
        // Nine rises, to 2 up to 10. Class 2 gains each time: 9 × 0.035 = 0.315. Class 3's 0.405
        // is 6 × 0.0675, one gain for each rise to 5 and above. The weights are floats that gather
        // rounding, hence four decimals.
        for (var level = 2; level <= 10; level++)
        {
            _run.platformDifficulty = level;
            _world.Step(WorldSteps.Frame);
        }
        Assert.Equal(1f + 0.315f, m.Kinds[1].weight, 4);
        Assert.Equal(1f + 0.405f, m.Kinds[2].weight, 4);
    }

    [Fact]
    public void A_hub_already_at_difficulty_three_refreshes_in_the_first_frame()
    {
        _run.platformDifficulty = 3;
        var m = Manager(weights: [1f, 1f, 1f], classes: [1, 2, 3]);
        // Being two levels ahead counts as one rise: class 2 gains 0.035 once and three extra
        // chunks are laid. Five frames are just enough, as those chunks go down in the first,
        // third and fifth.
        _world.Frames(5);
        Assert.Equal(6, Chunks(m).Count);
        Assert.Equal(1.035f, m.Kinds[1].weight, 5);
        Assert.Equal(1f, m.Kinds[2].weight);
    }

    [Fact]
    public void A_kind_whose_file_is_broken_is_stood_in_for_so_the_stream_has_no_hole_and_says_so_once()
    {
        // Two lines of three tokens are refused by the loader, so kind 0 never has a grid,
        // although its weight still gets it picked.
        _files.WriteRaw("kind_broken", "a a a\nb b b");
        using var log = GameLog.Capture();
        var m = Manager(ground: true, weights: [1f, 1f], files: ["kind_broken", "kind_b"]);
        _world.Step(WorldSteps.Frame);
        for (var x = 40f; x < 400f; x += 5f)
        {
            MovePlayerTo(x);
            _world.Step(WorldSteps.Frame);
        }
        var chunks = Chunks(m);
        Assert.True(chunks.Count > 15);
        Assert.All(chunks, c => Assert.Equal('b', KindOf(c)));
        // The widest gap comes at the fourth chunk: 45 is the first stop within reach of 57, so
        // the chunk is shifted by 3 to 60, which is 22 past the one at 38.
        for (var i = 1; i < chunks.Count; i++) Assert.InRange(LeftEdge(chunks[i]) - LeftEdge(chunks[i - 1]), 19f, 22f); // 19 plus the growth of the shift
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Without_kinds_for_the_style_nothing_is_laid_and_it_is_said_once()
    {
        using var log = GameLog.Capture();
        // No weights means that no kind component is added at all. The 30 frames would reveal an
        // error repeated per frame or an exception from an update.
        var m = Manager(ground: true, weights: []);
        _world.Frames(30);
        Assert.Empty(Chunks(m));
        Assert.Single(log.Errors);
        Assert.Equal(0, _world.HookErrorCount);
    }

    [Fact]
    public void Chunks_go_only_once_they_are_behind_the_camera_the_chaser_and_the_player()
    {
        // Nothing here hands the manager the camera or the chaser, so both must be in the world,
        // with their tags, for it to find.
        var camera = _world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera { OrthographicSize = 10f });
        var chaser = _world.CreateObject("Chaser");
        chaser.Tag = Platform.DarknessTag;
        var m = Manager(ground: true, setup: x => { x.removeChunksBehind = true; x.removalMargin = 4f; });
        _world.Step(WorldSteps.Frame);
        var first = Chunks(m)[0]; // covers x 0 to 18

        // Camera and player far ahead, chaser still on the first chunk: it stays.
        MovePlayerTo(40f);
        camera.Transform.Position = new Vector3(40f, 5f, -10f);
        _world.Frames(3);
        Assert.False(first.IsDestroyed);

        // The chaser moves on, but the camera's view still reaches back to x 18 + 4.
        chaser.Transform.Position = new Vector3(40f, 0f, 0f);
        // The chunk's last tile is at 18 and the margin is 4, so it may go once the view begins
        // beyond 22. This camera position leaves the view's edge just short of that.
        camera.Transform.Position = new Vector3(22f + 5.6f, 5f, -10f);
        _world.Frames(3);
        Assert.False(first.IsDestroyed);

        camera.Transform.Position = new Vector3(40f, 5f, -10f);
        _world.Frames(2);
        // Taken away: out of the stream and hidden (its container waits in the pool for a later chunk).
        Assert.DoesNotContain(first, Chunks(m));
        Assert.False(first.ActiveInHierarchy);
        Assert.False(Chunks(m)[0].IsDestroyed);
    }
}
