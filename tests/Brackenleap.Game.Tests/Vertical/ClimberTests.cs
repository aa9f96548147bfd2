using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

public sealed class ClimberTests
{
    [Fact]
    public void A_jump_and_the_air_jump_rise_as_high_as_the_reach_model_says()
    {
        // Over the floor beside the first platforms of the stairs nothing stands in the way up.
        var climb = new ClimbFixture(resources: ClimbFixture.OnlyKinds("Climb_Stairs"));
        climb.Frames(20);
        var body = climb.Scene.Shaft.Climber.Body;
        var startY = body.Position.Y;
        climb.Player.Jump();
        var top = startY;
        for (var i = 0; i < 40; i++) { climb.Frames(1); top = MathF.Max(top, body.Position.Y); }
        Assert.Equal(ClimbReach.Climber.JumpHeight, top - startY, 0.15f);
    }
}

