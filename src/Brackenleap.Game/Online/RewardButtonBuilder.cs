using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>The server-timed reward button: its label (claim or countdown) beside a progress ring.</summary>
public static class RewardButtonBuilder
{
    public const string ButtonName = "TimedRewardButton";

    public static DailyReward Build(World world, GameObject parent, Vector2 anchor)
    {
        var button = OnlineUi.Button(parent, ButtonName, "", anchor, new Vector2(720f, 130f), OnlineUi.Orange, null);
        var label = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.GetComponent<RectTransform>()!.Stretch(left: 130f, right: 20f);
        label.FontSize = 48f;

        var kit = Content.ArtLibrary.Get(world);
        var ringBack = UiElements.Element(world, "RingBack", button.GameObject.Transform, new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(20f, 0f), new Vector2(0f, 0.5f));
        ringBack.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.ring.back"), Color = new Color(1f, 1f, 1f, 0.6f), RaycastTarget = false });
        var ring = UiElements.Element(world, "Ring", ringBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        var fill = ring.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.ring"), Color = OnlineUi.Ink, Type = ImageType.Filled, RaycastTarget = false });

        var reward = button.GameObject.AddComponent(new DailyReward { timeLabel = label, timerButton = button, _progress = fill, hours = 4, RewardToEarn = 25 });
        button.OnClick.AddListener(reward.rewardClicked);
        return reward;
    }
}
