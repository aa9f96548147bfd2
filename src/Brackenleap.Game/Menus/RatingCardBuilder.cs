/*
 * Builds a card in the menu's panel layer and connects it to a RatingPrompt, which opens and
 * closes it only through the showCard callback. The panel comes first because that callback
 * captures it; the prompt precedes the buttons and GameManager, which both need it.
 */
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
        // Beside the panel, not on it: a closed panel is inactive, and components on it would not
        // start.
        var holder = menu.PanelLayer.CreateChild("RatingPrompt");
        var prompt = holder.AddComponent(new RatingPrompt
        {
            showCard = open => { if (open) panel.Open(); else panel.Close(); },
        });
        foreach (var (name, caption, y, color, answer) in (ReadOnlySpan<(string, string, float, Engine.Color, Action)>)[
            ("RateNow", "Rate", 0.53f, MenuStyle.Play, prompt.Rate),
            ("RateLater", "Later", 0.345f, MenuStyle.Setting, prompt.Later),
            ("RateNever", "Never", 0.16f, MenuStyle.Quiet, prompt.Never)])
        {
            var button = MenuStyle.Button(card, name, caption, new Vector2(0.5f, y), new Vector2(640f, 130f), color, answer);
            // A centred pivot makes y each button's middle: steps of 0.185 on the 900-high card
            // are 166.5, leaving 36.5 between 130-high buttons.
            button.GetComponent<Engine.UI.RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        }
        holder.AddComponent(new GameManager { ratingPrompt = prompt });
    }
}
