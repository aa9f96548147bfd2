using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>The shop's seven tabs: one shown at a time; the referral tab always shows the current link.</summary>
public sealed class SelectShopTab : Component
{
    public const int Skins = 1, Trails = 2, Powerups = 3, Ads = 4, Themes = 5, Referral = 6, FrontPage = 7;

    public GameObject? skinsTab;
    public GameObject? trailsTab;
    public GameObject? powerupsTab;
    public GameObject? AdsTab;
    public GameObject? themesTab;
    public GameObject? referralTab;
    public GameObject? FrontpageTab1;
    public GameObject? inputFieldRef;

    /// <summary>The tab on show, 0 when none.</summary>
    public int shownTab { get; private set; }

    public void selectShopTab(int tabID)
    {
        GameLog.Log("clicked on shop tab " + tabID);
        foreach (var tab in (ReadOnlySpan<GameObject?>)[skinsTab, trailsTab, powerupsTab, AdsTab, themesTab, referralTab, FrontpageTab1])
            SetActive(tab, false);
        shownTab = 0;
        var shown = tabID switch
        {
            Skins => skinsTab,
            Trails => trailsTab,
            Powerups => powerupsTab,
            Ads => AdsTab,
            Themes => themesTab,
            Referral => referralTab,
            FrontPage => FrontpageTab1,
            _ => null,
        };
        if (shown is null) return;
        SetActive(shown, true);
        shownTab = tabID;
        if (tabID != Referral) return;
        GameLog.Log("Referraltab activerd");
        DataManager.InstanceIn(World).updateReferralLink();
        inputFieldRef?.GetComponent<setText>()?.onchange();
    }

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj is { IsDestroyed: false }) obj.SetActive(active);
    }
}

/// <summary>Puts the player's referral link into its field, so it can be copied.</summary>
public sealed class setText : Component
{
    public InputField? text1;

    protected override void Start() => onchange();

    public void onchange()
    {
        if (text1 is not null) text1.SetTextWithoutNotify(DataManager.InstanceIn(World).ReferralLink);
    }
}

/// <summary>Opens and closes the shop, at a given tab when asked.</summary>
public sealed class ToggleShop : Component
{
    public GameObject? Shop;
    public GameObject? ShopTabButtons;

    /// <summary>Shows or hides the shop; plain activation when the builder sets none.</summary>
    public Action<bool>? showShop;

    private bool IsShown => Shop is { IsDestroyed: false, ActiveSelf: true };

    public void toggleShop()
    {
        Show(!IsShown);
        DataManager.InstanceIn(World).loadRewardedAd();
    }

    public void toggleShopReferralTab() => OpenAt(SelectShopTab.Referral);

    public void toggleShopFlowerTab() => OpenAt(SelectShopTab.Ads);

    private void OpenAt(int tab)
    {
        Show(true);
        ShopTabButtons?.GetComponent<SelectShopTab>()?.selectShopTab(tab);
        DataManager.InstanceIn(World).loadRewardedAd();
    }

    private void Show(bool shown)
    {
        if (showShop is not null) showShop(shown);
        else Shop?.SetActive(shown);
    }
}
