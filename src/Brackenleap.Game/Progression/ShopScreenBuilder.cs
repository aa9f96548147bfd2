/*
 * Builds the shop's object tree in one pass over a menu layout and wires its components to each
 * other. Build makes the panel and one hidden page per tab, fills the pages with ItemRow objects,
 * and hands their buttons and markers to a LoadShop component. Prices come from the packaged shop
 * table. Afterwards control runs through callbacks: the menu button calls ToggleShop, which opens
 * or closes the panel, opening selects the front page, and tab buttons call SelectShopTab. Build
 * has to finish before any of these run, because the page fields are filled after the tab buttons
 * exist.
 */
using System.Globalization;
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Progression;

/// <summary>
/// The flower shop of the menu: the button, the balance on the menu screen, and the shop screen
/// with its seven tabs (front page, skins, trails, power-ups, flowers, stages, friends), an owned
/// marker on every item already owned, and the "PurchaseSuccesfulPopUp" after a purchase.
/// </summary>
public static class ShopScreenBuilder
{
    public const string ButtonName = "ShopButton";
    public const string PanelName = "Shop";
    public const string BalanceName = "FlowerBalance";
    /// <summary>
    /// The spelling is part of the object's name, so a lookup by name has to use this exact string.
    /// </summary>
    public const string PopupName = "PurchaseSuccesfulPopUp";
    public const string LinkFieldName = "ReferralLinkField";
    public const string OfferName = "DoubleFlowersShopOffer";

    /// <summary>Tab buttons are "ShopTab1" to "ShopTab7", by tab number.</summary>
    public static string TabButtonName(int tab) => "ShopTab" + tab;

    /// <summary>An item's buy button is "Buy" + its name without spaces or dashes ("BuyWoosh").</summary>
    public static string BuyButtonName(string item) => "Buy" + item.Replace(" ", "").Replace("-", "");

    private static readonly Color Buy = new(0.35f, 0.75f, 0.35f);
    private static readonly Color OwnedFace = new(0.55f, 0.75f, 0.98f);

    // Tab buttons in the order they sit, with their captions.
    private static readonly (int Tab, string Caption)[] Tabs =
    [
        (SelectShopTab.FrontPage, "Home"), (SelectShopTab.Skins, "Skins"), (SelectShopTab.Trails, "Trails"), (SelectShopTab.Powerups, "Power-ups"),
        (SelectShopTab.Ads, "Flowers"), (SelectShopTab.Themes, "Stages"), (SelectShopTab.Referral, "Friends"),
    ];

