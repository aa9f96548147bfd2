using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Pickups;

/// <summary>
/// Decides, once, which of a platform's hidden flower spots show a flower. Each spot shows
/// independently with chance spawnChance / N, so a platform carries spawnChance flowers on average
/// however many spots it was authored with.
/// </summary>
public sealed class GrowFlowersRandomly : Component
{
    public const float NormalChance = 0.5f;
    public const float DoubleFlowersChance = 1.0f;

    public List<GameObject?> spawnLocations = [];
    public float GroundStyleMultiplier = 1.5f;
    public float spawnChance = 0.2f;

    /// <summary>Draws made for this platform before it was laid (a chunk owed to a later frame), taken in turn; none: the game's source.</summary>
    internal Horizontal.FlowerDraws? reservedDraws;

    protected override void Start() => randomizeFlowers();

    /// <summary>Flowers a platform carries on average: doubled by double flowers, more again on ground-level stages.</summary>
    public static float ChanceFor(bool doubleFlowers, bool groundLevel, float groundMultiplier = 1.5f) =>
        (doubleFlowers ? DoubleFlowersChance : NormalChance) * (groundLevel ? groundMultiplier : 1f);

    public void randomizeFlowers()
    {
        // The flags are read only now: a platform keeps what it grew when double flowers start or end later.
        var hub = DataManager.InstanceIn(World);
        spawnChance = ChanceFor(hub.DoubleFlowersEnabled, hub.isGroundLevel, GroundStyleMultiplier);
        hub.flowerSpawnChance = spawnChance;

        var count = spawnLocations.Count;
        foreach (var spot in spawnLocations)
        {
            // One draw per spot even when the spot is gone, so a platform's other spots come out
            // the same whichever of its spots were removed.
            var r = reservedDraws is { } reserved ? reserved.Next() : Random.Value;
            if (r <= spawnChance / count && spot is { IsDestroyed: false }) spot.SetActive(true);
        }
        reservedDraws = null;
    }
}
