using System.Numerics;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>The climb's rules on the real scene: falling platforms, the darkness's speed, the score, the picture's ratio.</summary>
public sealed class ClimbMechanicsTests
{
    private static ClimbFixture StairsClimb() => new(resources: ClimbFixture.OnlyKinds("Climb_Stairs"));

    // The climber put down on the middle of the entry platform (tiles at row 1, x 3 to 7) and left to settle.
    private static Verical.Platform StandOnEntry(ClimbFixture climb)
    {
        climb.Scene.Shaft.Climber.Body.Position = new Vector2(5f, 1.5f + ClimberTemplate.Radius + 0.02f);
        climb.Frames(15);
        return climb.World.Objects.FindAllWithTag(Verical.Platform.PlatformTag)
            .Select(o => o.GetComponent<Verical.Platform>()!)
            .Single(p => p.Transform.Position is { X: 5f, Y: 1f });
    }

    [Fact]
    public void A_platform_stood_on_falls_once_left_and_no_longer_holds_anyone_up()
    {
        var climb = StairsClimb();
        var tile = StandOnEntry(climb);
        Assert.True(tile.playerTouched);
        Assert.False(tile.falling);
        var neighbour = climb.World.Objects.FindAllWithTag(Verical.Platform.PlatformTag).Select(o => o.GetComponent<Verical.Platform>()!).Single(p => p.Transform.Position is { X: 7f, Y: 1f });

        climb.Tap(Key.Space);
        climb.Frames(15);
        Assert.True(tile.falling);
        Assert.All(tile.GameObject.GetComponents<Collider2D>(), c => Assert.True(c.IsTrigger));
        // Its shadow hung itself on it, falls with it and fades.
        var shadow = Assert.Single(tile.GameObject.GetComponentsInChildren<Shadow>(true));
        Assert.Same(tile, shadow.owner);
        Assert.True(shadow.spriteRenderer!.Color.A < 0.35f);
        Assert.True(tile.Transform.Position.Y < 1f);
        Assert.False(neighbour.falling); // never stood on: it stays
    }

    [Fact]
    public void Standing_at_height_3_scores_1_and_just_under_it_nothing()
    {
        var climb = StairsClimb();
        StandOnEntry(climb); // the climber's middle rests at 1.5 + its radius, under 3: no score
        Assert.Equal(0, climb.Scene.Hud.Score.currentScore);
        // The stairs' next platform is at row 3: standing on it the climber is at 3.85.
        climb.Scene.Shaft.Climber.Body.Position = new Vector2(5f, 3.5f + ClimberTemplate.Radius + 0.02f);
        climb.Frames(15);
        Assert.Equal(1, climb.Scene.Hud.Score.currentScore);
    }

    [Fact]
    public void The_darkness_rises_at_its_speed_plus_0_008_per_unit_of_the_climbers_height()
    {
        var climb = StairsClimb();
        var darkness = climb.Darkness;
        darkness.movementSpeed = 1f;
        var body = climb.Scene.Shaft.Climber.Body;
        body.GravityScale = 0f;
        body.Position = new Vector2(0f, 100f);
        climb.Frames(2);
        var y0 = darkness.Transform.Position.Y;
        climb.Frames(50);
        Assert.Equal(1.8f, (darkness.Transform.Position.Y - y0) / 1f, 0.02f);
        Assert.True(darkness.canMove);
    }

    [Theory]
    [InlineData(1080f, 1920f, 0f, 0f, 1f, 1f)]
    [InlineData(1080f, 2400f, 0f, 0.1f, 1f, 0.8f)]
    public void The_picture_keeps_9_to_16_and_follows_a_resized_window(float width, float height, float x, float y, float w, float h)
    {
        var climb = StairsClimb();
        climb.World.ScreenSize = new Vector2(width, height);
        climb.Frames(1);
        var rect = climb.Scene.Shaft.Camera.GetComponent<Camera>()!.Rect;
        Assert.Equal(x, rect.X, 3);
        Assert.Equal(y, rect.Y, 3);
        Assert.Equal(w, rect.Width, 3);
        Assert.Equal(h, rect.Height, 3);
    }
}
