using Brackenleap.Desktop.Tests.Smoke;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Rendering;

/// <summary>
/// A multi-pass shader is compiled once per pass with "_Pass" fixed: each blit must still run the
/// pass it asked for, in a real window on the GPU device.
/// </summary>
[Collection("Windows")]
public sealed class PassProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bl-pass-" + Guid.NewGuid().ToString("N"));

    public PassProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Pass 0 swaps red and green of its input, pass 1 paints blue, pass 2 paints red.
    private const string Passes = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        uniform int _Pass;   // 0 swap, 1 blue, 2 red
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            if (_Pass == 0) finalColor = vec4(c.g, c.r, c.b, 1.0);
            else if (_Pass == 1) finalColor = vec4(0.0, 0.0, 1.0, 1.0);
            else finalColor = vec4(1.0, 0.0, 0.0, 1.0);
        }
        """;

    private sealed class Chain : Component, IAfterRenderHook
    {
        public readonly Material Material = new("Test/Passes");
        public int[] Order = [];

        public void OnRenderImage(RenderTarget source, RenderTarget destination)
        {
            var pool = Graphics.Of(World).Pool;
            var current = source;
            RenderTarget? borrowed = null;
            for (var i = 0; i < Order.Length; i++)
            {
                var last = i == Order.Length - 1;
                var next = last ? destination : pool.GetTemporary(source.Width, source.Height, 0, source.Format);
                Graphics.Blit(current, next, Material, Order[i]);
                if (borrowed is not null) pool.ReleaseTemporary(borrowed);
                borrowed = last ? null : next;
                current = next;
            }
        }
    }

    [DisplayFact]
    public void Each_blit_runs_the_pass_it_names_whichever_pass_was_compiled_first()
    {
        ShaderLibrary.Register("Test/Passes", null, Passes);
        // Each order ends in a different colour; a program reused across passes would show another.
        var cases = new (int[] Order, (byte R, byte G, byte B) Expected)[]
        {
            ([2, 0], (0, 255, 0)),     // red, swapped to green
            ([1, 2], (255, 0, 0)),     // red over blue
            ([0, 1], (0, 0, 255)),     // blue over the swapped background
            ([2, 0, 0], (255, 0, 0)),  // swapped twice: red again
        };
        var world = TestWorld.Create();
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { BackgroundColor = new Color(0.2f, 0.6f, 0.4f) });
        var chain = cam.AddComponent(new Chain());
        const int framesPerCase = 3;
        var frame = 0;
        world.FrameStarted += () =>
        {
            var k = Math.Min(frame / framesPerCase, cases.Length - 1);
            chain.Order = cases[k].Order;
            if (frame % framesPerCase == framesPerCase - 1) Graphics.Of(world).CaptureScreenshot(Path.Combine(_dir, $"{k}.png"));
            frame++;
        };
        DesktopApp.Run(world, new DesktopOptions { Width = 90, Height = 160, Frames = cases.Length * framesPerCase + 1, TargetFps = 0, VSync = false });

        for (var k = 0; k < cases.Length; k++)
        {
            var png = Png.Read(Path.Combine(_dir, $"{k}.png"));
            var (r, g, b, _) = png.Pixel(png.Width / 2, png.Height / 2);
            Assert.True((r, g, b) == cases[k].Expected, $"passes {string.Join(", ", cases[k].Order)}: got ({r}, {g}, {b}), expected {cases[k].Expected}");
        }
    }
}
