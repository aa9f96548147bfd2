/*
 * Checks that the day and night cycle drives the shadows and the tint of sprites. Three tests use
 * a small hand-built world: Scene supplies the camera, the cycle and the shadow handler, Caster
 * supplies a sprite to throw a shadow, and the world is then stepped so the components do their
 * work before anything is asserted. The last test loads the real run scene instead and checks that
 * the same parts are wired together there. Errors are counted through a captured log, so the
 * capture has to be open before the step that may write them.
 */
using Brackenleap.Game.Tests.Scenes;
using System.Numerics;
using Brackenleap.DayNight;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.DayNight;

public sealed class ShadowTests
{
    /// <summary>
    /// One unit square shared by the casters, so a shadow can be compared with its parent's picture
    /// by this value.
    /// </summary>
    private static readonly Sprite Unit = new("unit", null, new RectangleF(0, 0, 1, 1), Vector2.One);

    private static (World, Cycle2DDN, Shadows2DDN) Scene()
    {
        // The 540 by 960 screen and the orthographic size of 5 give a view 10 units high and about
        // 5.6 wide, which decides what counts as off screen below.
        var world = new World(seed: 1) { ScreenSize = new Vector2(540, 960) };
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera { OrthographicSize = 5f });
        // The start delay of 1000 seconds is far longer than the time stepped with this scene,
        // which stays under one second, so a phase set by hand is not moved on by the cycle.
        var cycle = world.CreateObject(FadeInByPhase.HandlerName).AddComponent(new Cycle2DDN { cycleTime = 40f, staticUpdateFreq = 1f, cycleStartDelay = 1000f });
        // The day and dusk values differ in offset X and in alpha but share Y, so a blend of the
        // two shows in X and alpha while the drop stays at -0.5.
        var shadows = world.CreateObject("ShadowHandler").AddComponent(new Shadows2DDN
        {
            shadowPrefab = new Prefab("Shadow", s => { s.AddComponent(new SpriteRenderer()); s.AddComponent(new Shadow2DDN()); }),
            shadowUpdateFreq = 0.1f,
            day = new Vector2(1f, -0.5f), dusk = new Vector2(-1f, -0.5f),
            dayC = new Color(0f, 0f, 0f, 0.4f), duskC = new Color(0f, 0f, 0f, 0.2f),
        });
        return (world, cycle, shadows);
    }

    private static SpriteRenderer Caster(World world, Vector3 at)
    {
        var obj = world.CreateObject("Caster");
        obj.Transform.Position = at;
        return obj.AddComponent(new SpriteRenderer { Sprite = Unit, SortingLayerName = "Player", SortingOrder = 4 });
    }

    [Fact]
    public void Half_way_through_day_a_shadow_falls_straight_down_scaled_by_its_multiplier()
    {
        var (world, cycle, shadows) = Scene();
        var caster = Caster(world, new Vector3(2f, 1f, -1f));
        var single = shadows.AddShadow(caster.GameObject, caster)!;
        var twice = shadows.AddShadow(caster.GameObject, caster, false, 2f)!;
        world.Step(0.02f);
        // Half of the day phase: offset X blends from 1 to -1 and gives 0, alpha blends from 0.4
        // to 0.2 and gives 0.3.
        cycle.t = 0.5f;
        // Ten steps make 0.2 seconds, longer than the 0.1 second shadow interval, so at least one
        // update sees the new phase.
        for (var i = 0; i < 10; i++) world.Step(0.02f);

        Assert.Equal(0f, shadows.shadowLoc.X, 1);
        // The caster stands at y 1 and the offset is -0.5, so the shadow lies at 0.5. With the
        // multiplier of 2 the drop is 1 and the other shadow lies at 0. Both end at z 0, not at
        // the caster's -1.
        Assert.Equal(new Vector3(2f, 0.5f, 0f), Round(single.Transform.Position));
        Assert.Equal(new Vector3(2f, 0f, 0f), Round(twice.Transform.Position));
        var sprite = single.GetComponent<SpriteRenderer>()!;
        Assert.Equal(Unit, sprite.Sprite);                 // it shows the parent's picture
        Assert.Equal(0.3f, sprite.Color.A, 1);
        Assert.Equal(("Player", 3), (sprite.SortingLayerName, sprite.SortingOrder)); // one step behind its parent
        Assert.Equal(Vector3.One, single.Transform.LocalScale);
    }

    /// <summary>
    /// Rounds to one decimal, because positions blended in floating point need not match the
    /// expected vector exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1), MathF.Round(v.Z, 1));

    [Fact]
    public void An_off_screen_shadow_keeps_its_place_and_a_parent_without_sprite_is_reported_once()
    {
        var (world, _, shadows) = Scene();
        // At x 80 the caster is far outside a view that reaches less than 3 units to either side
        // of the camera.
        var far = Caster(world, new Vector3(80f, 0f, 0f));
        var shadow = shadows.AddShadow(far.GameObject, far)!;
        var before = shadow.Transform.Position;
        using var log = GameLog.Capture();
        var bare = world.CreateObject("Bare");
        shadows.AddShadow(bare);
        // 0.4 seconds covers several shadow intervals, so an error repeated on each update would
        // push the count above one.
        for (var i = 0; i < 20; i++) world.Step(0.02f);
        Assert.Equal(before, shadow.Transform.Position);
        Assert.Equal(1, log.Count(Shadow2DDN.NoParentSprite("Bare"), LogLevel.Error));
    }

    [Fact]
    public void Without_a_day_night_handler_the_shadow_handler_logs_one_line_and_goes_on()
    {
        var (world, cycle, shadows) = Scene();
        world.Step(0.02f);
        using var log = GameLog.Capture();
        // The cycle goes away while the shadow handler lives on. The 0.6 seconds that follow span
        // several updates, yet only one line may be logged.
        world.Destroy(cycle.GameObject);
        for (var i = 0; i < 30; i++) world.Step(0.02f);
        Assert.Equal(1, log.Count(Shadows2DDN.MissingHandlerLine, LogLevel.Error));
        // The handler has to cope with the missing cycle itself: an exception from its update
        // would show in this count.
        Assert.Equal(0, world.HookErrorCount);
        Assert.False(shadows.IsDestroyed);
    }

    [Fact]
    public void The_run_scene_tints_its_sprites_darkens_under_the_hud_and_casts_shadows_under_runner_chaser_and_flowers()
    {
        // Opened before the scene loads, so the empty error list at the end covers loading as well
        // as the 150 steps.
        using var log = GameLog.Capture();
        var world = new World(seed: 5);
        AutoplayRun.Load(world);
        // Two seconds of play give streaming time to lay tiles and place flowers, which the checks
        // below look for.
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);

        var cycle = Cycle2DDN.HandlerIn(world)!;
        var runnerSprite = world.Find("Player")!.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Contains(runnerSprite, cycle.AnimatedSprites);
        Assert.Contains(cycle.StaticSprites, s => s.SortingLayerName == "Platforms"); // the tiles laid by streaming
        Assert.Contains(cycle.StaticSprites, s => s.SortingLayerName == "Background"); // the stage's layers

        var casters = Shadows2DDN.HandlerIn(world)!.DarkSide.Select(s => s.parentSprite!.GameObject).ToList();
        Assert.Contains(runnerSprite.GameObject, casters);
        Assert.Contains(casters, c => c.Name == "ChaserBody");
        Assert.Contains(casters, c => c.CompareTag(Brackenleap.Pickups.Flowee.FlowerTag));

        var overlayCanvas = cycle.GetComponent<Engine.UI.Canvas>()!;
        var hud = world.Find("Canvas")!.GetComponent<Engine.UI.Canvas>()!;
        Assert.True(overlayCanvas.SortingOrder < hud.SortingOrder);

        cycle.JumpToCycle(Cycle2DDN.Night);
        // The tint and the dark overlay are read half a second after the jump, once the cycle's
        // updates have reached the sprites.
        for (var i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.True(runnerSprite.Color.B > runnerSprite.Color.R);
        Assert.True(cycle.screenDark!.Color.A > 0.3f);
        Assert.Equal(2, (int)world.Figures["dayPhase"]);
        Assert.Empty(log.Errors);
    }
}
