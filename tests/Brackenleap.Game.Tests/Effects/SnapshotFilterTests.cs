/*
 * Tests the full-screen picture filters at two levels. Host builds a bare camera with a
 * SnapshotMode on a software device that records each blit, so the tests can pick a filter, push
 * one frame through it and read back the shaders, passes and pooled targets used. The demo test
 * instead loads the filter demo scene and drives it by simulated keys. The filter index is the
 * position in the filter list, so the numbers in the test data depend on the order that one of the
 * tests pins down.
 */
using Brackenleap.Effects;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Game.Tests.Effects;

public sealed class SnapshotFilterTests
{
    /// <summary>
    /// No frame is stepped here: the filter is already chosen when Build returns. A null
    /// selectedMode leaves the preference unset, which is a case of its own.
    /// </summary>
    private static (SnapshotMode Mode, SoftwareGraphicsDevice Device, RenderTargetPool Pool) Host(int? selectedMode, bool isEnabled = false)
    {
        var world = new World(seed: 1);
        // The preference and the device are set before the component is added, so both are in
        // place while it is being built.
        if (selectedMode is { } m) world.Preferences.SetInt("selectedMode", m);
        var device = new SoftwareGraphicsDevice();
        Graphics.Of(world).Device = device;
        var cam = world.CreateObject("Main Camera");
        cam.AddComponent(new Camera());
        var mode = world.Build(() => cam.AddComponent(new SnapshotMode { useCanvas = false, isEnabled = isEnabled }));
        return (mode, device, Graphics.Of(world).Pool);
    }

    /// <summary>
    /// Only style 2 selects Neon by itself. An unset preference and style 1 both give None, and
    /// isEnabled turns style 1 into Neon.
    /// </summary>
    [Theory]
    [InlineData(null, false, "None")]
    [InlineData(1, false, "None")]
    [InlineData(2, false, "Neon")]
    [InlineData(1, true, "Neon")]
    public void The_filter_is_neon_only_for_the_neon_style_or_when_enabled(int? selectedMode, bool isEnabled, string expected)
    {
        var (mode, _, _) = Host(selectedMode, isEnabled);
        Assert.Equal(expected, mode.Current!.GetName());
        Assert.Equal(expected, mode.World.Figures["filter"]);
    }

    [Fact]
    public void The_fourteen_filters_come_in_order_with_their_values_and_materials_of_their_own()
    {
        var (mode, _, _) = Host(2);
        Assert.Equal(["None", "Greyscale", "Sepia Tone", "Blur (Full)", "Blur (Edge)", "Silhouette", "Outlines", "Neon", "Bloom", "NES", "SNES", "Game Boy", "Painting", "Pride"],
            mode.filters.Select(f => f.GetName()));
        // Indexes follow the order above, counted from 0: 3 is the full blur, 7 Neon, 8 Bloom, 9
        // NES and 10 SNES.
        Assert.Equal(new Color(0f, 1f, 1f), mode.filters[7].GetColor());
        Assert.Equal(21f, mode.filters[3].mainMaterial.GetFloat("_KernelSize"));
        Assert.Equal(5f, mode.filters[8].mainMaterial.GetFloat("_Spread"));
        Assert.Equal(2.1f, mode.filters[9].mainMaterial.GetFloat("_Contrast"));
        Assert.Equal(27f, mode.filters[10].mainMaterial.GetFloat("_Brightness"));
        // No two filters may share a material, since a value set for one would then change the
        // look of the other.
        Assert.Equal(mode.filters.Count, mode.filters.Select(f => f.mainMaterial).Distinct().Count());
    }

