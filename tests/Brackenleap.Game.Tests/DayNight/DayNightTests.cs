/*
 * Runs the day-night cycle without a window and checks sprite tints, the dark overlay, phase
 * changes and the components that react to them. Scene builds a camera and a handler with known
 * colours, Sprite adds a renderer with its registrar, and Seconds advances the world in 0.02 s
 * frames. Registrars hand their renderers to the handler, which blends the phase's colour towards
 * the next one and tints the sprites in view. Colours change only as the world steps, so tests
 * step it before they read them.
 */
using System.Numerics;
using Brackenleap.DayNight;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Game.Tests.DayNight;

public sealed class DayNightTests
{
    private static readonly Sprite Unit = new("unit", null, new RectangleF(0, 0, 1, 1), Vector2.One);
    /// <summary>
    /// A phase colour's alpha sets how dark the overlay is, not how opaque a sprite is; sprites are
    /// tinted at alpha 1.
    /// </summary>
    private static readonly Color DuskTint = new(1f, 0.5f, 0.2f, 0.2f);
    private static readonly Color NightTint = new(0.2f, 0.2f, 0.6f, 0.6f);

    /// <summary>A camera at the origin, a handler with a 40 s cycle, a half-second slow rate and no start delay.</summary>
    private static (World World, Cycle2DDN Cycle) Scene(bool colored = true, float staticFreq = 0.5f, bool registrarFirst = false, int startingCycle = 0)
    {
        var world = new World(seed: 1) { ScreenSize = new Vector2(540, 960) };
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera { OrthographicSize = 5f });
        Cycle2DDN cycle = null!;
        world.Build(() =>
        {
            // Created ahead of the handler, so its registrar starts while the handler has not
            // started yet.
            if (registrarFirst) Sprite(world, "early", Vector3.Zero);
            var obj = world.CreateObject(FadeInByPhase.HandlerName);
            obj.AddComponent(new Canvas());
            obj.AddComponent(new Image { Color = Color.Clear });
            cycle = obj.AddComponent(new Cycle2DDN
            {
                colored = colored, staticUpdateFreq = staticFreq, cycleTime = 40f, startingCycle = startingCycle,
                day = new Color(1f, 1f, 1f, 0f), dusk = DuskTint, night = NightTint, dawn = new Color(0.9f, 0.8f, 0.8f, 0.1f),
            });
        });
        return (world, cycle);
    }

    private static SpriteRenderer Sprite(World world, string name, Vector3 at, bool animated = false)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        var r = obj.AddComponent(new SpriteRenderer { Sprite = Unit });
        if (animated) obj.AddComponent(new Animator());
        // Added last, so the renderer and any animator are in place when the registrar looks for
        // them.
        obj.AddComponent(new Register2DDN());
        return r;
    }

    private static void Seconds(World world, float seconds)
    {
        // Rounding keeps a float product just under a whole number from losing a frame: 10.1 s is
        // 505 steps.
        for (var i = 0; i < (int)MathF.Round(seconds * 50f); i++) world.Step(0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headless_an_on_screen_sprite_is_tinted_and_an_off_screen_one_keeps_its_colour(bool animated)
    {
        var (world, cycle) = Scene();
        var onScreen = Sprite(world, "onScreen", new Vector3(1f, 1f, 0f), animated);
        var offScreen = Sprite(world, "offScreen", new Vector3(60f, 0f, 0f), animated);
        world.Step(0.02f);
        cycle.JumpToCycle(Cycle2DDN.Night);
        Seconds(world, 1f);

        Assert.NotEqual(Color.White, onScreen.Color);
        Assert.Equal(1f, onScreen.Color.A);
        // Blue minus red is 0.4 at night and -0.1 at dawn, so one second into the ten-second phase
        // it is about 0.35.
        Assert.InRange(onScreen.Color.B - onScreen.Color.R, 0.3f, 0.41f); // night blue, a little way to dawn
        Assert.Equal(Color.White, offScreen.Color);

        // Brought into view, it takes the tint at the next update that reaches it.
        offScreen.Transform.Position = new Vector3(-1f, 0f, 0f);
        // 0.6 s is longer than the 0.5 s slow rate, so a slow update is sure to fall inside it.
        Seconds(world, 0.6f);
        Assert.Equal(cycle.mainColor.B, offScreen.Color.B, 2);
        Assert.NotEqual(Color.White, offScreen.Color);
    }

    [Fact]
    public void A_cycle_of_40_s_spends_10_s_a_phase_and_blends_tint_and_overlay()
    {
        var (world, cycle) = Scene();
        var overlay = cycle.screenDark!;
        world.Step(0.02f);
        Assert.Equal(Cycle2DDN.Day, cycle.cycle);
        Seconds(world, 10.1f);
        Assert.Equal(Cycle2DDN.Dusk, cycle.cycle);
        Seconds(world, 5f);                  // half-way through dusk
        Assert.InRange(cycle.t, 0.48f, 0.52f);
        var half = Color.Lerp(DuskTint with { A = 1f }, NightTint with { A = 1f }, cycle.t);
        Assert.Equal(half.G, cycle.mainColor.G, 2);
        // Dusk's alpha is 0.2 and night's 0.6, so half-way the value is about 0.4; an overlay half
        // a second behind differs by just 0.02.
        Assert.Equal(0.2f + 0.4f * cycle.t, cycle.scrnColor.A, 2);
        Assert.Equal(0f, overlay.Color.R);
        Assert.InRange(overlay.Color.A, 0.3f, 0.45f); // the overlay follows at the slow rate
        Seconds(world, 25.3f);
        Assert.Equal(Cycle2DDN.Day, cycle.cycle);   // round again after 40 s (plus a frame a phase)
        // The handler holds the tint at alpha 1, and a full round must not have altered it.
        Assert.Equal(DuskTint with { A = 1f }, cycle.dusk);
    }

    [Fact]
    public void Uncoloured_cycle_darkens_the_screen_but_leaves_sprites()
    {
        var (world, cycle) = Scene(colored: false, startingCycle: Cycle2DDN.Night);
        var sprite = Sprite(world, "s", Vector3.Zero);
        Seconds(world, 2f);
        Assert.Equal(Color.White, sprite.Color);
        Assert.True(cycle.screenDark!.Color.A > 0.5f);
    }

    [Fact]
    public void Jumping_to_a_phase_that_does_not_exist_logs_once_and_keeps_the_colours()
    {
        var (world, cycle) = Scene();
        world.Step(0.02f);
        var before = cycle.mainColor;
        using var log = GameLog.Capture();
        // The bad number is stored all the same, so cycle reads 5, but it has no colours and
        // mainColor keeps its last value.
        cycle.JumpToCycle(5);
        Assert.Equal(1, log.Count(Cycle2DDN.JumpError, LogLevel.Error));
        Assert.Equal(5, cycle.cycle);
        Assert.Equal(before, cycle.mainColor);
        Seconds(world, 10.1f); // the out-of-range phase runs its length, then the cycle is back at day
        Assert.Equal(Cycle2DDN.Day, cycle.cycle);
    }

    [Fact]
    public void A_registrar_that_starts_before_the_handler_is_still_tinted()
    {
        var (world, cycle) = Scene(registrarFirst: true, startingCycle: Cycle2DDN.Night);
        Seconds(world, 1f);
        var early = world.Find("early")!.GetComponent<SpriteRenderer>()!;
        Assert.Contains(early, cycle.StaticSprites);
        Assert.NotEqual(Color.White, early.Color);
    }

    [Fact]
    public void A_slow_rate_of_zero_updates_once_a_frame()
    {
        var (world, cycle) = Scene(staticFreq: 0f, startingCycle: Cycle2DDN.Night);
        var sprite = Sprite(world, "s", Vector3.Zero);
        world.Step(0.02f);
        // With no wait between slow updates, each frame has to run one and then finish. Exact
        // equality holds because the sprite does not trail the cycle.
        world.Step(0.02f);
        Assert.Equal(cycle.mainColor, sprite.Color); // it ran, and the frame came to an end
    }

    [Fact]
    public void Without_a_handler_registrars_log_one_line_and_removal_after_the_handler_is_gone_is_harmless()
    {
        using var log = GameLog.Capture();
        var world = new World(seed: 1);
        // Three registrars miss the handler, yet the line is to appear once.
        for (var i = 0; i < 3; i++) Sprite(world, $"s{i}", Vector3.Zero);
        world.Step(0.02f);
        Assert.Equal(1, log.Count(Register2DDN.MissingHandlerLine, LogLevel.Error));

        var (world2, cycle) = Scene();
        var s = Sprite(world2, "s", Vector3.Zero);
        world2.Step(0.02f);
        // The handler goes first and a frame passes, so the sprite's later removal finds no
        // handler to sign off from; that must not raise a hook error.
        world2.Destroy(cycle.GameObject);
        world2.Step(0.02f);
        world2.Destroy(s.GameObject);
        world2.Step(0.02f);
        Assert.Equal(0, world2.HookErrorCount);
    }

    [Fact]
    public void A_renderer_without_sprite_or_renderer_reports_itself()
    {
        var (world, _) = Scene();
        using var log = GameLog.Capture();
        // The object has no renderer, so the registrar finds nothing to tint and names the object
        // in its message.
        world.CreateObject("Empty").AddComponent(new Register2DDN());
        world.Step(0.02f);
        Assert.Equal(1, log.Count(Register2DDN.NothingToRegister("Empty"), LogLevel.Error));
    }

    /// <summary>
    /// Read "Ft Ff Tf Tf Ft" phase by phase: day on in 0, neither in 1, night on in 2 and 3, day on
    /// at 7. Each row ends in Ft, so a number out of range counts as daytime.
    /// </summary>
    [Theory]
    [InlineData(typeof(FadeInAtDawn), "Ff Ff Ft Tf Ft")]
    [InlineData(typeof(FadeInAtDusk), "Ft Tf Tf Ff Ft")]
    [InlineData(typeof(FadeInAtNight), "Ft Tf Tf Ff Ft")]
    [InlineData(typeof(FadeInOnlyAtNight), "Ft Ff Tf Tf Ft")]
    public void Fade_in_components_set_night_and_day_from_the_phase(Type kind, string expected)
    {
        var (world, cycle) = Scene();
        var obj = world.CreateObject("Lamp");
        var animator = obj.AddComponent(new Animator
        {
            Controller = new AnimatorController()
                .Parameter("isNighttime", AnimatorParameterType.Bool)
                .Parameter("isDaytime", AnimatorParameterType.Bool),
        });
        obj.AddComponent((Component)Activator.CreateInstance(kind)!);
        var seen = new List<string>();
        foreach (var phase in new[] { 0, 1, 2, 3, 7 })
        {
            // Setting the field directly reaches a phase without waiting ten seconds; one short
            // frame then lets the component react.
            cycle.cycle = phase;
            world.Step(0.02f);
            seen.Add($"{(animator.GetBool("isNighttime") ? 'T' : 'F')}{(animator.GetBool("isDaytime") ? 't' : 'f')}");
        }
        // Two letters a phase: T/F night on or off, t/f day on or off; the last is a phase out of range.
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
