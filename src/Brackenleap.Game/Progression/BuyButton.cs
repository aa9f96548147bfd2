using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>What a shop button sells. The numbers are the authored ones; gaps belong to items the shop no longer sells.</summary>
public enum ItemType
{
    None = -1,
    BlueSkin = 0,
    Blaze_trail = 4,
    Wisps_trail = 5,
    Tricolor_trail = 6,
    Jungle_stage = 10,
    Forest_stage = 11,
    Hills_stage = 12,
    buy_wateringcan = 14,
    buy_triplejump = 16,
}

/// <summary>
/// One shop item's button. The two trails sold for flowers are bought only when the balance
/// covers the price, and never twice: a second click before the owned marker shows spends nothing.
/// </summary>
public sealed class BuyButton : Component
{
    public ItemType itemType;
    public Text? priceText;
    public string defaultText = "";

    public int BluuFlowerPrice = 250;
    public int trail_WispsFlowerPrice = 250;
    public int trail_TriColorFlowerPrice = 500;
    public int stage_ForestFlowerPrice = 750;
    public int stage_HillsFlowerPrice = 1250;
    public int wateringCan_Price = 25;
    public int tripleJump_Price = 50;

    private const int WispsItem = 6, TricolorItem = 7;

    protected override void Awake() => defaultText = priceText?.Value ?? "";

    /// <summary>The button's click.</summary>
    public void ClickBuy()
    {
        switch (itemType)
        {
            case ItemType.Wisps_trail:
                GameLog.Log("Buying Wisps");
                BuyTrail(2, WispsItem, trail_WispsFlowerPrice);
                break;
            case ItemType.Tricolor_trail:
                GameLog.Log("Buying Tricolor");
                BuyTrail(3, TricolorItem, trail_TriColorFlowerPrice);
                break;
            case ItemType.Blaze_trail:
                GameLog.Log("Buying blaze");
                DataManager.InstanceIn(World).unlockTrail(1, false);
                RefreshOwnedMarkers();
                break;
        }
    }

    private void BuyTrail(int trail, int item, int price)
    {
        var hub = DataManager.InstanceIn(World);
        if (hub.checkUnlocked(item)) return;
        if (World.Preferences.GetInt(FlowerCounter.FlowerCountKey, 0) < price) return;
        if (World.Find("EventSystem")?.GetComponent<FlowerCounter>() is not { } counter)
        {
            GameLog.LogError("The shop has no flower counter on \"EventSystem\"; nothing was bought.");
            return;
        }
        counter.addFlowers(-price);
        hub.unlockTrail(trail, false);
        RefreshOwnedMarkers();
    }

    // The owned marker shows at once rather than at the shop's next refresh.
    private void RefreshOwnedMarkers() => World.FindComponent<LoadShop>()?.refreshButtons();
}
