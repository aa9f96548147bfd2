/*
 * Builds the menu's customise panel and keeps its pictures in step with the stored choices. Build
 * puts the selector components on one Pickers object, lays out a Row for each and wires the arrows
 * to their previous and next methods. Selector and picture meet only in World.Preferences:
 * BackgroundSelector writes the stage there, for instance, and a SelectionPreview reads it back
 * every frame. PowerUp builds the two toggle rows, whose toggles and counters go to
 * ToggleCustomizeCharacter. Its openMenu is the menu button's action and refreshes the counters
 * and the character icon at each opening.
 */
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;
using Brackenleap.Pickups;

namespace Brackenleap.Selection;

/// <summary>
/// The customise panel: pickers for mode, character, trail, stage and difficulty (each with
/// previous and next, a name, and a picture where there is one to show), and the two power-up
/// toggles with their unlimited-supply marks. Every choice is stored at once.
/// </summary>
public static class CustomisePanelBuilder
{
    public const string ButtonName = "Customise";
    public const string PanelName = "CustomizeCharacterPanel";

    /// <summary>
    /// Distance between the centres of two picker rows; the rows are 160 high, so 18 units stay
    /// free between them.
    /// </summary>
    private const float RowPitch = 178f;
    /// <summary>
    /// Centre of the first row, measured down from the card's top edge because the rows are
    /// anchored there.
    /// </summary>
    private const float FirstRowY = -240f;
    private static readonly Vector2 Arrow = new(130f, 120f);

    public static void Build(MenuLayout menu)
    {
        var world = menu.World;
        var kit = ArtLibrary.Get(world);
        var panel = menu.AddPanel(PanelName, "Customise", new Vector2(1000f, 1700f));
        var card = panel.card!.GameObject;
        // One object carries the selectors and the ToggleCustomizeCharacter added last, so its
        // GetComponent fallback finds the same SelectCharacter that the arrows drive.
        var pickers = world.CreateObject("Pickers");
        pickers.Transform.SetParent(card.Transform, false);

        var mode = pickers.AddComponent<ModeSelector>();
        var modeRow = Row(card, "Mode", 0, mode.previousMode, mode.nextMode);
        Name<DisplaySelectedModeText>(modeRow, "Classic");

        var character = pickers.AddComponent<SelectCharacter>();
        var characterRow = Row(card, "Character", 1, character.previousCharacter2, character.nextCharacter2);
        Name<DisplaySelectedCharacterText>(characterRow, "Pinky");
        // Characters are numbered from 1. The three icons lie on the same spot, so the selector is
        // given all of them to show the chosen one, and openMenu asks it to update them.
        GameObject Icon(int n) => Picture(characterRow, $"CharacterIcon{n}", kit.CharacterAnimation(n, "idle").Frames[0], new Vector2(130f, 130f));
        (character.pinkyIcon, character.blueIcon, character.chubsIcon) = (Icon(1), Icon(2), Icon(3));

        var trail = pickers.AddComponent<TrailSelector>();
        var trailRow = Row(card, "Trail", 2, trail.previousTrail, trail.nextTrail);
        Name<DisplaySelectedTrailText>(trailRow, "None");
        var trailPicture = Picture(trailRow, "TrailPreview", null, new Vector2(180f, 90f));
        // The list is indexed by the stored number, so its leading null stands for trail 0, which
        // has no picture; Trails[1] then lands at index 1. Dropping the null would shift each
        // picture by one.
        trailPicture.AddComponent(new SelectionPreview
        {
            key = PreferenceKeys.SelectedTrail,
            pictures = [null, .. SelectionNames.Trails[1..].Select(n => (Sprite?)kit.Animation($"trail.{n}").Frames[0])],
        });

        var stage = pickers.AddComponent<BackgroundSelector>();
        // The selector looks for a LoadSelectedBackground on this object after each arrow press,
        // which is how the menu's own backdrop changes while the panel is open.
        stage.parallaxBackgroundsHolder = menu.Screen;
        var stageRow = Row(card, "Stage", 3, stage.previousBg, stage.nextBg);
        Name<DisplaySelectedStageText>(stageRow, "Clouds");
        var stagePicture = Picture(stageRow, "StagePreview", null, new Vector2(84f, 150f));
        // Stages count from 0 and each has a name, so no leading null is needed here. A sky
        // missing from the art gives null, and the preview then hides its image.
        stagePicture.AddComponent(new SelectionPreview
        {
            key = PreferenceKeys.SelectedBackground,
            pictures = [.. SelectionNames.Stages.Select(n => kit.Sprites.GetValueOrDefault($"stage.{n}.sky"))],
        });
        // A platform in the stage's own look, under its sky.
        var platform = stagePicture.CreateChild("PlatformLook");
        platform.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(84f, 30f), default, new Vector2(0.5f, 0f));
        // The switcher follows StageChoice's version number, which BackgroundSelector raises at
        // every store. Stepping from stage 0 to 1 therefore swaps the cloud look for the forest
        // one without the picker knowing of it.
        var switcher = platform.AddComponent<PlatformSwitcher>();
        switcher.cloudPlatform = Picture(platform, "Cloud", kit.Sprites.GetValueOrDefault("tile.cloud.single"), new Vector2(84f, 30f), centred: true);
        switcher.forestPlatform = Picture(platform, "Forest", kit.Sprites.GetValueOrDefault("tile.ground.single"), new Vector2(84f, 30f), centred: true);