    // Which shader and pass each blit used, in order, for one frame through the filter.
    [Theory]
    [InlineData(7, "Snapshot/Neon:0 Snapshot/Bloom:0 Snapshot/Bloom:0 Snapshot/Bloom:1 Snapshot/Bloom:3")]
    [InlineData(8, "Snapshot/Bloom:0 Snapshot/Bloom:0 Snapshot/Bloom:1 Snapshot/Bloom:3")]
    [InlineData(3, "Snapshot/GaussianBlur:0 Snapshot/GaussianBlur:1")]
    [InlineData(9, "-:-1 Snapshot/PixelNES:0 Snapshot/CRTScreen:0")]
    [InlineData(11, "-:-1 Snapshot/PixelGB:0")]
    [InlineData(0, "Snapshot/Base:0")]
    public void Each_filter_runs_its_passes_and_gives_every_temporary_back(int index, string passes)
    {
        var (mode, device, pool) = Host(1);
        // Setting the index directly bypasses the style preference, so any filter can be tried
        // from the same host.
        mode.filterIndex = index;
        var src = pool.GetTemporary(540, 960);
        var dst = pool.GetTemporary(540, 960);
        // Drops whatever was recorded earlier, so the list holds the blits of this one frame.
        device.Blits.Clear();
        mode.OnRenderImage(src, dst);
        // A blit without a shader is written as "-" and has pass -1. The pixel looks begin with
        // such a plain copy, and Neon runs its own pass and then the same four passes as Bloom.
        Assert.Equal(passes, string.Join(' ', device.Blits.Select(b => $"{b.Shader ?? "-"}:{b.Pass}")));
        // The two still borrowed are src and dst, taken by the test itself. A higher count would
        // mean that the filter kept a temporary.
        Assert.Equal(2, pool.BorrowedCount);
        if (index == 8) Assert.Same(src, mode.filters[8].mainMaterial.GetTexture("_SrcTex")); // the glow is added onto the frame itself

        // A second frame reuses what the first one made.
        var made = pool.CreatedCount;
        // The created count can only stay the same if the first frame's temporaries went back to
        // the pool in sizes the second can use.
        mode.OnRenderImage(src, dst);
        Assert.Equal(made, pool.CreatedCount);
    }

    /// <summary>
    /// A third of 1080 by 1920 is 360 by 640. The second case, 1081 by 1921, has a remainder and
    /// must be rounded down to the same size.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 360, 640)]
    [InlineData(1081, 1921, 360, 640)]
    public void The_pixel_looks_draw_a_third_size_picture_with_hard_pixels(int w, int h, int smallW, int smallH)
    {
        var (mode, _, pool) = Host(1);
        mode.filterIndex = 11;
        var src = pool.GetTemporary(w, h);
        var dst = pool.GetTemporary(w, h);
        mode.OnRenderImage(src, dst);
        pool.ReleaseTemporary(src);
        pool.ReleaseTemporary(dst);
        Assert.Equal((smallW, smallH), PixelFilter.SmallSize(w, h));
        // The small one was point-sampled while in use and is handed out again as made.
        var again = pool.GetTemporary(smallW, smallH);
        // Bilinear shows that the sampling mode is put back for the next borrower. Left as it was,
        // hard pixels would turn up in whatever used this target next.
        Assert.Equal(FilterMode.Bilinear, again.Filter);
    }
}

public sealed class FilterDemoTests
{
    [Fact]
    public void The_demo_switches_filters_with_number_keys_and_arrows_and_flies_the_camera_on_tab()
    {
        var world = new World(seed: 3);
        Brackenleap.Scenes.SceneCatalog.RegisterAll(world);
        world.Scenes.LoadNow(Brackenleap.Scenes.Demo.FilterDemoScene.Name);
        var host = world.FindComponent<SnapshotMode>()!;
        // Holds the key for one frame and releases it for another. Without the released frame, two
        // taps of Right in a row would look like one long press.
        void Tap(Engine.Input.Key key)
        {
            world.Input.SetKey(key, true);
            world.Step(1f / 60f);
            world.Input.SetKey(key, false);
            world.Step(1f / 60f);
        }
        world.Step(1f / 60f);
        Assert.Equal("None", world.Figures["filter"]);
        // Digit 9 selects index 9, NES. Two steps right lead to index 11, Game Boy, and the label
        // on screen has to follow.
        Tap(Engine.Input.Key.Alpha9);
        Assert.Equal("NES", world.Figures["filter"]);
        Tap(Engine.Input.Key.Right);
        Tap(Engine.Input.Key.Right);
        Assert.Equal("Game Boy", host.Current!.GetName());
        Assert.Equal("Game Boy", world.Find("FilterName")!.GetComponent<Engine.UI.Text>()!.Value);
        Tap(Engine.Input.Key.Alpha0);
        // From index 0 a step left wraps round to the last filter, index 13, Pride.
        Tap(Engine.Input.Key.Left);
        Assert.Equal("Pride", world.Figures["filter"]);

        var fly = world.FindComponent<CameraMove>()!;
        // Tab hands the arrow keys over to the camera, so the same Right that changed the filter
        // above must now leave it alone.
        Tap(Engine.Input.Key.Tab);
        Assert.True(fly.Enabled);
        Assert.True(world.Input.CursorLocked);
        Tap(Engine.Input.Key.Right); // flying: the arrows move the camera, the filter stays
        Assert.Equal("Pride", world.Figures["filter"]);
        Assert.Contains(world.Objects.All, o => o.GetComponent<Wiggle>() is not null);
        Assert.Equal(0, world.HookErrorCount);
    }
}
