using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Content;

/// <summary>
/// Keeps the chaser felt while it is off screen: a darkness that creeps in from the left edge of
/// the screen and deepens as the chaser closes in on the runner. Nothing shows before the chaser
/// sets off, when it is switched off (the calm difficulties), or once the run is over.
/// </summary>
public sealed class ChaserEdge : Component
{
    public const string ObjectName = "ChaserEdge";

    /// <summary>Farther behind than this the edge shows nothing.</summary>
    public float farDistance = 14f;

    /// <summary>This close (about where the chaser comes into view) the edge is at its darkest.</summary>
    public float nearDistance = 3f;

    public float maxAlpha = 0.8f;
    public Darkness? chaser;
    public Transform? runner;
    public Image? shade;

    /// <summary>How dark the edge is now, 0 to 1 of its darkest.</summary>
    public float strength { get; private set; }

    protected override void LateUpdate()
    {
        var chasing = chaser is { IsDestroyed: false, IsActiveAndEnabled: true, canMove: true } && runner is { GameObject.IsDestroyed: false };
        var target = 0f;
        if (chasing)
        {
            var gap = runner!.Position.X - chaser!.Transform.Position.X;
            target = Math.Clamp((farDistance - gap) / (farDistance - nearDistance), 0f, 1f);
        }
        // Eased, so a pull-up after a continue fades rather than blinks.
        strength += (target - strength) * Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
        if (shade is not null) shade.Color = new Color(1f, 1f, 1f, maxAlpha * strength);
    }

    /// <summary>The edge on <paramref name="canvas"/>, under the HUD's texts and buttons.</summary>
    public static ChaserEdge Build(World world, Transform canvas, Darkness chaser, Transform runner)
    {
        var obj = world.CreateObject(ObjectName);
        obj.Transform.SetParent(canvas, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.45f, 1f);
        rect.SizeDelta = Vector2.Zero;
        var ramp = MakeRamp();
        // Clear until the chaser first falls behind, in the middle of a run: uploaded ahead.
        if (ramp.Texture is Texture2D texture) Graphics.Of(world).UploadAhead([texture]);
        var shade = obj.AddComponent(new Image { Sprite = ramp, Color = Color.Clear, RaycastTarget = false });
        return obj.AddComponent(new ChaserEdge { chaser = chaser, runner = runner, shade = shade });
    }

    // The chaser's own dark, fading out to the right: deep at the edge, gone by the far end.
    // One small texture per run scene, so no window's texture outlives it.
    private static Sprite MakeRamp()
    {
        const int width = 64;
        var texture = new Texture2D("ChaserEdge.ramp", width, 1);
        for (var x = 0; x < width; x++)
        {
            var fall = 1f - x / (width - 1f);
            texture.SetPixel(x, 0, new Color(0.08f, 0.03f, 0.12f, fall * fall));
        }
        return new Sprite("ChaserEdge.ramp", texture, new RectangleF(0f, 0f, width, 1f), new Vector2(width / 64f, 1f / 64f));
    }
}
