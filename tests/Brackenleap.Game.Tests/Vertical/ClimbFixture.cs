using Brackenleap.Engine;
using Brackenleap.Engine.Input;
using Brackenleap.Scenes;
using Brackenleap.Verical;
using TextResources = Brackenleap.Horizontal.TextResources;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>
/// The real climb scenes, built headless and undressed (no pictures or music), stepped at one
/// physics step a frame. The menu is an empty scene, so the climb's way back can be seen taken.
/// </summary>
internal sealed class ClimbFixture
{
    public const float Step = 0.02f;

    public readonly World World;
    public readonly string DataDir;
    public GameVerticalScene.Parts Scene { get; private set; } = null!;
    public TitleVerticalScene.Parts? Title { get; private set; }

    /// <summary>A copy of the packaged chunk folder whose kind list holds only <paramref name="kinds"/> (weight 1 each).</summary>
    public static TextResources OnlyKinds(params string[] kinds)
    {
        var root = Directory.CreateTempSubdirectory("climbkinds").FullName;
        var source = Path.Combine(TextResources.Packaged.Root, VerticalContent.FolderName);
        var folder = Directory.CreateDirectory(Path.Combine(root, VerticalContent.FolderName)).FullName;
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var start = File.ReadLines(Path.Combine(source, VerticalContent.KindsFile)).First(l => l.StartsWith("start ", StringComparison.Ordinal));
        File.WriteAllLines(Path.Combine(folder, VerticalContent.KindsFile), [start, .. kinds.Select(k => k + " 1")]);
        return new TextResources(root);
    }

    public ClimbFixture(bool autoplay = false, int seed = 3, string? dataDir = null, TextResources? resources = null, string scene = SceneCatalog.GameVertical)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("climb").FullName;
        World = new World(seed) { PersistentDataPath = DataDir };
        var options = new ClimbScene.Options { Autoplay = autoplay, Dressed = false, Resources = resources };
        World.Scenes.Register(SceneCatalog.GameVertical, w => Scene = GameVerticalScene.Build(w, options));
        World.Scenes.Register(TitleVerticalScene.Name, w => Title = TitleVerticalScene.Build(w, options));
        World.Scenes.Register(SceneCatalog.Menu, _ => { });
        World.Scenes.LoadNow(scene);
        World.Step(Step); // one frame: everything has started, the first chunks are laid
    }

    public Player Player => Scene.Shaft.Climber.Player;
    public Darkness Darkness => Scene.Shaft.Darkness;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(Step);
    }

    /// <summary>A key held for one frame.</summary>
    public void Tap(Key key)
    {
        World.Input.SetKey(key, true);
        Frames(1);
        World.Input.SetKey(key, false);
        Frames(1);
    }
}
