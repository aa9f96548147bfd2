namespace Brackenleap.Content;

/// <summary>
/// The one palette of the game. Everything solid shares the outline colour and weight; fills are
/// bright and slightly warm so they stay readable on a small screen over any stage.
/// </summary>
public static class Palette
{
    public const int PixelsPerUnit = 64;
    public const float OutlinePx = 3.2f;

    public static readonly Rgba Outline = Rgba.Hex(0x3A2440);
    public static readonly Rgba Ink = Rgba.Hex(0x2C1B33);
    public static readonly Rgba White = Rgba.Hex(0xFFFDF7);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF1D6);

    public static readonly Rgba Pink = Rgba.Hex(0xFF8FB8);

    /// <summary>The flowers' petals: thistle lilac, a hue no character wears, so a runner never hides among them.</summary>
    public static readonly Rgba Petal = Rgba.Hex(0xB98BFF);
    public static readonly Rgba PinkDeep = Rgba.Hex(0xF0578E);
    public static readonly Rgba Blue = Rgba.Hex(0x5EC4FF);
    public static readonly Rgba BlueDeep = Rgba.Hex(0x2C86E0);
    public static readonly Rgba Orange = Rgba.Hex(0xFFAA3B);
    public static readonly Rgba OrangeDeep = Rgba.Hex(0xE9702A);
    public static readonly Rgba Yellow = Rgba.Hex(0xFFD84A);
    public static readonly Rgba Green = Rgba.Hex(0x7BD85B);
    public static readonly Rgba GreenDeep = Rgba.Hex(0x3FA14A);
    public static readonly Rgba Teal = Rgba.Hex(0x3CC8B4);
    public static readonly Rgba Purple = Rgba.Hex(0x9B7BEA);
    public static readonly Rgba Red = Rgba.Hex(0xFF5A5F);
    public static readonly Rgba Brown = Rgba.Hex(0xA8683F);
    public static readonly Rgba BrownDark = Rgba.Hex(0x6E4130);
    public static readonly Rgba Grey = Rgba.Hex(0xB9B3C6);

    public static readonly Rgba Cloud = Rgba.Hex(0xFFFFFF);
    public static readonly Rgba CloudShade = Rgba.Hex(0xC9D3F5);

    public static readonly Rgba Darkness = Rgba.Hex(0x1A0F24);
    public static readonly Rgba DarknessRim = Rgba.Hex(0x5B2D7A);
    public static readonly Rgba EyeGlow = Rgba.Hex(0xFF3B5C);
    public static readonly Rgba EyeHot = Rgba.Hex(0xFFE27A);
}
