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
        var run = RunScene.Build(world, autoplay: true, music: false, attract: true);
        Menus.RunScreensBuilder.HideForAttract(world);
        var kit = ArtLibrary.Get(world);

        var title = world.CreateObject("MainMenu");
        SceneMusic.Honour(world, title.AddComponent(new AudioSource { Volume = SceneMusic.Volume }));
        var menu = title.AddComponent(new MainMenu
        {
            backgroundAudio = ArtLibrary.Clip(kit.Sound("music.title")),
            cameraFollow = run.World.Camera,
            darkness = run.Chaser,
        });

        foreach (var (name, text, size, anchor) in (ReadOnlySpan<(string, string, float, Vector2)>)[
            ("TitleText", "Thistlehop", 150f, new Vector2(0.5f, 0.78f)),
            ("TapToPlay", "Tap to play", 70f, new Vector2(0.5f, 0.7f))])
        {
            var label = UiElements.Label(run.Canvas.GameObject, name, text, size, anchor, new Vector2(1000f, size * 1.5f));
            label.Bold = true;
            label.Color = Ink;
            label.OutlineColor = Content.HudInk.Rim; // over the pale stage skies the light ink alone fades away
        }

        // The picture comes up out of black rather than popping in.
        var veil = world.CreateObject("TitleFade");
        veil.Transform.SetParent(run.Canvas, false);
        veil.AddComponent<RectTransform>().Stretch();
        veil.AddComponent(new Image { Color = new Color(0.1f, 0.07f, 0.16f), RaycastTarget = false });
        veil.AddComponent(new FadeIn());
        return menu;
    }

}
