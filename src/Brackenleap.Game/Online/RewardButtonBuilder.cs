/*
 * Adds the timed reward button to the menu and hands its parts to a DailyReward component, which
 * the caller gets back. Build first makes a button whose click does nothing, then fits its label
 * and a two-layer ring, and only then creates the component, because that takes the finished
 * label, button and fill image. The click is wired last, to the component's rewardClicked.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Online;

/// <summary>The server-timed reward button in the menu's feature grid: its label (claim or countdown) beside a progress ring.</summary>
public static class RewardButtonBuilder
{
    public const string ButtonName = "TimedRewardButton";

    public static DailyReward Build(MenuLayout menu)
    {
        var world = menu.World;
        var button = menu.AddButton(MenuSlot.Features, ButtonName, " ", () => { });
        var label = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.GetComponent<RectTransform>()!.Stretch(left: 80f, right: 8f);
        label.FontSize = 30f; // "Checking the time" wraps onto two lines; a countdown fits on one

        var kit = Content.ArtLibrary.Get(world);
        var ringBack = UiElements.Element(world, "RingBack", button.GameObject.Transform, new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        ringBack.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.ring.back"), Color = new Color(1f, 1f, 1f, 0.7f), RaycastTarget = false });
        // Parented to the backing at its centre with the same 72 by 72 size, so the two stay
        // aligned wherever the backing is placed.
        var ring = UiElements.Element(world, "Ring", ringBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(72f, 72f));
        var fill = ring.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.ring"), Color = MenuStyle.Ink, Type = ImageType.Filled, RaycastTarget = false });

        var reward = button.GameObject.AddComponent(new DailyReward { timeLabel = label, timerButton = button, _progress = fill, hours = 4, RewardToEarn = 25 });
        button.OnClick.AddListener(reward.rewardClicked);
        return reward;
    }
}
