/*
 * Builds the daily reward part of the menu and ties its pieces together. Build makes the panel
 * with its labels and popup, then an object on the menu screen that holds the calendar, the claim
 * popup component and the window logic, and last the menu button with its badge. The day tiles
 * come later: the window calls Tile from its Start, once per reward, and tilesBuilt then connects
 * the claim buttons gathered on the way. The rules for claiming and opening stay in DailyRewards
 * and DailyRewardsInterface.
 */
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Progression;

/// <summary>
/// The reward calendar in the menu: its button, its window of five day tiles with their claim
/// buttons, the status line, and the picture popup after a claim. The calendar itself sits on
/// "DailyRewardsLandscape" on the menu screen, always active, so it can open its window by itself.
/// </summary>
public static class DailyRewardsWindowBuilder
{
    public const string ButtonName = "DailyRewardsButton";
    public const string PanelName = "DailyRewardsWindow";
    public const string PopupName = "RewardPopUp";
    public const string PopupCloseName = "RewardPopUpClose";

    /// <summary>Tile claim buttons are named "ClaimDay1" to "ClaimDay5".</summary>
    public static string ClaimButtonName(int day) => "ClaimDay" + day;

    private static readonly Color Unclaimed = new(0.9f, 0.88f, 0.96f);
    private static readonly Color Claimable = new(1f, 0.86f, 0.45f);
    private static readonly Color Claim = new(0.35f, 0.75f, 0.35f);

    /// <summary>
    /// Expects no other live calendar in the world: DailyRewardsCore allows one per world even with
    /// isSingleton false, and a second one destroys its own object, window logic included.
    /// </summary>
    public static void Build(MenuLayout menu)
    {
        var world = menu.World;
        var kit = ArtLibrary.Get(world);
        Engine.Rendering.Sprite? Sprite(string name) => kit.Sprites.GetValueOrDefault(name);

        var panel = menu.AddPanel(PanelName, "Daily reward");
        var card = panel.card!.GameObject;
        var status = MenuStyle.Label(card, "TimeDue", "", 54f, new Vector2(0.5f, 0.8f), new Vector2(880f, 100f));
        status.Bold = true;
        MenuStyle.Label(card, "Hint", "Come back every day: day 5 is the big one!", 44f, new Vector2(0.5f, 0.36f), new Vector2(860f, 120f));
        var group = UiElements.Element(world, "Days", card.Transform, new Vector2(0.5f, 0.57f), new Vector2(920f, 340f)).Transform;

        var (popup, popupText, popupPictures, popupClose) = RewardPopup(world, card, kit);

        var holder = UiElements.Element(world, DailyRewardsInterface.WindowObjectName, menu.Screen.Transform, Vector2.Zero, Vector2.Zero);
        // Rebuilt with each menu: the calendar's clock is re-read every frame, so nothing is lost,
        // and a calendar living on into a run could open its window over the run.
        var calendar = holder.AddComponent(new DailyRewards
        {
            isSingleton = false,
            keepOpen = false,
            rewards = [.. ProgressionTables.Packaged.CalendarDays],
        });
        // Has to share the object with the calendar, because Grant finds it with GetComponent. The
        // pictures are taken by position, in the order RewardPopup makes them.
        holder.AddComponent(new ToggleDailyRewardsClaimedPopup
        {
            SmallFlowerPicture = popupPictures[0],
            BigFlowerPicture = popupPictures[1],
            WateringCanPicture = popupPictures[2],
            TripleJumpPicture = popupPictures[3],
            Day5Picture = popupPictures[4],
            RewardPopUp = popup,
        });

        var claims = new List<Button>();
        // Numbers the tile by the buttons gathered so far, so the first call makes day 1. This
        // agrees with the window's loop as long as that calls once per day in rising order.
        DailyRewardUI Tile(Transform parent)
        {
            var day = claims.Count + 1;
            var tile = DayTile(world, parent, day, calendar.rewards.Count, kit, out var claimButton);
            claims.Add(claimButton);
            return tile;
        }

        // Added after the calendar, which its Awake looks for on this object. The buttonClaim
        // fields stay unset: a tile button listed there as well would run the claim twice per
        // click, and the second run would log an error. imageReward is unset too, so OnClaimPrize
        // leaves the picture alone.
        var window = holder.AddComponent(new DailyRewardsInterface
        {
            canvas = panel.GameObject,
            showWindow = open => { if (open) panel.Open(); else panel.Close(); },
            dailyRewardPrefab = Tile,
            dailyRewardsGroup = group,
            textTimeDue = status,
            panelReward = popup,
            textReward = popupText,
            buttonCloseReward = popupClose,
            sprites = Sprite,
        });
        // The tiles are made when the window starts; their claim buttons are its claim buttons.
        window.tilesBuilt = () =>
        {
            foreach (var b in claims) b.OnClick.AddListener(window.onclickButton);
        };
        var button = menu.AddButton(MenuSlot.Features, ButtonName, "Daily reward", window.openRewardsMenu);
        // The badge asks again every frame, so it goes out once a claim has brought
        // availableReward to 0.
        ClaimableBadge.On(button, () => calendar.availableReward > 0);
    }

