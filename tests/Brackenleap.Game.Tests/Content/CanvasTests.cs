using System.Numerics;
using Brackenleap.Content;

namespace Brackenleap.Game.Tests.Content;

/// <summary>
/// The painter skips whole blocks by one distance at their centre; if that shortcut were wrong,
/// shapes would lose or gain pieces. Filled areas must match the geometry.
/// </summary>
public class CanvasTests
{
    private const int Size = 128; // pixels, 4 units across
    private const float Ppu = 32;

    public static TheoryData<string, double> Shapes() => new()
    {
        { "circle", Math.PI * 1.2 * 1.2 },
        { "ellipse", Math.PI * 1.6 * 0.7 },
        { "round rect", 2.4 * 1.6 - (4 - Math.PI) * 0.4 * 0.4 },
        { "triangle", 0.5 * 3 * 2.5 },
        { "capsule", 2.0 * 0.6 + Math.PI * 0.3 * 0.3 },
        { "rotated square", 1.5 * 1.5 },
        { "ring", Math.PI * (1.5 * 1.5 - 1.0 * 1.0) },
    };

    private static Shape Make(string name) => name switch
    {
        "circle" => Shape.Circle(2, 2, 1.2f),
        "ellipse" => Shape.Ellipse(2, 2, 1.6f, 0.7f),
        "round rect" => Shape.RoundRect(0.8f, 1.2f, 2.4f, 1.6f, 0.4f),
        "triangle" => Shape.Polygon(new(0.5f, 0.5f), new(3.5f, 0.5f), new(2, 3)),
        "capsule" => Shape.Capsule(1, 2, 3, 2, 0.3f),
        "rotated square" => Shape.RoundRect(1.25f, 1.25f, 1.5f, 1.5f, 0).Rotated(0.6f, new Vector2(2, 2)),
        _ => Shape.Circle(2, 2, 1.5f).Minus(Shape.Circle(2, 2, 1.0f)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_filled_shape_covers_its_area(string name, double areaUnits)
    {
        var canvas = new Canvas(Size, Size, Size / Ppu);
        canvas.Fill(Make(name), Rgba.White);
        Assert.InRange(Coverage(canvas), areaUnits * Ppu * Ppu * 0.985, areaUnits * Ppu * Ppu * 1.015);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_body_is_its_shape_plus_the_outline_ring(string name, double areaUnits)
    {
        // The outlined body covers the shape grown by the outline weight: at least the shape
        // itself and never more than the grown shape's area.
        var canvas = new Canvas(Size, Size, Size / Ppu);
        canvas.Body(Make(name), Palette.Pink);
        var grown = new Canvas(Size, Size, Size / Ppu);
        grown.Fill(Make(name).Grow(Palette.OutlinePx / Ppu), Rgba.White);
        Assert.InRange(Coverage(canvas), areaUnits * Ppu * Ppu, Coverage(grown) * 1.01);
    }

    private static double Coverage(Canvas c)
    {
        var rgba = new byte[c.Width * c.Height * 4];
        c.CopyTo(rgba, c.Width, 0, 0);
        double sum = 0;
        for (var i = 3; i < rgba.Length; i += 4) sum += rgba[i] / 255.0;
        return sum;
    }
}
