/*
 * Checks how platform tiles crumble and fall and how shadow tiles follow them, by running them in
 * a small world. A test places tiles with PlatformAt and ShadowAt, may add a chaser with Darkness,
 * and then steps the world, because touches only show in the tiles' state after frames have run.
 * Crumbling is set off by the chaser, by a low position or by a direct DestroyThis call. From then
 * on the shadow is gone within a frame, while the platform object itself lasts about two seconds
 * more.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

// The platform tile, not the platform-services namespace of the same name.
using Platform = Brackenleap.Horizontal.Platform;

public sealed class PlatformShadowTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no tile or figure carries over in
    /// the world; the two static prefabs are shared and only instantiated into it.
    /// </summary>
    private readonly World _world = new();
    private static readonly Prefab PlatformTile = TileTemplates.Template(new TileEntry('c', TileKind.Platform, "cloud_platform", 1, 1));
    private static readonly Prefab ShadowTile = TileTemplates.Template(new TileEntry('s', TileKind.Shadow, "cloud_shadow", 0, 2));

    private Platform PlatformAt(float x, float y) => PlatformTile.Instantiate(_world, new Vector3(x, y, -5f)).GetComponent<Platform>()!;

    /// <summary>
    /// The Shadow component sits on a child of the tile, so its Transform.Parent is the tile's
    /// root. The tests below rely on that extra level when they look at what a shadow hangs on.
    /// </summary>
    private Shadow ShadowAt(float x, float y) => ShadowTile.Instantiate(_world, new Vector3(x, y, -5f)).GetComponentInChildren<Shadow>()!;

    /// <summary>
    /// A stand-alone chaser: kinematic, so it stays where a test puts it, and a trigger, so it
    /// overlaps things without pushing or carrying them. Its box covers x ± 0.5 and y from −5 to 5.
    /// </summary>
    private GameObject Darkness(float x) => _world.Build(() =>
    {
        var obj = _world.CreateObject("Chaser");
        obj.Tag = Platform.DarknessTag;
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        obj.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 10f), IsTrigger = true });
        return obj;
    });

    /// <summary>
    /// Counts 60 frames to the second. Rounding matters because a float product just under a whole
    /// number would lose a frame in the cast.
    /// </summary>
    private void Seconds(float s) => _world.Frames((int)MathF.Round(s * 60f));

    [Fact]
    public void The_chaser_crumbles_a_platform_once_and_it_is_gone_two_seconds_after_the_first_touch()
    {
        var platform = PlatformAt(0f, 0f);
        var chaser = Darkness(-5f);
        _world.Frames(2);
        Assert.False(platform.beingDestroyed);

        chaser.Transform.Position = new Vector3(0f, 0f, 0f);
        _world.Frames(2);
        // Crumbling changes several things at once: the collider stops being solid, the body
        // starts to fall, the tile's picture is hidden and the explosion is shown in its place.
        Assert.True(platform.beingDestroyed);
        Assert.True(platform.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.Equal(BodyType2D.Dynamic, platform.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.False(platform.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(platform.explosionParticleContainer!.ActiveSelf);

        // It falls away out of the physics world: hidden behind the chaser, nothing meets it.
        Assert.False(platform.GetComponent<BoxCollider2D>()!.IsAttached);
        Assert.Equal(0, _world.Physics.ContactPairCount);
        var crumbledAt = platform.Transform.Position.Y;

        // The chaser leaves and comes back over where it was: nothing starts again.
        chaser.Transform.Position = new Vector3(-5f, 0f, 0f);
        Seconds(0.5f);
        Assert.True(platform.Transform.Position.Y < crumbledAt - 0.5f);
        chaser.Transform.Position = platform.Transform.Position;
        // Since the touch, 2 + 30 + 78 = 110 frames have run, about 1.83 s, so the platform must
        // still exist. The next 15 make 125, about 2.08 s, just past its two seconds. A countdown
        // restarted by the second visit would miss that mark.
        Seconds(1.3f);
        Assert.False(platform.GameObject.IsDestroyed);
        Seconds(0.25f);
        Assert.True(platform.GameObject.IsDestroyed);
        Assert.Equal(1, _world.Figures["platformsCrumbled"]);
    }

    [Fact]
    public void A_box_resting_on_a_platform_falls_through_as_soon_as_the_chaser_reaches_it()
    {
        PlatformAt(0f, 0f);
        var box = _world.Build(() =>
        {
            var obj = _world.CreateObject("Runner");
            obj.Transform.Position = new Vector3(0f, 1f, 0f);
            obj.AddComponent(new Rigidbody2D());
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 0.9f) });
            return obj;
        });
        Seconds(1f);
        var resting = box.Transform.Position.Y;
        // The box is 0.9 high, so a centre between 0.9 and 1.0 puts its underside at 0.45 to 0.55,
        // on the platform's top.
        Assert.InRange(resting, 0.9f, 1.0f);

        Darkness(0f);
        Seconds(0.3f);
        Assert.True(box.Transform.Position.Y < resting - 0.2f);
    }

    [Fact]
    public void A_platform_without_an_explosion_and_one_that_drops_below_minus_four_crumble_quietly()
    {
        var bare = PlatformAt(0f, 0f);
        bare.explosionParticleContainer = null;
        // Ten units from the chaser, whose box ends at x 0.5, so only its height of −4.5 can set
        // this one off.
        var low = PlatformAt(10f, -4.5f);
        Darkness(0f);
        _world.Frames(2);
        Assert.True(bare.beingDestroyed);
        Assert.True(low.beingDestroyed);
        // The missing explosion must not raise an error in a component hook; such errors show up
        // in this count.
        Assert.Equal(0, _world.HookErrorCount);
    }

    [Fact]
    public void A_shadow_hangs_on_the_first_platform_it_meets_and_keeps_to_it()
    {
        // The shadow's area reaches into both platforms; the one laid first is reported first.
        var first = PlatformAt(0f, 1f);
        var second = PlatformAt(0.3f, 1f);
        var shadow = ShadowAt(0.15f, 0f);
        _world.Frames(2);
        Assert.NotNull(shadow.owner);
        var root = shadow.Transform.Parent!;
        Assert.Same(shadow.owner!.Transform, root.Parent);
        Assert.Equal(new Vector3(0.15f, 0f, -5f), root.Position); // attached where it was
        var attachedTo = shadow.owner;
        _world.Frames(5);
        Assert.Same(attachedTo, shadow.owner);
        // Either platform is accepted as the owner; what matters here is that five more frames
        // beside both leave the choice unchanged.
        Assert.Contains(attachedTo, new[] { first, second });
    }

    [Fact]
    public void A_shadow_goes_in_the_frame_its_platform_starts_to_crumble_not_two_seconds_later()
    {
        var platform = PlatformAt(0f, 1f);
        var shadow = ShadowAt(0f, 0f);
        _world.Frames(2);
        Assert.Same(platform, shadow.owner);

        // Called directly, without a chaser, so that exactly one frame lies between the start of
        // crumbling and the checks.
        platform.DestroyThis();
        _world.Step(WorldSteps.Frame);
        Assert.True(shadow.GameObject.IsDestroyed);
        Assert.False(platform.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_lower_shadow_piece_hangs_on_the_piece_above_and_goes_with_it()
    {
        var platform = PlatformAt(0f, 1f);
        var upper = ShadowAt(0f, 0f);    // reaches into the platform
        var lower = ShadowAt(0f, -0.4f); // reaches only into the upper piece
        _world.Frames(3);
        Assert.Same(platform, upper.owner);
        Assert.True(lower.parentSet);
        // A piece hung on another piece has parentSet but no owner, since owner is kept for a
        // platform. Its root sits under the upper Shadow's own transform, so it depends on that
        // piece to learn that the platform is going.
        Assert.Null(lower.owner);
        Assert.Same(upper.Transform, lower.Transform.Parent!.Parent);

        platform.DestroyThis();
        _world.Step(WorldSteps.Frame);
        Assert.True(lower.GameObject.IsDestroyed);
        Assert.Equal(0, _world.HookErrorCount);
    }
}