    private static DailyRewardUI DayTile(World world, Transform parent, int day, int days, ContentKit kit, out Button claim)
    {
        // Side by side, evenly spread over the row.
        var x = (day - 0.5f) / Math.Max(days, 1);
        // With five days the centres lie at 0.1, 0.3, 0.5, 0.7 and 0.9 of the 920-wide row, 184
        // apart, which leaves 16 between tiles of 168. Six days would be about 153 apart and
        // overlap.
        var root = UiElements.Element(world, "Day" + day, parent, new Vector2(x, 0.5f), new Vector2(168f, 330f), pivot: new Vector2(0.5f, 0.5f));
        var background = root.AddComponent<Image>();
        UiSkin.Panel(world, background);
        // Must be set before DailyRewardUI is added below, since that component reads this colour
        // back as its colorUnclaimed.
        background.Color = Unclaimed;
        var dayText = MenuStyle.Label(root, "DayText", "", 40f, new Vector2(0.5f, 0.87f), new Vector2(160f, 60f));
        dayText.Bold = true;
        var icon = UiElements.Element(world, "Icon", root.Transform, new Vector2(0.5f, 0.6f), new Vector2(96f, 96f)).AddComponent(new Image { RaycastTarget = false });
        var amount = MenuStyle.Label(root, "Amount", "", 46f, new Vector2(0.5f, 0.38f), new Vector2(160f, 60f));
        amount.Bold = true;
        claim = MenuStyle.Button(root, ClaimButtonName(day), "Claim", new Vector2(0.5f, 0.13f), new Vector2(150f, 76f), Claim, captionSize: 36f);
        var claimed = UiElements.Element(world, "Claimed", root.Transform, new Vector2(0.5f, 0.13f), new Vector2(70f, 70f));
        claimed.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.check"), Color = Claim, RaycastTarget = false });
        // The claim button and the check mark sit on the same spot and start hidden; Refresh later
        // shows at most one of them, by the tile's state.
        claim.GameObject.SetActive(false);
        claimed.SetActive(false);
        return root.AddComponent(new DailyRewardUI
        {
            ClaimButton = claim.GameObject,
            ClaimedButton = claimed,
            textDay = dayText,
            textReward = amount,
            imageRewardBackground = background,
            imageReward = icon,
            colorClaim = Claimable,
            sprites = name => kit.Sprites.GetValueOrDefault(name),
        });
    }

    // The card that shows what a claim gave: one of five pictures, the words, and a button to close it.
    private static (GameObject Popup, Text Text, GameObject[] Pictures, Button Close) RewardPopup(World world, GameObject card, ContentKit kit)
    {
        var popup = UiElements.Element(world, PopupName, card.Transform, new Vector2(0.5f, 0.52f), new Vector2(780f, 600f));
        UiSkin.Panel(world, popup.AddComponent<Image>());
        popup.AddComponent(new PopupCard { showSeconds = 0f });
        var pictures = new GameObject[5];
        // Names and sizes belong together by index, and Build hands the pictures on by the same
        // index: small flower, big flower, watering can, triple jump, day 5. The two flowers share
        // a sprite and differ only in size, 150 against 220, so a change of order has to be made
        // in all three places.
        string[] sprites = ["ui.icon.flower", "ui.icon.flower", "ui.icon.star", "ui.icon.star", "ui.icon.gift"];
        float[] sizes = [150f, 220f, 160f, 160f, 220f];
        for (var i = 0; i < pictures.Length; i++)
        {
            pictures[i] = UiElements.Element(world, "Picture" + i, popup.Transform, new Vector2(0.5f, 0.66f), new Vector2(sizes[i], sizes[i]));
            pictures[i].AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault(sprites[i]), RaycastTarget = false });
        }
        var text = MenuStyle.Label(popup, "Text", "", 60f, new Vector2(0.5f, 0.34f), new Vector2(720f, 110f));
        text.Bold = true;
        var close = MenuStyle.Button(popup, PopupCloseName, "Nice!", new Vector2(0.5f, 0.13f), new Vector2(360f, 110f), Claim);
        return (popup, text, pictures, close);
    }
}
