using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Scenes;

namespace Brackenleap.Progression;

/// <summary>
/// Keeps the shop's owned markers current: a bought trail shows "owned" and its button stops
/// taking clicks; the items everyone has are shown owned from the start. Refreshes when it
/// starts, when asked, and every 0.3 s while the shop exists.
/// </summary>
public sealed class LoadShop : Component, IShopOwnedMarkers
{
    public const float RefreshSeconds = 0.3f;

    public Button? fireballButton;
    public GameObject? fireball_owned;
    public Button? wispButton;
    public GameObject? wisp_owned;
    public Button? tricolorButton;
    public GameObject? tricolor_owned;
    public Button? jungRefButton;
    public GameObject? jungRef_owned;
    public Button? ForestRefButton;
    public GameObject? ForestRef_owned;
    public Button? HillsRefButton;
    public GameObject? HillsRef_owned;
    public GameObject? switchCharacter_button;

    /// <summary>Items every player owns (the extra characters, the stages, the unlimited power-ups).</summary>
    public List<(Button? Button, GameObject? Marker)> alreadyOwned = [];

    /// <summary>The previews of characters 2 and 3, shown once the shop knows they are there.</summary>
    public List<GameObject> characterPreviews = [];

    public float timeLeft = 1f;

    protected override void Start() => refreshButtons();

    protected override void Update()
    {
        timeLeft -= Time.DeltaTime;
        if (timeLeft >= 0f) return;
        timeLeft = RefreshSeconds;
        refreshButtons();
        if (World.Scenes.ActiveScene == SceneCatalog.Menu) GameLog.Log("Refreshign on menu");
    }

    public void refreshButtons()
    {
        var hub = DataManager.InstanceIn(World);
        if (hub.checkUnlocked(5)) Owned(fireballButton, fireball_owned);
        if (hub.checkUnlocked(6)) Owned(wispButton, wisp_owned);
        if (hub.checkUnlocked(7)) Owned(tricolorButton, tricolor_owned);
        if (hub.checkUnlocked(5)) Owned(jungRefButton, jungRef_owned);
        Owned(ForestRefButton, ForestRef_owned);
        Owned(HillsRefButton, HillsRef_owned);
        foreach (var (button, marker) in alreadyOwned) Owned(button, marker);
        if (switchCharacter_button is { IsDestroyed: false }) switchCharacter_button.SetActive(true);
        foreach (var preview in characterPreviews)
            if (!preview.IsDestroyed) preview.SetActive(true);
    }

    private static void Owned(Button? button, GameObject? marker)
    {
        if (marker is { IsDestroyed: false }) marker.SetActive(true);
        if (button is { IsDestroyed: false }) button.Interactable = false;
    }
}
