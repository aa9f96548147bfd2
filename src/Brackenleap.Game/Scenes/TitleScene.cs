using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Scenes;

/// <summary>
/// The runner's title screen: an attract run plays by itself under the title music until the
/// first press sends the chaser racing off and, 1.5 s later, starts a real run.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    private static readonly Color Ink = new(1f, 0.97f, 0.9f);

    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w));

    public static MainMenu Build(World world)
    {
        var run = RunScene.Build(world, autoplay: true, music: false);
        var kit = ArtLibrary.Get(world);

        var title = world.CreateObject("MainMenu");
        title.AddComponent(new AudioSource { Volume = 0.6f });
        var menu = title.AddComponent(new MainMenu
        {
            backgroundAudio = ArtLibrary.Clip(kit.Sound("music.title")),
            cameraFollow = run.World.Camera,
            darkness = run.Chaser,
        });

        Label(world, run.Canvas, "TitleText", "Thistlehop", 150f, new Vector2(0.5f, 0.78f));
        Label(world, run.Canvas, "TapToPlay", "Tap to play", 70f, new Vector2(0.5f, 0.7f));

        // The picture comes up out of black rather than popping in.
        var veil = world.CreateObject("TitleFade");
        veil.Transform.SetParent(run.Canvas, false);
        veil.AddComponent<RectTransform>().Stretch();
        veil.AddComponent(new Image { Color = new Color(0.1f, 0.07f, 0.16f), RaycastTarget = false });
        veil.AddComponent(new FadeIn());
        return menu;
    }

    private static void Label(World world, Transform canvas, string name, string text, float size, Vector2 anchor)
    {
        var obj = world.CreateObject(name);
        obj.Transform.SetParent(canvas, false);
        obj.AddComponent<RectTransform>().Place(anchor, new Vector2(1000f, size * 1.5f));
        obj.AddComponent(new Text { Value = text, FontSize = size, Bold = true, Color = Ink });
    }
}
