using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Menus;

/// <summary>Moves the intro's two captions along with the intro's clock: the studio first, then the title rising into place.</summary>
public sealed class IntroTitles : Component
{
    public IntroPlayer? player;
    public CanvasGroup? studio;
    public CanvasGroup? title;

    protected override void Update()
    {
        if (player is null) return;
        var t = player.Progress;
        // First 40 %: the studio fades in and out. Then the title fades in and rises 120 units.
        if (studio is not null) studio.Alpha = t < 0.4f ? MathF.Sin(MathF.PI * t / 0.4f) : 0f;
        if (title is null) return;
        var rise = Math.Clamp((t - 0.4f) / 0.35f, 0f, 1f);
        title.Alpha = rise;
        if (title.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = new Vector2(0f, -120f * (1f - rise) * (1f - rise));
    }
}
