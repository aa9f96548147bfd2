using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.UI;

/// <summary>A visible UI element. <see cref="RaycastTarget"/> graphics catch the pointer (and keep it from the game).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by the control that owns this graphic (hover, pressed, disabled looks).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Adds this graphic's commands; <paramref name="screen"/> is its rectangle in pixels, <paramref name="alpha"/> the groups' fade.</summary>
    internal abstract void Emit(UiDrawList list, RectangleF screen, float alpha, Canvas canvas, ITextMeasurer measurer);

    protected Color Final(float alpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * alpha };
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillOrigin { Bottom, Right, Top, Left }

/// <summary>A picture (or a plain colour without a sprite); filled images show a radial share of themselves.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Share shown of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
    private float _fillAmount = 1f;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;

    /// <summary>Canvas units per border pixel of a sliced sprite (larger: rounder, wider corners).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    public bool FillClockwise { get; set; } = true;

    internal static float OriginDegrees(FillOrigin o) => o switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    internal override void Emit(UiDrawList list, RectangleF screen, float alpha, Canvas canvas, ITextMeasurer measurer)
    {
        var color = Final(alpha);
        if (color.A <= 0f) return;
        if (Type == ImageType.Filled && FillAmount < 1f)
        {
            if (FillAmount > 0f)
                list.Add(new UiCommand(UiCommandKind.RadialFill, screen, color, Sprite, Fill: FillAmount,
                    FillOriginDegrees: OriginDegrees(FillOrigin), Clockwise: FillClockwise));
            return;
        }
        if (Type == ImageType.Sliced && Sprite is { Border: var b } sliced && b != Vector4.Zero)
        {
            EmitSliced(list, screen, color, sliced, b * canvas.ScaleFactor * PixelsPerUnitMultiplier);
            return;
        }
        list.Add(new UiCommand(UiCommandKind.Sprite, screen, color, Sprite));
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Sprite[]> Slices = new();

    /// <summary>
    /// Cuts a bordered sprite into its nine pieces now, as its first sliced draw would: for whoever
    /// builds a screen, so a card that shows later in play is not cut in the frame it shows.
    /// </summary>
    public static void CutAhead(Sprite sprite)
    {
        if (sprite.Border != Vector4.Zero) Slices.GetValue(sprite, static s => Cut(s));
    }

    // Nine pieces: corners keep their size, edges stretch one way, the middle both ways.
    private static void EmitSliced(UiDrawList list, RectangleF screen, Color color, Sprite sprite, Vector4 border)
    {
        var pieces = Slices.GetValue(sprite, static s => Cut(s));
        // Borders never overlap, however small the rectangle.
        var sx = MathF.Min(1f, screen.Width / MathF.Max(1e-3f, border.X + border.Z));
        var sy = MathF.Min(1f, screen.Height / MathF.Max(1e-3f, border.Y + border.W));
        // On the stack: a sliced button on screen is cut every frame.
        Span<float> xs = [screen.X, screen.X + border.X * sx, screen.Right - border.Z * sx, screen.Right];
        Span<float> ys = [screen.Y, screen.Y + border.W * sy, screen.Bottom - border.Y * sy, screen.Bottom];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var r = new RectangleF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (r.Width > 0f && r.Height > 0f) list.Add(new UiCommand(UiCommandKind.Sprite, r, color, pieces[row * 3 + col]));
            }
    }

    private static Sprite[] Cut(Sprite s)
    {
        var src = s.SourcePixels;
        var b = s.Border;
        // Texture rows grow downwards, so the top border is the first band.
        float[] xs = [src.X, src.X + b.X, src.Right - b.Z, src.Right];
        float[] ys = [src.Y, src.Y + b.W, src.Bottom - b.Y, src.Bottom];
        var pieces = new Sprite[9];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                pieces[row * 3 + col] = new Sprite($"{s.Name}[{row},{col}]", s.Texture,
                    new RectangleF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]), s.Size);
        return pieces;
    }
}

