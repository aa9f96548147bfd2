using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>
/// The climbing shaft both climb scenes stand on: the fixed start chunk with the floor, the chunk
/// stacker with every kind, the climber, the darkness below, the camera at 9:16 and the walls,
/// dressed in the kit's art for the selected character and stage.
/// </summary>
public static class ClimbScene
{
    /// <summary>The start chunk covers heights −20 to −1; its top row is the floor, the stacked chunks start at 0.</summary>
    public const float StartChunkY = -20f;

    /// <summary>Where the climber begins: on the floor, beside the first platforms (every kind has them in the middle).</summary>
    public static readonly Vector3 ClimberStart = new(1f, 0f, 0f);

    /// <summary>The darkness's top starts this far down, just in view under the floor.</summary>
    public const float DarknessStartTop = -4f;

    /// <summary>The darkness's base rising speed, units per second (plus 0.008 per unit of the climber's height).</summary>
    public const float DarknessSpeed = 1.2f;

    /// <summary>The camera starts with the floor near the bottom of the picture.</summary>
    public const float CameraStartY = 5f;

    public sealed record Options
    {
        public TextResources? Resources { get; init; }
        public bool Autoplay { get; init; }

        /// <summary>Paint the kit's art on it (off for bare tests, which need no pictures).</summary>
        public bool Dressed { get; init; } = true;
    }

    public sealed record Parts(LevelChunkManager Manager, LevelChuckPreBuild StartChunk, FollowTarget Camera,
        ClimberTemplate.Climber Climber, Darkness Darkness, AutoClimber? Autoplay);

    public static Parts Build(World world, Options options)
    {
        var resources = options.Resources ?? TextResources.Packaged;
        var content = VerticalContent.Load(resources);
        var kit = options.Dressed ? ArtLibrary.Get(world) : null;
        var stage = world.Preferences.GetInt(PreferenceKeys.SelectedBackground, Selection.RunSelectionsBuilder.DefaultStage);
        var skin = kit is null ? null : ClimbDressing.TileSkin(kit, stage);

        var climber = ClimberTemplate.BuildClimber(world, ClimberStart);
        var auto = options.Autoplay ? climber.Object.AddComponent(new AutoClimber()) : null;

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(FollowTarget.CameraX, CameraStartY, -10f);
        var camera = cameraObject.AddComponent(new Camera { OrthographicSize = FixedRatio.ViewHalfHeight });
        cameraObject.AddComponent(new FixedRatio());
        var follow = cameraObject.AddComponent(new FollowTarget { target = climber.CameraTarget, ySmoothing = 3f, yMargin = 1f });
        ClimberTemplate.BuildWalls(world, cameraObject.Transform);

        var darkness = ClimberTemplate.BuildDarkness(world, DarknessStartTop, climber.Object, DarknessSpeed);

        var start = world.CreateObject("StartChunk");
        start.Transform.Position = new Vector3(0f, StartChunkY, 0f);
        var tiles = ClimbTiles.MakeAll(content.Tiles, skin);
        var preBuild = start.AddComponent(new LevelChuckPreBuild
        {
            levelFileName = content.StartChunk ?? "",
            tilePrefabs = tiles,
            resources = options.Resources,
        });

        var managerObject = world.CreateObject("LevelChunkManager");
        foreach (var kind in content.Kinds)
            managerObject.AddComponent(new LevelChunk { levelFileName = kind.FileName, weight = kind.Weight, resources = options.Resources });
        var manager = managerObject.AddComponent(new LevelChunkManager
        {
            player = climber.Object,
            tilePrefabs = tiles,
            darkness = darkness.GameObject,
        });

        world.CreateObject("ClimbFigures").AddComponent(new ClimbFigures { player = climber.Player, darkness = darkness });

        if (kit is not null)
        {
            ClimbDressing.DressClimber(kit, climber, Content.RunDressing.SelectedCharacter(world));
            ClimbDressing.DressDarkness(ClimbArt.Get(world), darkness);
            ClimbDressing.DressStage(kit, world, camera, stage);
        }
        return new Parts(manager, preBuild, follow, climber, darkness, auto);
    }
}
