using Brackenleap.Engine;

namespace Brackenleap.Pickups;

/// <summary>
/// Removes its own object a while after it was made (2 s unless set). The object keeps its own
/// clock, so it goes on time also when whatever made it is gone.
/// </summary>
public sealed class Destroy : Component
{
    public float delay = 2f;
    private float _bornAt;

    protected override void Awake() => _bornAt = Time.Time;

    protected override void Update()
    {
        if (Time.Time - _bornAt >= delay) World.Destroy(GameObject);
    }
}