/// <summary>A text label: size in canvas units, wrapped at its rectangle's width, aligned inside it.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>
    /// A rim drawn round every glyph, so a light text stays readable over a light picture (the
    /// sky behind the score, a pale stage). Transparent (the default) draws none.
    /// </summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Width of the rim as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    // The rim is the text drawn again at these unit offsets, under the text itself.
    private static readonly System.Numerics.Vector2[] RimOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    /// <summary>Pixel rectangles of each laid-out line from the last draw (used for the input caret).</summary>
    // Room for one line from the start: most texts are one line, and a card's texts are first
    // laid out in the frame the card shows, where growing the list was garbage.
    internal List<(string Line, RectangleF Rect)> LastLines { get; } = new(1);
    internal float LastPixelSize { get; private set; }

    // What the lines were laid out for: a text that did not change is not broken into lines again
    // (splitting and measuring made garbage for every label, every frame).
    private (string Value, RectangleF Box, float Px, TextAnchor Alignment, bool Wrap, float Spacing, bool Bold, ITextMeasurer? Measurer) _laidOutFor;

    // What the text was broken into lines for, and the lines (null: one line that fits as it is).
    // A card coming in moves its texts every frame without changing their width: the lines are
    // placed again from the same break, which made a wrapped text's garbage every frame it moved.
    private (string Value, float Width, float Px, bool Wrap, bool Bold, ITextMeasurer? Measurer) _brokenFor;
    private List<string>? _lines;

    internal override void Emit(UiDrawList list, RectangleF screen, float alpha, Canvas canvas, ITextMeasurer measurer)
    {
        var px = FontSize * canvas.ScaleFactor;
        LastPixelSize = px;
        if (px < 1f)
        {
            LastLines.Clear();
            _laidOutFor = default;
            _brokenFor = default;
            _lines = null;
            return;
        }
        var key = (Value, screen, px, Alignment, Wrap, LineSpacing, Bold, (ITextMeasurer?)measurer);
        if (!_laidOutFor.Equals(key))
        {
            LastLines.Clear();
            var broken = (Value, screen.Width, px, Wrap, Bold, (ITextMeasurer?)measurer);
            if (!_brokenFor.Equals(broken))
            {
                _lines = TextLayout.Break(Value, screen.Width, px, Wrap, measurer, Bold);
                _brokenFor = broken;
            }
            TextLayout.PlaceBroken(LastLines, _lines, Value ?? "", screen, px, Alignment, LineSpacing, measurer, Bold);
            _laidOutFor = key;
        }
        var color = Final(alpha);
        var rim = OutlineColor with { A = OutlineColor.A * color.A };
        var rimPx = MathF.Max(1f, px * OutlineWidth);
        foreach (var (line, rect) in LastLines)
        {
            if (color.A <= 0f || line.Length == 0) continue;
            if (rim.A > 0f)
                foreach (var o in RimOffsets)
                    list.Add(new UiCommand(UiCommandKind.Text, rect with { X = rect.X + o.X * rimPx, Y = rect.Y + o.Y * rimPx }, rim,
                        Text: line, FontSize: px, Alignment: Alignment, Bold: Bold));
            list.Add(new UiCommand(UiCommandKind.Text, rect, color, Text: line, FontSize: px, Alignment: Alignment, Bold: Bold));
        }
    }
}

/// <summary>Breaks text into lines and places them in a rectangle (pixels, y down).</summary>
public static class TextLayout
{
    public static List<string> Lines(string text, float maxWidth, float px, bool wrap, ITextMeasurer measurer, bool bold = false)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r", "").Split('\n'))
        {
            if (!wrap || measurer.Measure(paragraph, px, bold).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measurer.Measure(attempt, px, bold).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = attempt;
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    public static IEnumerable<(string Line, RectangleF Rect)> Place(string text, RectangleF box, float px, TextAnchor alignment,
        bool wrap, float lineSpacing, ITextMeasurer measurer, bool bold = false)
    {
        var placed = new List<(string Line, RectangleF Rect)>();
        PlaceInto(placed, text, box, px, alignment, wrap, lineSpacing, measurer, bold);
        return placed;
    }

    /// <summary>
    /// <see cref="Place"/> into a kept list. A one-line text that fits (a counter, a caption) is
    /// placed as it is, without splitting it into a list of lines: a changing number makes no garbage.
    /// </summary>
    public static void PlaceInto(List<(string Line, RectangleF Rect)> placed, string text, RectangleF box, float px, TextAnchor alignment,
        bool wrap, float lineSpacing, ITextMeasurer measurer, bool bold = false)
    {
        text ??= "";
        PlaceLines(placed, Break(text, box.Width, px, wrap, measurer, bold), text, box, px, alignment, lineSpacing, measurer, bold);
    }

    /// <summary>The lines <paramref name="text"/> breaks into at <paramref name="width"/>; null when it is one line that fits as it is.</summary>
    internal static List<string>? Break(string? text, float width, float px, bool wrap, ITextMeasurer measurer, bool bold)
    {
        text ??= "";
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0 && (!wrap || measurer.Measure(text, px, bold).X <= width)) return null;
        return Lines(text, width, px, wrap, measurer, bold);
    }

    /// <summary>Places lines from <see cref="Break"/> (made at <paramref name="box"/>'s width) in <paramref name="box"/>, as <see cref="PlaceInto"/> would.</summary>
    internal static void PlaceBroken(List<(string Line, RectangleF Rect)> placed, List<string>? lines, string text, RectangleF box, float px,
        TextAnchor alignment, float lineSpacing, ITextMeasurer measurer, bool bold) =>
        PlaceLines(placed, lines, text, box, px, alignment, lineSpacing, measurer, bold);

    // Either the given lines or, when there are none, the text as the one line.
    private static void PlaceLines(List<(string Line, RectangleF Rect)> placed, List<string>? lines, string single, RectangleF box, float px,
        TextAnchor alignment, float lineSpacing, ITextMeasurer measurer, bool bold)
    {
        var count = lines?.Count ?? 1;
        var lineHeight = px * lineSpacing;
        var blockHeight = px + lineHeight * (count - 1);
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) / 2f,
            _ => box.Y + box.Height - blockHeight,
        };
        for (var i = 0; i < count; i++)
        {
            var line = lines is null ? single : lines[i];
            var w = measurer.Measure(line, px, bold).X;
            var x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - w) / 2f,
                _ => box.X + box.Width - w,
            };
            placed.Add((line, new RectangleF(x, y, w, px)));
            y += lineHeight;
        }
    }
}