        // With nothing stored the selector counts from 0, so the first press on next gives 1 and
        // the first press on previous gives 3.
        var difficulty = pickers.AddComponent<DifficultySelector>();
        var difficultyRow = Row(card, "Difficulty", 4, difficulty.previousDifficulty, difficulty.nextDifficulty);
        Name<DisplaySelectedDifficultyText>(difficultyRow, "Normal");

        var (tripleJump, tripleJumpCounter) = PowerUp<TripleJumpController, TripleJumpCounter>(card, "TripleJump", "Triple jump", 5);
        var (wateringCan, wateringCanCounter) = PowerUp<WateringCanController, WateringCanCounter>(card, "WateringCan", "Watering can", 6);

        // Made after the rows because it holds the toggles, counters and character selector they
        // produced.
        var toggle = pickers.AddComponent(new ToggleCustomizeCharacter
        {
            CustomizeCharacterPanel = panel.GameObject,
            TripleJumpToggle = tripleJump,
            WateringCanToggle = wateringCan,
            tripleJumpCounter = tripleJumpCounter,
            wateringCanCounter = wateringCanCounter,
            selectCharacter = character,
        });
        menu.AddButton(MenuSlot.Features, ButtonName, "Customise", toggle.openMenu);
    }

    /// <summary>A picker row: its heading above, previous and next at the ends, the name (and picture) between.</summary>
    private static GameObject Row(GameObject card, string name, int index, Action previous, Action next)
    {
        var row = card.CreateChild(name + "Picker");
        // Anchored to the card's top centre with the pivot in the row's middle: index 0 is centred
        // at -240 and index 4 at -240 - 4 * 178 = -952.
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(880f, 160f), new Vector2(0f, FirstRowY - index * RowPitch), new Vector2(0.5f, 0.5f));
        // The label's own placement puts it at the row's top edge; the offset then lifts it 6
        // units above that.
        MenuStyle.Label(row, "Heading", name, 40f, new Vector2(0.5f, 1f), new Vector2(500f, 56f)).GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 6f);
        MenuStyle.Button(row, name + "Prev", "<", new Vector2(0f, 0.4f), Arrow, MenuStyle.Setting, previous, 72f);
        MenuStyle.Button(row, name + "Next", ">", new Vector2(1f, 0.4f), Arrow, MenuStyle.Setting, next, 72f);
        return row;
    }

    /// <summary>
    /// Adds the name between the arrows, with a component of type T on the text's own object that
    /// receives the text through _text. The initial string is only what the label is created with.
    /// </summary>
    private static void Name<T>(GameObject row, string initial) where T : DisplaySelectedText, new()
    {
        var text = MenuStyle.Label(row, "Name", initial, 62f, new Vector2(0.5f, 0.4f), new Vector2(420f, 100f));
        text.Bold = true;
        text.GameObject.AddComponent(new T { _text = text });
    }

    private static GameObject Picture(GameObject parent, string name, Sprite? sprite, Vector2 size, bool centred = false)
    {
        var obj = parent.CreateChild(name);
        // Beside the arrows, clear of the name in the middle.
        var rect = obj.AddComponent<RectTransform>();
        // A centred picture fills its parent and ignores size, so the platform looks take the 84
        // by 30 of the PlatformLook object around them.
        if (centred) rect.Stretch();
        else rect.Place(new Vector2(0.19f, 0.4f), size, default, new Vector2(0.5f, 0.5f));
        obj.AddComponent(new Image { Sprite = sprite, RaycastTarget = false });
        return obj;
    }

    /// <summary>
    /// Builds one power-up row and returns its toggle and counter for ToggleCustomizeCharacter. The
    /// type arguments choose the controller and counter, so both power-ups share one layout.
    /// </summary>
    private static (Toggle, TCounter) PowerUp<TController, TCounter>(GameObject card, string name, string caption, int index)
        where TController : PowerUpToggle, new() where TCounter : PowerUpCounter, new()
    {
        var kit = ArtLibrary.Get(card.World);
        var row = card.CreateChild(name + "Row");
        // Continues below picker row 4 with 40 units of extra space and a pitch of 160: index 5 is
        // centred at -240 - 712 - 40 - 160 = -1152 and index 6 at -1312. An index below 5 would
        // run into the pickers.
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(880f, 140f), new Vector2(0f, FirstRowY - 4 * RowPitch - 40f - (index - 4) * 160f), new Vector2(0.5f, 0.5f));
        // Labels sit with their pivot on their anchor: at 0 the caption's box starts at the row's left edge.
        MenuStyle.Label(row, "Caption", caption, 52f, new Vector2(0f, 0.5f), new Vector2(370f, 100f));
        var label = MenuStyle.Label(row, "OnOff", "Off", 54f, new Vector2(0.52f, 0.5f), new Vector2(130f, 100f));
        label.Bold = true;

        // A switch: the "on" picture shows over the "off" one while it is on.
        var toggleObject = row.CreateChild(name + "Toggle");
        toggleObject.AddComponent<RectTransform>().Place(new Vector2(0.71f, 0.5f), new Vector2(200f, 106f), default, new Vector2(0.5f, 0.5f));
        toggleObject.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.toggle.off") });
        var on = toggleObject.CreateChild("OnLook");
        on.AddComponent<RectTransform>().Stretch();
        // It takes no raycasts, so a press lands on the "off" picture beneath, whose object
        // carries the Toggle.
        var onImage = on.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.toggle.on"), RaycastTarget = false });
        var toggle = toggleObject.AddComponent(new Toggle { Graphic = onImage, Colors = MenuStyle.Looks });
        // The controller gets the On/Off label both as an object and as a text, and needs the
        // toggle, so it is added last.
        toggleObject.AddComponent(new TController { TextOnOff = label.GameObject, text1 = label, m_Toggle = toggle });

        // The supply is unlimited: an infinity mark where a count would be.
        var counterText = MenuStyle.Label(row, name + "Counter", "", 48f, new Vector2(0.92f, 0.5f), new Vector2(120f, 100f));
        var infinity = row.CreateChild("Infinity");
        infinity.AddComponent<RectTransform>().Place(new Vector2(0.92f, 0.5f), new Vector2(100f, 100f), default, new Vector2(0.5f, 0.5f));
        // The icon is drawn white; the ink keeps it readable on the pale card.
        infinity.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.infinity"), Color = MenuStyle.Ink, RaycastTarget = false });
        // The counter sits on the empty text and holds the infinity icon, which shares that text's
        // anchor at 0.92; the two are meant for the same place.
        var counter = counterText.GameObject.AddComponent(new TCounter { InfinityIcon = infinity });
        return (toggle, counter);
    }
}

