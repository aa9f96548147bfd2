using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>Textures a scene asks for ahead are on the device before anything draws them.</summary>
[Collection("Windows")]
public sealed class UploadAheadTests
{
    [DisplayFact]
    public void Textures_asked_for_ahead_are_uploaded_one_a_frame_after_the_first_and_others_wait_to_be_drawn()
    {
        var world = new World(1);
        var pages = new[] { new Texture2D("asked first", 4, 4), new Texture2D("asked second", 4, 4) };
        var other = new Texture2D("not asked", 4, 4);
        Graphics.Of(world).UploadAhead(pages);
        // The window gives its textures back as it closes, so what was up is seen in each frame.
        var up = new List<string>();
        world.FrameEnded += () => up.Add(string.Join(",", pages.Append(other).Select(t => t.NativeHandle is null ? "-" : "up")));

        var frames = DesktopApp.Run(world, new DesktopOptions { Width = 90, Height = 160, Frames = 3, TargetFps = 0, VSync = false }, out var failure);

        Assert.True(frames == 3, $"{frames} frames ran ({failure})");
        Assert.Equal(["-,-,-", "up,-,-", "up,up,-"], up);
        Assert.Empty(Graphics.Of(world).UploadsAhead);
    }
}
