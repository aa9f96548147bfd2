/*
 * Throws a burst of coloured paper bits and moves them until they have faded. SetTrigger makes one
 * child object per bit and records its start and launch velocity; Update then places each bit from
 * those values and the shared age, and removes them all when the life is over. The list of bits
 * doubles as the running flag: while it is empty, Update does nothing.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>A burst of paper confetti over its rectangle on the trigger "spray": bits fly up, flutter down and are gone.</summary>
public sealed class Confetti : Component, IPopupAnimator
{
    public const string Trigger = "spray";

    public int pieces = 48;
    public float lifeSeconds = 1.8f;
    public float gravity = -1400f;

    private static readonly Color[] Colours =
    [
        new(0.98f, 0.45f, 0.55f), new(1f, 0.8f, 0.25f), new(0.4f, 0.8f, 0.45f), new(0.45f, 0.65f, 1f), new(0.75f, 0.5f, 0.95f),
    ];

    /// <summary>
    /// Spin is the phase of the sideways sway, so that bits do not swing in step; nothing is
    /// rotated by it.
    /// </summary>
    private sealed record Bit(RectTransform Rect, Image Image, Vector2 Start, Vector2 Velocity, float Spin);

    private readonly List<Bit> _bits = [];
    private float _age;

    /// <summary>Bits in the air now.</summary>
    public int Flying => _bits.Count;

    public void SetTrigger(string name)
    {
        if (name != Trigger) return;
        // A trigger in mid-burst replaces the flying bits, since all of them share one age.
        Clear();
        _age = 0f;
        for (var i = 0; i < pieces; i++)
        {
            var obj = GameObject.CreateChild("Bit");
            var rect = obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.35f), new Vector2(Random.Range(14f, 26f), Random.Range(24f, 40f)));
            var image = obj.AddComponent(new Image { Color = Colours[i % Colours.Length], RaycastTarget = false });
            var angle = Random.Range(-1.1f, 1.1f);
            var speed = Random.Range(700f, 1300f);
            _bits.Add(new Bit(rect, image, rect.AnchoredPosition, new Vector2(MathF.Sin(angle) * speed, MathF.Cos(angle) * speed), Random.Range(0f, 6.28f)));
        }
    }

    protected override void Update()
    {
        if (_bits.Count == 0) return;
        _age += Time.UnscaledDeltaTime;
        if (_age >= lifeSeconds)
        {
            Clear();
            return;
        }
        // Opaque for the first 60% of the life, then linear to zero: with 1.8 seconds the fade
        // starts at 1.08 and stands at 0.5 by 1.44. A life of zero never reaches this division,
        // because the check above clears first.
        var fade = 1f - MathF.Max(0f, _age - lifeSeconds * 0.6f) / (lifeSeconds * 0.4f);
        foreach (var bit in _bits)
        {
            // Paper slows as it falls: the drop is held to a flutter after the first rise.
            var wobble = MathF.Sin(_age * 9f + bit.Spin) * 40f;
            // Worked out from the start each time, not added up per frame, so the path does not
            // depend on frame rate. At the default gravity a bit thrown straight up at 700 peaks
            // after 0.5 seconds, 105 units up.
            var p = bit.Start + bit.Velocity * _age * 0.6f + new Vector2(wobble, 0.5f * gravity * _age * _age * 0.6f);
            bit.Rect.AnchoredPosition = p;
            var c = bit.Image.Color;
            bit.Image.Color = new Color(c.R, c.G, c.B, fade);
        }
    }

    private void Clear()
    {
        foreach (var bit in _bits)
            if (!bit.Rect.GameObject.IsDestroyed) World.Destroy(bit.Rect.GameObject);
        _bits.Clear();
    }
}
