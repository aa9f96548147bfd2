/*
 * Prepares a hidden label and its cheer on the game-over panel up front, then reveals and plays
 * them from an onGameOver listener when the run set a new best.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Content;

/// <summary>A run that beats the best says so on the game-over card, with a cheer.</summary>
public static class NewBestCelebration
{
    public const string LabelName = "NewBest";
    public const string Caption = "New best!";
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    public static void Build(World world, ContentKit kit, GameOver gameOver)
    {
        // The search includes inactive objects, so a hidden panel is found; with none, no listener
        // is added.
        if (world.Find(GameOver.PanelName, includeInactive: true) is not { } panel) return;
        var label = UiElements.Label(panel, LabelName, Caption, 90f, new Vector2(0.5f, 0.67f), new Vector2(900f, 130f));
        label.Bold = true;
        label.Color = Gold;
        label.OutlineColor = HudInk.Rim;
        label.GameObject.SetActive(false);
        var cheer = label.GameObject.AddComponent(new AudioSource { Clip = ArtLibrary.Clip(kit.Sound("reward")) });
        gameOver.onGameOver.AddListener(() =>
        {
            // Read when the event fires, so isNewBest must be set before onGameOver is raised.
            if (!gameOver.isNewBest) return;
            label.GameObject.SetActive(true);
            cheer.Play();
        });
    }
}
