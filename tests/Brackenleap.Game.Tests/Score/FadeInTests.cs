/*
 * Checks that FadeIn takes a black overlay from opaque to transparent at about 0.7 alpha per
 * second and then leaves it alone.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Score;

public sealed class FadeInTests
{
    [Fact]
    public void An_opaque_overlay_is_half_gone_after_about_0_71_s_and_stops_once_transparent()
    {
        var world = new World();
        var overlay = world.Build(() =>
        {
            var obj = world.CreateObject("Fade");
            var image = obj.AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
            obj.AddComponent<FadeIn>();
            return image;
        });

        // 43 frames at 0.7 per second take off about 0.502, leaving 0.498.
        for (var i = 0; i < 43; i++) world.Step(1f / 60f); // 0.717 s
        Assert.InRange(overlay.Color.A, 0.49f, 0.51f);

        for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        var settled = overlay.Color.A;
        // Alpha may pass zero by up to one frame's fade, 0.7 / 60, because it is not clamped.
        Assert.InRange(settled, -0.7f / 60f, 0f);
        for (var i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(settled, overlay.Color.A);
    }
}
