namespace Brackenleap.Content;

/// <summary>A straight (not premultiplied) colour with channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1, 1);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Rgba Lerp(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>Darker toward a cool shadow rather than toward grey, which keeps shading lively.</summary>
    public Rgba Shade(float amount) => Lerp(new Rgba(R * 0.45f, G * 0.38f, B * 0.62f + 0.08f, A), amount);

    public Rgba Tint(float amount) => Lerp(new Rgba(1f, 0.98f, 0.94f, A), amount);
}