    /// <summary>
    /// Order matters here: the tab component comes before the buttons that capture it, the pages
    /// before the rows placed on them, and the sold rows before their prices are passed on.
    /// </summary>
    public static void Build(MenuLayout menu)
    {
        var world = menu.World;
        var kit = ArtLibrary.Get(world);
        var items = ProgressionTables.Packaged.ShopItems;
        // The guard keeps a second FlowerCounter off the same object. Without an "EventSystem" in
        // the world no counter is added, so that object has to exist before the shop is built.
        if (world.Find("EventSystem") is { } events && events.GetComponent<FlowerCounter>() is null) events.AddComponent<FlowerCounter>();

        Balance(world, menu.Screen, kit);

        var panel = menu.AddPanel(PanelName, "Shop", new Vector2(960f, 1500f));
        var card = panel.card!.GameObject;
        var head = UiElements.Element(world, "ShopBalance", card.Transform, new Vector2(0.5f, 0.855f), new Vector2(400f, 90f));
        head.AddComponent(new LoadFlowerDisplay { textCounter = FlowerAmount(world, head, kit, "", 60f) });

        // Created ahead of the loop because each tab button's click handler captures it. Its page
        // fields are still null at this point, which does no harm as the handlers only run on a
        // click.
        var tabs = card.CreateChild("ShopTabs").AddComponent(new SelectShopTab());
        var pages = new Dictionary<int, GameObject>();
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (tab, caption) = Tabs[i];
            var row = i / 4;
            var inRow = row == 0 ? 4 : Tabs.Length - 4;
            // Centres each row of tabs on the card, with four in the first row and the rest in the
            // second. The first row sits at x = 0.1475, 0.3825, 0.6175 and 0.8525; the remaining
            // three at 0.265, 0.5 and 0.735. More than eight tabs would start a third row, and the
            // inRow count above would no longer centre the second.
            var x = 0.5f + ((i % 4) - (inRow - 1) / 2f) * 0.235f;
            var tabButton = MenuStyle.Button(card, TabButtonName(tab), caption, new Vector2(x, 0.785f - row * 0.065f), new Vector2(210f, 84f), MenuStyle.Feature, () => tabs.selectShopTab(tab), 38f);
            tabButton.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f); // centred on its column
            var page = UiElements.Element(world, "Tab" + tab, card.Transform, new Vector2(0.5f, 0.37f), new Vector2(900f, 760f));
            // Pages start hidden, and selectShopTab is what shows one. Rows can still be added to
            // a hidden page below.
            page.SetActive(false);
            pages[tab] = page;
        }
        // Each lookup relies on the tab being listed in Tabs; taking an entry out of that list
        // makes its line here throw KeyNotFoundException. A new tab needs an entry there, a field
        // and a case in SelectShopTab, and an assignment here.
        tabs.FrontpageTab1 = pages[SelectShopTab.FrontPage];
        tabs.skinsTab = pages[SelectShopTab.Skins];
        tabs.trailsTab = pages[SelectShopTab.Trails];
        tabs.powerupsTab = pages[SelectShopTab.Powerups];
        tabs.AdsTab = pages[SelectShopTab.Ads];
        tabs.themesTab = pages[SelectShopTab.Themes];
        tabs.referralTab = pages[SelectShopTab.Referral];

        var shop = card.AddComponent(new LoadShop());
        ItemRow Item(int tab, int index, string name, string price) => new(world, pages[tab], index, name, price, kit);
        // The first matching row wins when the table lists a type twice, since the table's check
        // does not reject duplicates. The result is null for an unlisted type, and for every type
        // when the table failed to load and was left empty.
        ShopItem? Listed(ItemType type) => items.FirstOrDefault(i => i.Type == type);
        // A price of 0 and an unlisted item both read "Free"; a price of 250 reads "250". ItemRow
        // compares against this same word to leave out the flower icon, so the two have to change
        // together.
        string Price(ItemType type) => Listed(type) is { price: > 0 } item ? item.price.ToString(CultureInfo.InvariantCulture) : "Free";

        FrontPage(pages[SelectShopTab.FrontPage], kit);

        // Skins: every character is there from the start.
        foreach (var (index, name) in (ReadOnlySpan<(int, string)>)[(0, "Pinky"), (1, "Bluu"), (2, "Chubs")])
            shop.alreadyOwned.Add(Item(SelectShopTab.Skins, index, name, index == 1 ? Price(ItemType.BlueSkin) : "").Owned());

        // Trails: Blaze is free for the taking; Woosh and Tri-Color cost flowers; Ghost comes with the game.
        var blaze = Item(SelectShopTab.Trails, 0, "Blaze", "Free").Sells(ItemType.Blaze_trail, "Get");
        var woosh = Item(SelectShopTab.Trails, 1, "Woosh", Price(ItemType.Wisps_trail)).Sells(ItemType.Wisps_trail, "Buy");
        var tricolor = Item(SelectShopTab.Trails, 2, "Tri-Color", Price(ItemType.Tricolor_trail)).Sells(ItemType.Tricolor_trail, "Buy");
        shop.alreadyOwned.Add(Item(SelectShopTab.Trails, 3, "Ghost", "").Owned());
        (shop.fireballButton, shop.fireball_owned) = (blaze.Button, blaze.Marker);
        (shop.wispButton, shop.wisp_owned) = (woosh.Button, woosh.Marker);
        (shop.tricolorButton, shop.tricolor_owned) = (tricolor.Button, tricolor.Marker);
        foreach (var (row, type) in (ReadOnlySpan<(ItemRow, ItemType)>)[(woosh, ItemType.Wisps_trail), (tricolor, ItemType.Tricolor_trail)])
        {
            // Both rows went through Sells, which sets Button and puts a BuyButton on the same
            // object, so neither lookup can be null here.
            var buy = row.Button!.GetComponent<BuyButton>()!;
            if (Listed(type) is { } listed)
            {
                // The row's label is only text. The price has to be copied into the BuyButton as
                // well, into the field that belongs to its trail; an unlisted trail leaves that
                // field as the component set it.
                if (type == ItemType.Wisps_trail) buy.trail_WispsFlowerPrice = listed.price;
                else buy.trail_TriColorFlowerPrice = listed.price;
            }
        }

        // Power-ups are unlimited: nothing to buy.
        shop.alreadyOwned.Add(Item(SelectShopTab.Powerups, 0, "Triple jump", "").Owned("Unlimited"));
        shop.alreadyOwned.Add(Item(SelectShopTab.Powerups, 1, "Watering can", "").Owned("Unlimited"));

        // Stages: all four are open to everyone.
        foreach (var (index, name) in (ReadOnlySpan<(int, string)>)[(0, "Clouds"), (1, "Jungle"), (2, "Hills"), (3, "Forest")])
        {
            var type = name switch { "Jungle" => ItemType.Jungle_stage, "Hills" => ItemType.Hills_stage, "Forest" => ItemType.Forest_stage, _ => ItemType.None };
            // Clouds maps to None and gets no price tag, and Jungle is left without one too. Hills
            // and Forest show their table price next to the owned marker, although no buy button
            // is made for them.
            shop.alreadyOwned.Add(Item(SelectShopTab.Themes, index, name, type is ItemType.None or ItemType.Jungle_stage ? "" : Price(type)).Owned());
        }

        FlowersPage(pages[SelectShopTab.Ads], menu);

        // Friends: what inviting friends unlocks, and the link to send them.
        var one = Item(SelectShopTab.Referral, 0, "1 friend: Blaze", "").Marked();
        // The LoadShop fields below are matched by number of friends, not by the captions: jungRef
        // takes the one-friend row, ForestRef the two-friend row and HillsRef the three-friend
        // row. Marked leaves Button null, so only the markers carry an object.
        var two = Item(SelectShopTab.Referral, 1, "2 friends: Bluu", "").Marked();
        var three = Item(SelectShopTab.Referral, 2, "3 friends: Jungle", "").Marked();
        (shop.jungRefButton, shop.jungRef_owned) = (one.Button, one.Marker);
        (shop.ForestRefButton, shop.ForestRef_owned) = (two.Button, two.Marker);
        (shop.HillsRefButton, shop.HillsRef_owned) = (three.Button, three.Marker);
        // SelectShopTab looks for setText on this very object to refresh the link each time the
        // friends tab is chosen, so LinkField has to return the object that carries it, not a
        // child.
        tabs.inputFieldRef = LinkField(world, pages[SelectShopTab.Referral]);

        // showShop replaces ToggleShop's plain activation, so that opening and closing go through
        // the panel and its Opened event is used. ToggleShop still reads the panel object's active
        // state to decide which way to toggle.
        var toggle = card.AddComponent(new ToggleShop
        {
            Shop = panel.GameObject,
            ShopTabButtons = tabs.GameObject,
            showShop = open => { if (open) panel.Open(); else panel.Close(); },
        });
        // A plain opening lands on the front page. ToggleShop's OpenAt selects its own tab after
        // showing the shop, so a requested tab replaces this choice as long as Opened is raised
        // within Open.
        panel.Opened.AddListener(() => tabs.selectShopTab(SelectShopTab.FrontPage));
        menu.AddButton(MenuSlot.Features, ButtonName, "Shop", toggle.toggleShop);

        PurchasePopup(world, menu.PanelLayer, kit);
    }

    // The balance on the menu screen, top right: a flower and the number.
    private static void Balance(World world, GameObject screen, ContentKit kit)
    {
        var holder = UiElements.Element(world, BalanceName, screen.Transform, new Vector2(0.82f, 0.955f), new Vector2(320f, 100f));
        UiSkin.Panel(world, holder.AddComponent<Image>());
        holder.AddComponent(new LoadFlowerDisplay { textCounter = FlowerAmount(world, holder, kit, "0", 60f) });
    }

    private static Text FlowerAmount(World world, GameObject parent, ContentKit kit, string value, float size)
    {
        // Icon and text both scale with the size: 60 gives a 72 by 72 icon and a text box 84 high.
        // The returned text is what the callers hand to LoadFlowerDisplay as its counter.
        var icon = UiElements.Element(world, "Flower", parent.Transform, new Vector2(0.2f, 0.5f), new Vector2(size * 1.2f, size * 1.2f));
        icon.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.flower"), RaycastTarget = false });
        var text = MenuStyle.Label(parent, "Amount", value, size, new Vector2(0.95f, 0.5f), new Vector2(200f, size * 1.4f));
        text.Bold = true;
        return text;
    }

    private static void FrontPage(GameObject page, ContentKit kit)
    {
        var world = page.World;
        var icon = UiElements.Element(world, "Bouquet", page.Transform, new Vector2(0.5f, 0.72f), new Vector2(220f, 220f));
        icon.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.shop"), RaycastTarget = false });
        MenuStyle.Label(page, "Welcome", "Spend the flowers you pick on new trails. Every character, stage and power-up is yours already!",
            52f, new Vector2(0.5f, 0.38f), new Vector2(820f, 300f));
    }

    private static void FlowersPage(GameObject page, MenuLayout menu)
    {
        MenuStyle.Label(page, "Offer", "Watch an ad and the next run grows twice the flowers.", 52f, new Vector2(0.5f, 0.75f), new Vector2(820f, 220f));
        // The button's own caption stays blank; the wording goes on the separate label below,
        // which DoubleFlowerText receives together with the button. The click handler is bound to
        // the menu.Ads present now, so replacing that object later would not reach this button.
        var offer = MenuStyle.Button(page, OfferName, "", new Vector2(0.5f, 0.42f), new Vector2(380f, 220f), MenuStyle.Accent, menu.Ads.showFlowerRewardedAd1);
        var caption = MenuStyle.Label(offer.GameObject, "Caption", "", 64f, new Vector2(0.5f, 0.5f), new Vector2(360f, 200f));
        caption.Bold = true;
        caption.GameObject.AddComponent(new DoubleFlowerText { text1 = caption, butn1 = offer });
    }

    private static GameObject LinkField(World world, GameObject page)
    {
        MenuStyle.Label(page, "LinkHint", "Your link for friends:", 44f, new Vector2(0.5f, 0.38f), new Vector2(820f, 70f));
        var field = UiElements.Element(world, LinkFieldName, page.Transform, new Vector2(0.5f, 0.27f), new Vector2(840f, 110f));
        field.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.9f) });
        field.AddComponent<RectMask2D>(); // the link is longer than the field: it scrolls, never spills
        var text = MenuStyle.Label(field, "Text", "", 30f, new Vector2(0.5f, 0.5f), new Vector2(810f, 100f));
        var input = field.AddComponent(new InputField { TextComponent = text });
        field.AddComponent(new setText { text1 = input });
        return field;
    }

    private static void PurchasePopup(World world, GameObject layer, ContentKit kit)
    {
        var popup = UiElements.Element(world, PopupName, layer.Transform, new Vector2(0.5f, 0.5f), new Vector2(760f, 420f));
        UiSkin.Panel(world, popup.AddComponent<Image>());
        // The popup object is left active, as PopupCard hides it through its alpha. Once triggered
        // it is fully visible after 0.15 s, starts to fade at 1.6 s and is gone at about 1.75 s,
        // in unscaled time.
        popup.AddComponent(new PopupCard { showSeconds = 1.6f });
        var check = UiElements.Element(world, "Check", popup.Transform, new Vector2(0.5f, 0.64f), new Vector2(150f, 150f));
        check.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.check"), Color = Buy, RaycastTarget = false });
        MenuStyle.Label(popup, "Text", "Purchase successful!", 64f, new Vector2(0.5f, 0.27f), new Vector2(720f, 110f)).Bold = true;
    }

    /// <summary>One item's row on a tab: its name, its price, its button and the owned marker over the button.</summary>
    private sealed class ItemRow
    {
        private readonly World _world;
        private readonly GameObject _row;
        private readonly string _name;
        private readonly ContentKit _kit;

        /// <summary>
        /// Null unless the row went through Sells. Marker stays null until Sells, Owned or Marked
        /// has been called.
        /// </summary>
        public Button? Button { get; private set; }
        public GameObject? Marker { get; private set; }

        public ItemRow(World world, GameObject page, int index, string name, string price, ContentKit kit)
        {
            (_world, _name, _kit) = (world, name, kit);
            // Rows step down by 0.175 of the page from 0.9. On a page 760 high that is 133 per
            // step for rows 120 high, leaving a gap of 13. Index 4, at 0.2, is the last that fits;
            // on the friends tab index 3 would already land at 0.375, on top of the link hint. The
            // object's name drops spaces only, so "Tri-Color" gives "ItemTri-Color" here but
            // "BuyTriColor" for its button.
            _row = UiElements.Element(world, "Item" + name.Replace(" ", ""), page.Transform, new Vector2(0.5f, 0.9f - index * 0.175f), new Vector2(880f, 120f), pivot: new Vector2(0.5f, 0.5f));
            UiSkin.Panel(world, _row.AddComponent<Image>());
            var label = MenuStyle.Label(_row, "Name", name, 50f, new Vector2(0.035f, 0.5f), new Vector2(400f, 100f));
            label.Bold = true;
            label.Alignment = TextAnchor.MiddleLeft;
            // An empty price means no tag at all, which differs from "Free", where a tag with that
            // word is shown.
            if (price.Length == 0) return;
            var tag = UiElements.Element(world, "Price", _row.Transform, new Vector2(0.6f, 0.5f), new Vector2(200f, 90f));
            if (price != "Free")
            {
                var icon = UiElements.Element(world, "Flower", tag.Transform, new Vector2(0.15f, 0.5f), new Vector2(60f, 60f));
                icon.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault("ui.icon.flower"), RaycastTarget = false });
            }
            MenuStyle.Label(tag, "Amount", price, 46f, new Vector2(1f, 0.5f), new Vector2(price == "Free" ? 200f : 120f, 80f));
        }

        /// <summary>Sold here: a button that buys it and a marker that shows once it is owned.</summary>
        public ItemRow Sells(ItemType type, string caption)
        {
            Button = MenuStyle.Button(_row, BuyButtonName(_name), caption, new Vector2(0.97f, 0.5f), new Vector2(220f, 96f), Buy, captionSize: 46f);
            // The BuyButton sits on the button's own object, so the button is made first without a
            // handler and ClickBuy is attached afterwards. Build later finds this component there
            // to set the trail prices.
            var buy = Button.GameObject.AddComponent(new BuyButton { itemType = type });
            Button.OnClick.AddListener(buy.ClickBuy);
            Marker = OwnedMarker("Owned");
            Marker.SetActive(false);
            return this;
        }

        /// <summary>Everyone has it: the marker shows from the start.</summary>
        public (Button?, GameObject?) Owned(string caption = "Owned")
        {
            Marker = OwnedMarker(caption);
            // The marker is returned inactive with a null button, in the pair form that LoadShop's
            // alreadyOwned list takes.
            Marker.SetActive(false);
            return (null, Marker);
        }

        /// <summary>A reward with a marker the shop shows when earned.</summary>
        public ItemRow Marked()
        {
            Marker = OwnedMarker("Owned");
            Marker.SetActive(false);
            return this;
        }

        private GameObject OwnedMarker(string caption)
        {
            // Same anchor and size as the buy button, so the marker covers it exactly; move or
            // resize both together. Its images take no pointer.
            var marker = UiElements.Element(_world, "Owned", _row.Transform, new Vector2(0.97f, 0.5f), new Vector2(220f, 96f));
            UiSkin.Button(_world, marker.AddComponent(new Image { RaycastTarget = false }), OwnedFace);
            var check = UiElements.Element(_world, "Check", marker.Transform, new Vector2(0.16f, 0.5f), new Vector2(56f, 56f));
            check.AddComponent(new Image { Sprite = _kit.Sprites.GetValueOrDefault("ui.icon.check"), RaycastTarget = false });
            // Longer captions get smaller type to fit the 144 wide box beside the check: "Owned"
            // has 5 letters and uses 40, "Unlimited" has 9 and uses 32.
            MenuStyle.Label(marker, "Label", caption, caption.Length > 6 ? 32f : 40f, new Vector2(1f, 0.5f), new Vector2(144f, 90f));
            return marker;
        }
    }
}
