/*
 * Buys from the shop in a loaded menu and checks the balance and unlock keys in the preference
 * store against the markers, buttons and popup on screen. A test sets its balance first, then
 * OpenAt loads the menu, opens the panel and picks a tab. The names on the buttons differ from the
 * stored ones: Woosh is saved as WispsUnlocked and Blaze as FireballUnlocked.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>The flower shop in the menu: its tabs, what is owned, and buying the two flower-priced trails.</summary>
[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class ShopTests : IDisposable
{
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    private ItemOnTab Woosh => new(_menu, "Woosh");

    private readonly record struct ItemOnTab(MenuFixture Menu, string Item)
    {
        public Button Button => Menu.Get<Button>(ShopScreenBuilder.BuyButtonName(Item));
        /// <summary>
        /// Object names carry no spaces, so an item called "A B" is looked up as "ItemAB".
        /// </summary>
        public bool MarkerShown => Menu.World.Find("Item" + Item.Replace(" ", ""), includeInactive: true)!.Transform.Find("Owned")!.GameObject.ActiveSelf;
    }

    /// <summary>
    /// The order matters: Press fails on a button that isn't active, so the panel must be open
    /// before a tab is chosen.
    /// </summary>
    private void OpenAt(int tab)
    {
        _menu.Load();
        _menu.Press(ShopScreenBuilder.ButtonName);
        _menu.Press(ShopScreenBuilder.TabButtonName(tab));
    }

    /// <summary>
    /// One flower short is refused, the exact price is enough and leaves 0, and 600 - 250 leaves
    /// 350.
    /// </summary>
    [Theory]
    [InlineData(249, 249, 0)]
    [InlineData(250, 0, 1)]
    [InlineData(600, 350, 1)]
    public void Woosh_is_bought_only_when_the_balance_covers_its_price(int balance, int left, int unlocked)
    {
        using var log = GameLog.Capture();
        _menu.Prefs.SetInt("flowerCount", balance);
        OpenAt(SelectShopTab.Trails);

        _menu.Press(ShopScreenBuilder.BuyButtonName("Woosh"));

        Assert.Equal(left, _menu.Prefs.GetInt("flowerCount"));
        Assert.Equal(unlocked, _menu.Prefs.GetInt("WispsUnlocked"));
        Assert.Equal(unlocked == 1, Woosh.MarkerShown);
        Assert.Equal(unlocked == 0, Woosh.Button.Interactable);
        Assert.Equal(unlocked, _menu.Get<PopupCard>(ShopScreenBuilder.PopupName).shownCount);
        // The line is logged for the refused purchase too, so it counts attempts and not sales.
        Assert.Equal(1, log.Count("Buying Wisps"));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Balance()); // the menu's balance follows
    }

    private string Balance() => _menu.World.Find(ShopScreenBuilder.BalanceName)!.Transform.Find("Amount")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void A_second_click_before_the_marker_refreshes_spends_nothing()
    {
        _menu.Prefs.SetInt("flowerCount", 1000);
        OpenAt(SelectShopTab.Trails);
        var tricolor = _menu.Get<BuyButton>(ShopScreenBuilder.BuyButtonName("Tri-Color"));

        // Calls the handler directly with no frame in between, so the button has had no chance to
        // turn off. The second call has to find the trail already unlocked by itself; charging
        // twice would leave 0.
        tricolor.ClickBuy();
        tricolor.ClickBuy(); // two clicks inside one refresh
        Assert.Equal(500, _menu.Prefs.GetInt("flowerCount"));
        Assert.Equal(1, _menu.Prefs.GetInt("TricolorUnlocked"));
        Assert.Equal(1, _menu.Prefs.GetInt("pickedUpThisRunCount")); // one purchase, one change of the balance
    }

    [Fact]
    public void Blaze_is_free_and_everything_else_shows_owned_from_the_start()
    {
        OpenAt(SelectShopTab.Trails);
        _menu.Press(ShopScreenBuilder.BuyButtonName("Blaze"));
        Assert.Equal(1, _menu.Prefs.GetInt("FireballUnlocked"));
        // A price of 0 is covered by an empty balance, so the purchase goes through and the
        // balance stays at 0.
        Assert.Equal(0, _menu.Prefs.GetInt("flowerCount"));

        var shop = _menu.World.FindComponent<LoadShop>(includeInactive: true)!;
        Assert.Equal(10, shop.alreadyOwned.Count); // three characters, Ghost, two power-ups, four stages
        Assert.All(shop.alreadyOwned, owned => Assert.True(owned.Marker!.ActiveSelf));
        Assert.True(shop.fireball_owned!.ActiveSelf);
        Assert.True(shop.jungRef_owned!.ActiveSelf); // the first friend's reward, Blaze, is owned now
        Assert.True(shop.ForestRef_owned!.ActiveSelf && shop.HillsRef_owned!.ActiveSelf);
        Assert.False(shop.wisp_owned!.ActiveSelf || shop.tricolor_owned!.ActiveSelf);
    }

    [Fact]
    public void Each_tab_shows_alone_and_the_friends_tab_always_shows_the_current_link()
    {
        _menu.Load();
        _menu.Press(ShopScreenBuilder.ButtonName);
        var tabs = _menu.World.FindComponent<SelectShopTab>(includeInactive: true)!;
        Assert.Equal(SelectShopTab.FrontPage, tabs.shownTab);
        for (var tab = 1; tab <= 7; tab++)
        {
            _menu.Press(ShopScreenBuilder.TabButtonName(tab));
            // The array must stay in tab-number order, because position plus one is taken as the
            // tab's number: skinsTab is 1 and FrontpageTab1 is 7.
            var shown = new[] { tabs.skinsTab, tabs.trailsTab, tabs.powerupsTab, tabs.AdsTab, tabs.themesTab, tabs.referralTab, tabs.FrontpageTab1 }
                .Select((t, i) => (Tab: i + 1, t!.ActiveSelf)).Where(t => t.ActiveSelf).Select(t => t.Tab);
            Assert.Equal([tab], shown);
        }

        // The id is stored only after the tab was already shown once, so the link must be built
        // again on each selection.
        _menu.Prefs.SetString("referralID", "ab12");
        _menu.Press(ShopScreenBuilder.TabButtonName(SelectShopTab.Referral));
        Assert.EndsWith("ab12", _menu.Get<InputField>(ShopScreenBuilder.LinkFieldName).Text);
        // A number outside 1 to 7 leaves no tab recorded as shown, which reads as 0.
        tabs.selectShopTab(9);
        Assert.Equal(0, tabs.shownTab);
    }
}
