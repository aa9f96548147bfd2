using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Horizontal;

/// <summary>
/// Fades a screen overlay out as a scene starts, so the scene comes up from black instead of
/// popping in. The overlay should not catch the pointer, or it would swallow the first taps.
/// </summary>
public sealed class FadeIn : Component
{
    /// <summary>Opacity removed per second: from opaque the fade takes about 1.43 s.</summary>
    public float fadeSpeed = 0.7f;

    private Graphic? _cRenderer;

    protected override void Awake()
    {
        _cRenderer = GetComponent<Graphic>();
    }

    protected override void Update()
    {
        if (_cRenderer is null) return;
        var color = _cRenderer.Color;
        // The last step may dip just below 0: fully transparent, and the check stops the fade there.
        if (color.A > 0f) _cRenderer.Color = color.WithAlpha(color.A - fadeSpeed * Time.DeltaTime);
    }
}
