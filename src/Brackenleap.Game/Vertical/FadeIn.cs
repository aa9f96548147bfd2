using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Verical;

/// <summary>A full-screen overlay that fades out in one second as the climb's scenes start.</summary>
public sealed class FadeIn : Component
{
    private Graphic? _cRenderer;

    protected override void Start() => _cRenderer = GetComponent<Graphic>();

    protected override void Update()
    {
        if (_cRenderer is null) return;
        var color = _cRenderer.Color;
        if (color.A > 0f) _cRenderer.Color = color.WithAlpha(MathF.Max(0f, color.A - Time.DeltaTime));
    }
}