/// <summary>A picker's picture: the sprite for the stored item, nothing for an item without one.</summary>
public sealed class SelectionPreview : Component
{
    public string key = "";
    public int defaultValue;
    /// <summary>
    /// Indexed by the stored number itself; a null entry means the item has no picture.
    /// </summary>
    public Sprite?[] pictures = [];

    /// <summary>
    /// Reads the store every frame, so the picture follows whoever writes the key and no selector
    /// has to notify it. A number outside the list counts as having no picture: with four entries,
    /// a stored 4 or -1 hides the image.
    /// </summary>
    protected override void Update()
    {
        if (GetComponent<Image>() is not { } image) return;
        var n = World.Preferences.GetInt(key, defaultValue);
        var sprite = n >= 0 && n < pictures.Length ? pictures[n] : null;
        image.Sprite = sprite;
        // Switched off as well as emptied, because an Image without a sprite can still draw as a
        // plain block of colour, as the title scene's veil does.
        image.Enabled = sprite is not null;
    }
}

/// <summary>
/// Opens and hides the customise panel. Opening marks a rewarded ad watched from here as one for
/// double flowers, shows the power-ups' supply and the chosen character's icon.
/// </summary>
public sealed class ToggleCustomizeCharacter : Component
{
    public GameObject? CustomizeCharacterPanel;
    public Toggle? TripleJumpToggle;
    public Toggle? WateringCanToggle;
    public PowerUpCounter? wateringCanCounter;
    public PowerUpCounter? tripleJumpCounter;
    public SelectCharacter? selectCharacter;
    public GameObject[] pages = [];

    /// <summary>
    /// Resets the reward marker, so a value left in the store from an earlier visit does not count
    /// before the panel is opened. As in openMenu, the marker is written before the ad is
    /// requested.
    /// </summary>
    protected override void Start()
    {
        World.Preferences.SetInt(PreferenceKeys.CurrentAdReward, Ads.AdRewardMarker.Nothing);
        DataManager.InstanceIn(World).loadRewardedAd();
    }

    public void openMenu()
    {
        World.Preferences.SetInt(PreferenceKeys.CurrentAdReward, Ads.AdRewardMarker.DoubleFlowers);
        DataManager.InstanceIn(World).loadRewardedAd();
        // The panel is shown before its contents are refreshed; a counter that was not assigned is
        // skipped.
        MenuPanel.SetShown(CustomizeCharacterPanel, true);
        wateringCanCounter?.updateCounter();
        tripleJumpCounter?.updateCounter();
        (selectCharacter ?? GetComponent<SelectCharacter>())?.updatePlayerIcon();
    }

    /// <summary>
    /// Changes visibility only; the stage, mode and difficulty pickers stored their choices at each
    /// press, so closing has nothing to save.
    /// </summary>
    public void hideMenu() => MenuPanel.SetShown(CustomizeCharacterPanel, false);
}
