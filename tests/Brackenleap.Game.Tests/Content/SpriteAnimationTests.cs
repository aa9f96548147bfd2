/*
 * Checks how a SpriteAnimation picks a frame from elapsed time, and that PngWriter's CRC gives the
 * standard check value.
 */
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Game.Tests.Content;

public class SpriteAnimationTests
{
    private static readonly Sprite[] Frames = Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", null, new RectangleF(0, 0, 1, 1), Vector2.One)).ToArray();

    [Theory]
    [InlineData(true, 0.0f, 0)]
    [InlineData(true, 0.49f, 3)]
    [InlineData(true, 0.5f, 0)]
    [InlineData(true, 1.3f, 2)]
    [InlineData(false, 0.49f, 3)]
    [InlineData(false, 9f, 3)]
    [InlineData(false, -1f, 0)]
    public void Frame_at_a_time_loops_or_holds_the_last_frame(bool loop, float seconds, int expected)
    {
        // Four frames at 8 a second make a 0.5 s cycle: 1.3 s is frame 10, which wraps to 2 when
        // looping, while 9 s without looping stays on 3.
        var anim = new SpriteAnimation("a", Frames, 8, loop);
        Assert.Same(Frames[expected], anim.FrameAt(seconds));
    }

    [Fact]
    public void Png_checksum_is_the_standard_crc32()
    {
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8));
    }
}
