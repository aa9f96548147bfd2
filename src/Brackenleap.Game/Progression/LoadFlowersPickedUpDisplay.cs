/*
 * Shows the pickup count FlowerCounter stores, which rises by one per addFlowers call whatever the
 * amount, read once at start and again whenever LoadDisplay is called.
 */
using Brackenleap.Engine.UI;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>The game-over screen's count of flowers picked up this run, hidden when there were none.</summary>
public sealed class LoadFlowersPickedUpDisplay : Component
{
    public Text? textCounter;
    public GameObject? PlusIcon;

    protected override void Start()
    {
        var count = PickedUp();
        if (count == 0)
        {
            PlusIcon?.SetActive(false);
            GameObject.SetActive(false);
        }
        Show(count);
        LoadDisplay();
    }

    public void LoadDisplay()
    {
        var count = PickedUp();
        // Zero leaves the old text standing; a positive count updates it but does not reactivate
        // what Start hid.
        if (count > 0) Show(count);
    }

    private int PickedUp() => World.Preferences.GetInt(FlowerCounter.PickedUpThisRunKey, 0);

    private void Show(int count)
    {
        if (textCounter is not null) textCounter.Value = NumberText.Of(count);
    }
}
