using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>Textures a scene asks for ahead are on the device before anything draws them.</summary>
[Collection("Windows")]
public sealed class UploadAheadTests
{
    [DisplayFact]
    public void A_texture_asked_for_ahead_is_uploaded_as_the_first_frame_begins_and_others_wait_to_be_drawn()
    {
        var world = new World(1);
        var page = new Texture2D("asked ahead", 4, 4);
        var other = new Texture2D("not asked", 4, 4);
        Graphics.Of(world).UploadAhead([page]);
        var (pageUp, otherUp) = (false, false);
        // The window gives its textures back as it closes, so what was up is seen in the frame.
        world.FrameEnded += () => (pageUp, otherUp) = (page.NativeHandle is not null, other.NativeHandle is not null);

        var frames = DesktopApp.Run(world, new DesktopOptions { Width = 90, Height = 160, Frames = 1, TargetFps = 0, VSync = false }, out var failure);

        Assert.True(frames == 1, $"{frames} frames ran ({failure})");
        Assert.True(pageUp, "the texture asked for ahead was not uploaded");
        Assert.False(otherUp);
        Assert.Empty(Graphics.Of(world).UploadsAhead);
    }
}
