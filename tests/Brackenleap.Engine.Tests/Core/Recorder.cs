/*
 * Records engine hooks as text so that tests can assert which ones ran and in what order. Each
 * override of Recorder passes through Note, which appends one entry to Journal at the moment of
 * the call, so list order is call order. StepFixed drives a World frame by frame to make those
 * hooks fire.
 */
using Brackenleap.Engine.Physics;

namespace Brackenleap.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal, tagged with its label.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Each instance starts with its own list. Assign one list to several recorders, with different
    /// labels, to see their hooks interleaved.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "r";

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// The bool is formatted by .NET with a capital, so the default label gives "r.Pause(True)".
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnCollisionEnter2D(Collision2D c) => Note($"CollisionEnter({c.Collider.Name})");
    protected internal override void OnCollisionStay2D(Collision2D c) => Note($"CollisionStay({c.Collider.Name})");
    protected internal override void OnCollisionExit2D(Collision2D c) => Note($"CollisionExit({c.Collider.Name})");
    protected internal override void OnTriggerEnter2D(Collider2D other) => Note($"TriggerEnter({other.Name})");
    protected internal override void OnTriggerStay2D(Collider2D other) => Note($"TriggerStay({other.Name})");
    protected internal override void OnTriggerExit2D(Collider2D other) => Note($"TriggerExit({other.Name})");
}

internal static class WorldExtensions
{
    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public static void StepFixed(this World world, int frames = 1)
    {
        // The step length is read from the world again for each frame. Zero or negative frames run
        // nothing.
        for (var i = 0; i < frames; i++) world.Step(world.Time.FixedDeltaTime);
    }
}
