using System.Collections;
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Routines;
using Brackenleap.Engine.UI;
using Brackenleap.Scenes;

namespace Brackenleap.Verical;

/// <summary>
/// "Title_Vertical", the climb's title: an attract climb under the title and music; the first
/// press sends the darkness surging up and, 1.5 s later, starts a climb. The attract climb never
/// saves a best, and when its climber is caught the title simply starts over.
/// </summary>
public static class TitleVerticalScene
{
    public const string Name = SceneCatalog.TitleVertical;

    private static readonly Color Ink = new(1f, 0.97f, 0.9f);

    public sealed record Parts(ClimbScene.Parts Shaft, MainMenu Menu, Transform Canvas);

    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w));

    public static Parts Build(World world) => Build(world, new ClimbScene.Options { Autoplay = true });

    public static Parts Build(World world, ClimbScene.Options options)
    {
        var shaft = ClimbScene.Build(world, options with { Autoplay = true });
        // Already under way: the title shows the darkness coming.
        shaft.Darkness.canMove = true;
        shaft.Darkness.gameOverHandler = world.CreateObject("AttractLoop").AddComponent<AttractLoop>();

        var title = world.CreateObject("MainMenu");
        title.AddComponent(new AudioSource { Volume = 0.6f });
        var menu = title.AddComponent(new MainMenu
        {
            backgroundAudio = options.Dressed ? ArtLibrary.Clip(ArtLibrary.Get(world).Sound("music.title")) : null,
            cameraFollow = shaft.Camera,
            darkness = shaft.Darkness,
        });
        title.AddComponent<ReturnToMenu>();

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Engine.UI.Canvas>();
        // Dark cards under the words keep them readable over the moving climb.
        var titleCard = ClimbHud.Card(world, canvasObject.Transform, "TitleCard", new Vector2(0.5f, 0.77f), new Vector2(980f, 420f));
        var playCard = ClimbHud.Card(world, canvasObject.Transform, "PlayCard", new Vector2(0.5f, 0.17f), new Vector2(700f, 260f));
        foreach (var (card, name, text, size, y) in (ReadOnlySpan<(GameObject, string, string, float, float)>)[
            (titleCard, "TitleText", "Thistlehop", 140f, 0.66f), (titleCard, "ModeText", "The Climb", 80f, 0.26f),
            (playCard, "TapToPlay", "Tap to climb", 70f, 0.64f), (playCard, "BackHint", "Esc: menu", 44f, 0.26f)])
        {
            var label = UiElements.Label(card, name, text, size, new Vector2(0.5f, y), new Vector2(960f, size * 1.5f));
            label.Bold = name != "BackHint";
            label.Color = Ink;
        }

        // The picture comes up out of black rather than popping in.
        var veil = UiElements.Element(world, "TitleFade", canvasObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        veil.GetComponent<RectTransform>()!.Stretch();
        veil.AddComponent(new Image { Color = new Color(0.1f, 0.07f, 0.16f), RaycastTarget = false });
        veil.AddComponent<FadeIn>();
        return new Parts(shaft, menu, canvasObject.Transform);
    }
}

/// <summary>The title's attract climb ends the way it began: the title starts over after a moment.</summary>
public sealed class AttractLoop : Component, IClimbEnd
{
    public const float RestartSeconds = 1.5f;

    public void OnGameOver() => StartCoroutine(RestartLater());

    private IEnumerator RestartLater()
    {
        yield return Wait.Seconds(RestartSeconds);
        World.Scenes.Load(TitleVerticalScene.Name);
    }
}
