using Brackenleap.Engine;
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>The real climb scene, built headless and undressed, stepped at one physics step a frame.</summary>
internal sealed class ClimbFixture
{
    public const float Step = 0.02f;

    public readonly World World;
    public readonly GameVerticalScene.Parts Scene;
    public readonly string DataDir;

    /// <summary>A copy of the packaged chunk folder whose kind list holds only <paramref name="kinds"/> (weight 1 each).</summary>
    public static Brackenleap.Horizontal.TextResources OnlyKinds(params string[] kinds)
    {
        var root = Directory.CreateTempSubdirectory("climbkinds").FullName;
        var source = Path.Combine(Brackenleap.Horizontal.TextResources.Packaged.Root, VerticalContent.FolderName);
        var folder = Directory.CreateDirectory(Path.Combine(root, VerticalContent.FolderName)).FullName;
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var start = File.ReadLines(Path.Combine(source, VerticalContent.KindsFile)).First(l => l.StartsWith("start ", StringComparison.Ordinal));
        File.WriteAllLines(Path.Combine(folder, VerticalContent.KindsFile), [start, .. kinds.Select(k => k + " 1")]);
        return new Brackenleap.Horizontal.TextResources(root);
    }

    public ClimbFixture(bool autoplay = false, int seed = 3, string? dataDir = null, Brackenleap.Horizontal.TextResources? resources = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("climb").FullName;
        World = new World(seed) { PersistentDataPath = DataDir };
        GameVerticalScene.Parts? parts = null;
        World.Scenes.Register(Brackenleap.Scenes.SceneCatalog.GameVertical, w => parts = GameVerticalScene.Build(w, new ClimbScene.Options { Autoplay = autoplay, Dressed = false, Resources = resources }));
        World.Scenes.LoadNow(Brackenleap.Scenes.SceneCatalog.GameVertical);
        Scene = parts!;
        World.Step(Step); // one frame: everything has started, the first chunks are laid
    }

    public Player Player => Scene.Shaft.Climber.Player;
    public Darkness Darkness => Scene.Shaft.Darkness;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(Step);
    }
}
