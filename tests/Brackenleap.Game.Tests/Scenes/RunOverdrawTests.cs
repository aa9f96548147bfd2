using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Effects;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>
/// What the window's renderer leaves out of the real run scene's frame, on every stage: it is
/// planned from the camera's render list exactly as the renderer plans it.
/// </summary>
[Collection("Best-score file")]
public sealed class RunOverdrawTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-overdraw-");

    public void Dispose() => DataFolders.Delete(_dir);

    private World Run(int stage, int mode)
    {
        var world = new World(5) { PersistentDataPath = _dir.FullName, ScreenSize = new Vector2(540, 960) };
        world.Preferences.SetFloat(PreferenceKeys.Highscore, 1f); // a returning player: no tutorial holding the run
        world.Preferences.SetInt(PreferenceKeys.SelectedBackground, stage);
        world.Preferences.SetInt(PreferenceKeys.SelectedMode, mode);
        AutoplayRun.Load(world);
        for (var i = 0; i < 300; i++) world.Step(1f / 60f);
        return world;
    }

    private static (OverdrawPlan Plan, List<Renderer> Items) PlanFrame(World world)
    {
        var camera = Camera.Main(world)!;
        var list = new RenderList();
        list.Build(camera, world.Time.FrameCount);
        var r = camera.PixelRect;
        var (x, y) = (MathF.Round(r.X), MathF.Round(r.Y));
        var (w, h) = (MathF.Round(r.X + r.Width) - x, MathF.Round(r.Y + r.Height) - y);
        // Drawn through the camera's own target (it carries the filter host): origin 0, 0.
        var plan = new OverdrawPlan();
        plan.Build(list.Items, camera.Transform.Position, new Vector2(w / 2f, h / 2f), h / (2f * camera.OrthographicSize), new PixelRect(0, 0, (int)w, (int)h), cut: true);
        return (plan, list.Items.ToList());
    }

    public static TheoryData<int, int> Stages => new() { { 0, 1 }, { 1, 1 }, { 2, 1 }, { 3, 1 }, { 1, 2 } };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_sky_hides_the_clear_and_the_stage_layers_are_drawn_only_where_they_show(int stage, int mode)
    {
        var world = Run(stage, mode);
        var (plan, items) = PlanFrame(world);
        Assert.False(plan.ClearShows, "the stage's sky covers the whole view");
        var layers = world.Objects.FindComponents<ParallaxScroller>().Where(p => p.renderer!.IsVisible).ToList();
        bool Cut(ParallaxScroller p) => items.IndexOf(p.renderer!) is var i && (!plan.Draws(i) || !plan.Clips(i).IsEmpty);
        var sky = Assert.Single(layers, p => !p.layer!.Tiles);
        Assert.True(Cut(sky), "the sky is drawn only where the stage's solid feet leave it seen");
        // Each stage has strips with clear rows above their hills and trees.
        Assert.Contains(layers, p => p.layer!.Tiles && Cut(p));
        // "None" passes the picture on as it is, so the window skips its copy; the Neon style does not.
        Assert.Equal(mode != 2, world.FindComponent<SnapshotMode>()!.LeavesPictureAsIs);
    }

    [Fact]
    public void Planning_a_frame_of_the_run_makes_no_garbage()
    {
        var world = Run(1, 1);
        var camera = Camera.Main(world)!;
        var list = new RenderList();
        list.Build(camera, world.Time.FrameCount);
        var plan = new OverdrawPlan();
        var view = new PixelRect(0, 0, 540, 960);
        plan.Build(list.Items, camera.Transform.Position, new Vector2(270, 480), 48f, view, cut: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        plan.Build(list.Items, camera.Transform.Position, new Vector2(270, 480), 48f, view, cut: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(plan.Clipped > 0);
    }
}
