using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Progression;

namespace Brackenleap.Pickups;

/// <summary>
/// One flower on a platform. The first touch of the runner (or of the scene's extra collecting
/// area) takes it: one flower into the balance, the burst, the sound, the objective count. The
/// flower then stays in its collected state and ignores every later touch.
/// </summary>
public sealed class Flowee : Component
{
    public const string FlowerTag = "Flower";
    public const string CollectedTrigger = "Collected";
    public const string EventSystemName = "EventSystem";
    public const float MinPitch = 1.4f, MaxPitch = 2.2f;

    /// <summary>Names of the objects that collect; the test is on the name, not the tag.</summary>
    public static readonly string[] CollectorNames = ["Player", "FlowerCollision"];

    /// <summary>Receives "Collected"; its animation decides what a taken flower looks like.</summary>
    public Animator? playerAnimator;
    public bool hasBeenPickedUpByPlayer;
    public bool trackFlowers;
    public bool trackFlowerDayCount;
    public GameObject? eventSystem;

    private ParticleSystem? _burst;
    private AudioSource? _sound;

    protected override void OnEnable()
    {
        eventSystem = EventSystemIn(World);
    }

    // Every flower looks it up as it shows, a dozen per chunk laid: looking it up by name walked
    // every object of the world (a run keeps well over a thousand), so the find is kept per world.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, System.Runtime.CompilerServices.StrongBox<GameObject?>> EventSystems = new();

    private static GameObject? EventSystemIn(World world)
    {
        var kept = EventSystems.GetValue(world, static _ => new System.Runtime.CompilerServices.StrongBox<GameObject?>());
        if (kept.Value is { IsDestroyed: false, IsDestroyPending: false, ActiveInHierarchy: true, Name: EventSystemName } found) return found;
        return kept.Value = world.Find(EventSystemName);
    }

    protected override void Start()
    {
        _burst = GetComponent<ParticleSystem>();
        _sound = GetComponent<AudioSource>();
        _burst?.Stop();
        var prefs = World.Preferences;
        var first = prefs.GetInt(PreferenceKeys.Objective1ID, 0);
        var second = prefs.GetInt(PreferenceKeys.Objective2ID, 0);
        trackFlowers = first == 1 || second == 1;
        trackFlowerDayCount = first == 2 || second == 2;
    }

    /// <summary>A flower of a platform handed out again: not taken, its animation at its start, no burst left. Call it while it is hidden.</summary>
    internal void GrowAgain()
    {
        hasBeenPickedUpByPlayer = false;
        if (playerAnimator is { Controller: { } controller }) playerAnimator.Controller = controller;
        (_burst ?? GetComponent<ParticleSystem>())?.Rewind();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (hasBeenPickedUpByPlayer || Array.IndexOf(CollectorNames, other.GameObject.Name) < 0) return;
        hasBeenPickedUpByPlayer = true;
        playerAnimator?.SetTrigger(CollectedTrigger);

        // The balance lives with the scene's counter; without one the flower is still taken.
        if (eventSystem is { IsDestroyed: false }) eventSystem.GetComponent<FlowerCounter>()?.addFlowers(1);
        World.CountFigure("flowers");

        _burst?.Play();
        if (_sound is not null)
        {
            _sound.Pitch = Random.Range(MinPitch, MaxPitch);
            _sound.Play();
        }

        // Both objective kinds count on the first objective's counter, so with both a flower counts twice.
        var hub = DataManager.InstanceIn(World);
        if (trackFlowers) hub.TriggerObjective(1, true);
        if (trackFlowerDayCount) hub.TriggerObjective(1, true);
    }
}
