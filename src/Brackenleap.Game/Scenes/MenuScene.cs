using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Scenes;

/// <summary>
/// The menu, for now just enough to go round the loop: the title, the best score and a Play
/// button into a run. The customisation panel, objectives and the rest join it later. It is also
/// where the long-lived best-score keeper is made, so the run's game-over screen has one.
/// </summary>
public static class MenuScene
{
    public const string PlayButtonName = "PlayButton";

    private static readonly Color Sky = new(0.55f, 0.78f, 0.98f);
    private static readonly Color Ink = new(0.2f, 0.16f, 0.28f);
    private static readonly Color Accent = new(0.96f, 0.45f, 0.62f);

    public static void Register(World world) => world.Scenes.Register(SceneCatalog.Menu, Build);

    public static void Build(World world)
    {
        // The keeper survives scene loads; coming back to the menu must not pile up copies of it.
        if (DataPersistence.instance is null) world.CreateObject("DataPersistence").AddComponent<DataPersistence>();

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent(new Camera { OrthographicSize = 10f, BackgroundColor = Sky });

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { Camera = camera });
        var root = canvas.Transform;

        var top = new Vector2(0.5f, 1f);
        Label(world, "Title", root, "Thistlehop", 140f, top, new Vector2(1000f, 200f), new Vector2(0f, -260f), Color.White, bold: true);
        Label(world, "HighScoreText", root, "", 56f, top, new Vector2(900f, 90f), new Vector2(0f, -480f), Ink)
            .GameObject.AddComponent<HighScore>();

        var play = Element(world, PlayButtonName, root, new Vector2(0.5f, 0.35f), new Vector2(520f, 170f));
        play.AddComponent(new Image { Color = Accent });
        var button = play.AddComponent<Button>();
        Label(world, "Text", play.Transform, "Play", 80f, new Vector2(0.5f, 0.5f), Vector2.Zero, color: Color.White, bold: true)
            .GetComponent<RectTransform>()!.Stretch();

        button.OnClick.AddListener(() => PlayPressed(world));
    }

    /// <summary>The Play button's handler; it becomes the scene buttons' lode() once those land.</summary>
    private static void PlayPressed(World world) => world.Scenes.Load(SceneCatalog.GameHorizontal);

    private static GameObject Element(World world, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = world.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Place(anchor, size, offset);
        return obj;
    }

    private static Text Label(World world, string name, Transform parent, string text, float size, Vector2 anchor, Vector2 box,
        Vector2 offset = default, Color? color = null, bool bold = false)
    {
        var obj = Element(world, name, parent, anchor, box, offset);
        return obj.AddComponent(new Text { Value = text, FontSize = size, Color = color ?? Ink, Bold = bold });
    }
}
