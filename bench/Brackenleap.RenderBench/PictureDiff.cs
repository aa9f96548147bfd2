/*
 * Loads two images with raylib, brings both to 8-bit RGBA and compares them byte by byte. It
 * prints the first differing pixels and a summary, and can write a mask picture. The result is 0
 * when all pixels match and 1 when sizes or pixels differ, so it can serve as an exit code. The
 * images live in native memory and must be unloaded by hand.
 */
using Raylib_cs;

/// <summary>Compares two pictures pixel by pixel: how many differ, their bounds and the largest difference of a channel.</summary>
internal static class PictureDiff
{
    public static unsafe int Run(string a, string b, string? mask = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height)
            {
                Console.WriteLine($"sizes differ: {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}");
                return 1;
            }
            // Files may load with other channel layouts, while the loops count on 4 bytes a pixel.
            // The conversion can replace the buffer, so the pointers are taken only afterwards.
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            var pa = (byte*)ia.Data;
            var pb = (byte*)ib.Data;
            // The bounds start inside out, so the first differing pixel sets all four.
            int count = 0, maxDelta = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (var y = 0; y < ia.Height; y++)
                for (var x = 0; x < ia.Width; x++)
                {
                    var i = (y * ia.Width + x) * 4;
                    var delta = 0;
                    // The largest channel difference, not the sum: 10 20 30 against 12 15 30 gives
                    // 5. Alpha counts too.
                    for (var c = 0; c < 4; c++) delta = Math.Max(delta, Math.Abs(pa[i + c] - pb[i + c]));
                    if (delta == 0) continue;
                    if (count < 12) Console.WriteLine($"  ({x}, {y}): {pa[i]} {pa[i + 1]} {pa[i + 2]} and {pb[i]} {pb[i + 1]} {pb[i + 2]}");
                    count++;
                    maxDelta = Math.Max(maxDelta, delta);
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            if (mask is not null)
            {
                // White where the pictures differ, the first picture dimmed elsewhere.
                var m = Raylib.ImageCopy(ia);
                var pm = (byte*)m.Data;
                for (var i = 0; i < ia.Width * ia.Height * 4; i += 4)
                {
                    var differs = pa[i] != pb[i] || pa[i + 1] != pb[i + 1] || pa[i + 2] != pb[i + 2] || pa[i + 3] != pb[i + 3];
                    // A quarter of the brightness keeps the picture recognisable under the white:
                    // 200 becomes 50.
                    for (var c = 0; c < 3; c++) pm[i + c] = differs ? (byte)255 : (byte)(pa[i + c] / 4);
                    pm[i + 3] = 255;
                }
                Raylib.ExportImage(m, mask);
                Raylib.UnloadImage(m);
            }
            Console.WriteLine(count == 0
                ? $"same: {ia.Width}x{ia.Height}, every pixel alike"
                : $"{count} of {ia.Width * ia.Height} pixels differ, within x {x0}..{x1}, y {y0}..{y1}, by up to {maxDelta} in a channel");
            return count == 0 ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
