using System.Numerics;
using Brackenleap.Platform;

namespace Brackenleap.Menus;

/// <summary>The rating prompt's card over the menu, and the app-open counter that decides when it shows.</summary>
public static class RatingCardBuilder
{
    public const string PanelName = "RatingCard";

    public static void Build(MenuLayout menu)
    {
        var panel = MenuLayout.BuildPanel(menu.World, menu.PanelLayer, PanelName, "Enjoying the game?", new Vector2(960f, 900f), withClose: false);
        // Answered with its own buttons: Escape would be a silent "Later" that stores nothing.
        panel.ignoresCancel = true;
        var card = panel.card!.GameObject;
        MenuStyle.Label(card, "Ask", "A rating helps other players find it.", 56f, new Vector2(0.5f, 0.7f), new Vector2(860f, 160f));
        var holder = menu.PanelLayer.CreateChild("RatingPrompt");
        var prompt = holder.AddComponent(new RatingPrompt
        {
            showCard = open => { if (open) panel.Open(); else panel.Close(); },
        });
        MenuStyle.Button(card, "RateNow", "Rate", new Vector2(0.5f, 0.5f), new Vector2(640f, 130f), MenuStyle.Play, prompt.Rate);
        MenuStyle.Button(card, "RateLater", "Later", new Vector2(0.5f, 0.33f), new Vector2(640f, 130f), MenuStyle.Setting, prompt.Later);
        MenuStyle.Button(card, "RateNever", "Never", new Vector2(0.5f, 0.16f), new Vector2(640f, 130f), MenuStyle.Quiet, prompt.Never);
        holder.AddComponent(new GameManager { ratingPrompt = prompt });
    }
}
