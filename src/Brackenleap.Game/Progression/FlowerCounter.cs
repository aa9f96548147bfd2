using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>
/// Keeper of the flower balance and of the run's pickup count. Every change starts from the
/// stored balance, so a reward written by another screen is never overwritten with a stale value.
/// </summary>
public sealed class FlowerCounter : Component
{
    public const string FlowerCountKey = PreferenceKeys.FlowerCount;
    public const string PickedUpThisRunKey = PreferenceKeys.PickedUpThisRunCount;

    private int flowerCount;
    private int pickedUpThisRunCount;

    public int FlowerCount => flowerCount;
    public int PickedUpThisRun => pickedUpThisRunCount;

    protected override void Start()
    {
        var store = World.Preferences;
        flowerCount = store.GetInt(FlowerCountKey, 0);
        pickedUpThisRunCount = 0;
        store.SetInt(PickedUpThisRunKey, 0);
    }

    /// <summary>
    /// Adds to the stored balance without counting a pickup: the rewards of the calendar and the
    /// objectives. It reads the balance first, like every change.
    /// </summary>
    public static int AddToStoredBalance(Engine.Storage.PreferenceStore store, int flowers)
    {
        var balance = store.GetInt(FlowerCountKey, 0) + flowers;
        store.SetInt(FlowerCountKey, balance);
        return balance;
    }

    /// <summary>Adds flowers (a negative amount spends them) and counts one pickup, whatever the amount.</summary>
    public void addFlowers(int flowersGained)
    {
        var store = World.Preferences;
        flowerCount = store.GetInt(FlowerCountKey, 0) + flowersGained;
        pickedUpThisRunCount += 1;
        store.SetInt(FlowerCountKey, flowerCount);
        store.SetInt(PickedUpThisRunKey, pickedUpThisRunCount);
    }
}
