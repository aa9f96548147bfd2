using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Progression;

/// <summary>
/// The objectives button and panel of the menu. The panel's keeper, "ObjectivesContainer", stays
/// on the menu screen itself, so it draws the first pair when the menu first starts (before the
/// first run needs one) and the hub finds it whenever the new-objectives button asks.
/// </summary>
public static class ObjectivesPanelBuilder
{
    public const string ButtonName = "ObjectivesButton";
    public const string PanelName = "ObjectivesPanel";
    public const string ClaimName = "ClaimPrize";
    public const string NewPairName = "NewObjectives";

    private static readonly Color Done = new(0.35f, 0.75f, 0.35f);

    public static void Build(MenuLayout menu)
    {
        var world = menu.World;
        var tables = ProgressionTables.Packaged;
        var panel = menu.AddPanel(PanelName, "Objectives");
        var button = menu.AddButton(MenuSlot.Features, ButtonName, "Objectives", panel.Open);
        var prefs = world.Preferences;
        ClaimableBadge.On(button, () => prefs.GetInt(Core.PreferenceKeys.Objective1Completed, 0) == 1
            && prefs.GetInt(Core.PreferenceKeys.Objective2Completed, 0) == 1 && prefs.GetInt(Core.PreferenceKeys.PrizeClaimed, 0) == 0);
        var card = panel.card!.GameObject;
        var kit = ArtLibrary.Get(world);

        var (text1, tick1) = Row(card, "Objective1", 0.76f, kit);
        var (text2, tick2) = Row(card, "Objective2", 0.6f, kit);

        var prize = UiElements.Element(world, "Prize", card.Transform, new Vector2(0.5f, 0.43f), new Vector2(860f, 150f));
        UiSkin.Panel(world, prize.AddComponent<Image>(), dark: false);
        var prizeIcon = UiElements.Element(world, "PrizeIcon", prize.Transform, new Vector2(0.12f, 0.5f), new Vector2(100f, 100f));
        prizeIcon.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.gift"), RaycastTarget = false });
        var rewardText = MenuStyle.Label(prize, "PrizeText", "", 56f, new Vector2(0.98f, 0.5f), new Vector2(640f, 130f));
        rewardText.Bold = true;

        var claim = ClaimToggle(card, new Vector2(0.5f, 0.3f), new Vector2(600f, 130f));
        var newPair = MenuStyle.Button(card, NewPairName, "New objectives", new Vector2(0.5f, 0.185f), new Vector2(600f, 120f), MenuStyle.Setting);

        var confettiObject = UiElements.Element(world, "Confetti", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(960f, 1320f));
        var confetti = confettiObject.AddComponent<Confetti>();

        // The keeper: on the menu screen, always active, pointing at the panel's controls.
        var keeper = UiElements.Element(world, ObjectiveManager.ContainerName, menu.Screen.Transform, Vector2.Zero, Vector2.Zero);
        var manager = keeper.AddComponent(new ObjectiveManager
        {
            objText1 = text1,
            objText2 = text2,
            rewardText = rewardText,
            CheckMark1 = tick1,
            CheckMark2 = tick2,
            claimRewardButton = claim,
            confetti = confetti,
            objArr = [.. tables.Objectives],
            rewardArr = [.. tables.Prizes],
        });
        newPair.OnClick.AddListener(manager.buttonCLick);
    }

    // One objective's line: a tick box on the left, the description and progress beside it.
    private static (Text Text, GameObject Tick) Row(GameObject card, string name, float y, ContentKit kit)
    {
        var world = card.World;
        var row = UiElements.Element(world, name, card.Transform, new Vector2(0.5f, y), new Vector2(860f, 180f));
        UiSkin.Panel(world, row.AddComponent<Image>(), dark: false);
        var box = UiElements.Element(world, "Box", row.Transform, new Vector2(0.06f, 0.5f), new Vector2(96f, 96f));
        box.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.panel.inset"), Type = ImageType.Sliced, RaycastTarget = false });
        var tick = UiElements.Element(world, "Tick", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(84f, 84f));
        tick.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.check"), Color = Done, RaycastTarget = false });
        tick.SetActive(false);
        var text = MenuStyle.Label(row, "Text", "", 50f, new Vector2(0.98f, 0.5f), new Vector2(680f, 160f));
        return (text, tick);
    }

    // The claim control is a toggle wearing a button's face: its change is the claim, and once
    // claimed it stays off and locked.
    private static GameObject ClaimToggle(GameObject card, Vector2 anchor, Vector2 size)
    {
        var rect = card.CreateChild(ClaimName).AddComponent<RectTransform>().Place(anchor, size);
        var face = rect.GameObject.AddComponent<Image>();
        UiSkin.Button(card.World, face, Done);
        rect.GameObject.AddComponent(new Toggle { TargetGraphic = face, Colors = MenuStyle.Looks });
        MenuStyle.Label(rect.GameObject, "Label", "Claim prize", MenuStyle.CaptionSize, new Vector2(0.5f, 0.5f), size);
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }
}
