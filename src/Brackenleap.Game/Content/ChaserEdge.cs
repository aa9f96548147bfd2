using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Content;

/// <summary>
/// Keeps the chaser felt while it is off screen: a darkness that creeps in from the left edge of
/// the screen and deepens as the chaser closes in on the runner. Gone when the chaser is switched
/// off (the calm difficulties) or the run is over.
/// </summary>
public sealed class ChaserEdge : Component
{
    public const string ObjectName = "ChaserEdge";

    /// <summary>Farther behind than this the edge shows nothing.</summary>
    public float farDistance = 14f;

    /// <summary>This close (about where the chaser comes into view) the edge is at its darkest.</summary>
    public float nearDistance = 3f;

    public float maxAlpha = 0.75f;
    public Darkness? chaser;
    public Transform? runner;
    public List<Image> bands = [];

    /// <summary>How dark the edge is now, 0 to 1 of its darkest.</summary>
    public float strength { get; private set; }

    protected override void LateUpdate()
    {
        var live = chaser is { IsDestroyed: false, IsActiveAndEnabled: true } && runner is { GameObject.IsDestroyed: false };
        var target = 0f;
        if (live)
        {
            var gap = runner!.Position.X - chaser!.Transform.Position.X;
            target = Math.Clamp((farDistance - gap) / (farDistance - nearDistance), 0f, 1f);
        }
        // Eased, so a pull-up after a continue fades rather than blinks.
        strength += (target - strength) * Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
        for (var i = 0; i < bands.Count; i++)
        {
            // Darkest at the screen edge, lighter band by band towards the middle.
            var fall = 1f - i / (float)bands.Count;
            bands[i].Color = new Color(0.08f, 0.03f, 0.12f, maxAlpha * strength * fall * fall);
        }
    }

    /// <summary>The edge on <paramref name="canvas"/>, under the HUD's texts and buttons.</summary>
    public static ChaserEdge Build(World world, Transform canvas, Darkness chaser, Transform runner)
    {
        const int count = 8;
        var root = world.CreateObject(ObjectName);
        root.Transform.SetParent(canvas, false);
        root.AddComponent<RectTransform>().Stretch();
        var edge = root.AddComponent(new ChaserEdge { chaser = chaser, runner = runner });
        for (var i = 0; i < count; i++)
        {
            var band = world.CreateObject($"Band{i}");
            band.Transform.SetParent(root.Transform, false);
            // Nested bands from the edge: each reaches a little further in, so their alphas add up to a soft ramp.
            var width = 0.05f * (i + 1);
            var rect = band.AddComponent<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(width, 1f);
            rect.SizeDelta = Vector2.Zero;
            edge.bands.Add(band.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false }));
        }
        return edge;
    }
}
