using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Pickups;

/// <summary>The look and sound of a flower; any part may be missing (headless tests, a kit without it).</summary>
public sealed record FlowerArt(Sprite[]? Growing = null, Sprite[]? Collected = null, AudioClip? PickSound = null, Sprite? Petal = null,
    float GrowingFps = 5f, float CollectedFps = 14f)
{
    /// <summary>The flower's pictures and pick-up sound from the game's art and sound kit.</summary>
    public static FlowerArt From(ContentKit kit)
    {
        var growing = kit.Animations.GetValueOrDefault("flower.idle");
        var collected = kit.Animations.GetValueOrDefault("flower.Collected");
        var sound = kit.Sounds.GetValueOrDefault("flower");
        return new FlowerArt(
            growing?.Frames.ToArray(),
            collected?.Frames.ToArray(),
            sound is null ? null : ArtLibrary.Clip(sound),
            kit.Sprites.GetValueOrDefault("particle.petal"),
            growing?.FramesPerSecond ?? 5f,
            collected?.FramesPerSecond ?? 14f);
    }
}

/// <summary>
/// Turns a platform's hidden spots into flowers and gives the platform its flower layout. Tile
/// templates call this so every platform's flowers are made the same way.
/// </summary>
public static class FlowerTemplates
{
    /// <summary>Side of a flower's collecting area: a bit larger than it looks, so a brush takes it.</summary>
    public const float PickSize = 0.7f;

    public const string GrowingState = "Growing";

    // A taken flower shows this when the art has no picked frames: a zero-sized picture draws nothing.
    private static readonly Sprite Gone = new("FlowerGone", null, default, Vector2.Zero);

    // One animator controller per look, made once: it is authored data that animators only read,
    // and a run lays thousands of flower spots.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FlowerArt, AnimatorController> Controllers = new();

    private static AnimatorController ControllerFor(FlowerArt art) => Controllers.GetValue(art, static a => new AnimatorController()
        .Parameter(Flowee.CollectedTrigger, AnimatorParameterType.Trigger)
        .State(new AnimatorState(GrowingState, a.Growing is { Length: > 0 } growing ? growing : [], a.GrowingFps))
        .State(new AnimatorState(Flowee.CollectedTrigger, a.Collected is { Length: > 0 } collected ? collected : [Gone], a.CollectedFps, Loop: false))
        .Transition(GrowingState, Flowee.CollectedTrigger, null, new AnimatorCondition(Flowee.CollectedTrigger, ConditionMode.If)));

    public static GrowFlowersRandomly GrowOn(GameObject platform, IReadOnlyList<GameObject> spots, FlowerArt? art = null)
    {
        art ??= new FlowerArt();
        var grow = platform.AddComponent<GrowFlowersRandomly>();
        foreach (var spot in spots)
        {
            Dress(spot, art);
            grow.spawnLocations.Add(spot);
        }
        return grow;
    }

    /// <summary>Makes a hidden spot a flower: look, collecting area, burst, sound and the "Collected" animation.</summary>
    public static Flowee Dress(GameObject spot, FlowerArt art)
    {
        spot.Tag = Flowee.FlowerTag;
        var look = art.Growing is { Length: > 0 } growing ? growing : null;
        spot.AddComponent(new SpriteRenderer { Sprite = look?[0], SortingLayerName = "Pickups" });
        // Only the runner picks a flower; meeting the platforms and the chaser would cost a test every step.
        spot.AddComponent(new BoxCollider2D { Size = new Vector2(PickSize, PickSize), IsTrigger = true, MeetsNonDynamic = false });
        spot.AddComponent(new ParticleSystem
        {
            Looping = false,
            PlayOnAwake = false,
            Duration = 0.25f,
            RateOverTime = 60f,
            StartLifetimeMin = 0.3f,
            StartLifetimeMax = 0.6f,
            StartSpeedMin = 1.5f,
            StartSpeedMax = 3f,
            StartSizeMin = 0.12f,
            StartSizeMax = 0.22f,
            EndSizeFactor = 0.3f,
            Gravity = new Vector2(0f, -4f),
            StartColor = new Color(0.98f, 0.85f, 0.3f),
            Sprite = art.Petal,
            SortingLayerName = "Pickups",
            // A flower bursts once until its platform is laid again: a picked one waiting in the
            // tile pool would hold its list and stream all that while.
            HandBackWhenDone = true,
        });
        spot.AddComponent(new AudioSource { Clip = art.PickSound });
        var animator = spot.AddComponent(new Animator { Controller = ControllerFor(art) });
        return spot.AddComponent(new Flowee { playerAnimator = animator });
    }
}
