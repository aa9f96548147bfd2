/*
 * Checks that a font rasterised first and uploaded afterwards equals the one raylib loads in a
 * single call, and that the list of remembered font sizes survives dirty input. The first test
 * needs a real window, because both ways of making a font end in a GPU texture. The second works
 * only on a text file in a scratch folder, taking it through Read, Merge and Write. xUnit builds a
 * new instance for each test, so the constructor and Dispose give each one its own folder.
 */
using Brackenleap.Desktop.Tests.Smoke;
using Raylib_cs;

namespace Brackenleap.Desktop.Tests.Rendering;

/// <summary>Fonts rasterised ahead while the window opens must be the fonts raylib would have made on the spot.</summary>
[Collection("Windows")]
public sealed unsafe class FontRastersTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bl-fonts-" + Guid.NewGuid().ToString("N"));

    public FontRastersTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void A_raster_made_ahead_and_uploaded_is_the_font_LoadFontEx_makes_glyph_for_glyph()
    {
        var (regular, bold) = FontLibrary.FindFacesSoon().GetAwaiter().GetResult();
        Assert.True(regular is not null && bold is not null, "fontconfig found no TTF face on this machine");
        // The window must be open before either font is made: textures need its graphics context.
        var window = DesktopApp.Open(new DesktopOptions { Width = 90, Height = 160, VSync = false });
        Assert.NotNull(window);
        try
        {
            foreach (var (path, size) in new[] { (regular!, 16), (bold!, 80) })
            {
                var expected = Raylib.LoadFontEx(path, size, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
                var raster = FontRasters.Rasterise(path, size, FontLibrary.Codepoints);
                Assert.NotNull(raster);
                var actual = raster.Upload();
                try
                {
                    // Id 0 is what raylib gives a texture that failed to load, so the later
                    // comparisons would mean little with it.
                    Assert.NotEqual(0u, actual.Texture.Id);
                    Assert.Equal((expected.BaseSize, expected.GlyphCount, expected.GlyphPadding), (actual.BaseSize, actual.GlyphCount, actual.GlyphPadding));
                    Assert.Equal((expected.Texture.Width, expected.Texture.Height, expected.Texture.Format), (actual.Texture.Width, actual.Texture.Height, actual.Texture.Format));
                    for (var i = 0; i < expected.GlyphCount; i++)
                    {
                        GlyphInfo e = expected.Glyphs[i], a = actual.Glyphs[i];
                        Assert.Equal((e.Value, e.OffsetX, e.OffsetY, e.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                        Assert.Equal(expected.Recs[i], actual.Recs[i]);
                        Assert.Equal(Pixels(e.Image), Pixels(a.Image));
                    }
                }
                finally
                {
                    // Textures are freed while the window's context still exists, hence this inner
                    // finally inside the one that closes the window.
                    Raylib.UnloadFont(expected);
                    Raylib.UnloadFont(actual);
                }
            }
        }
        finally
        {
            window.Close();
        }
    }

    /// <summary>
    /// Copies the native pixels into a managed array so that Assert.Equal compares contents, not
    /// pointers. The size depends on the format: a 10 by 12 image at one byte a pixel gives 120
    /// bytes. Call it before the font is unloaded.
    /// </summary>
    private static byte[] Pixels(Image image)
    {
        var bytes = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
        return new ReadOnlySpan<byte>(image.Data, bytes).ToArray();
    }

    [Fact]
    public void The_remembered_sizes_keep_only_real_raster_steps_once_each_up_to_the_bound()
    {
        var file = Path.Combine(_dir, "font-sizes.txt");
        Assert.Empty(FontRasters.Read(file)); // no file yet
        var lines = new[] { "40 regular", "80 bold", "33 regular", "40 regular", "40 italic", "x bold", "-8 bold", "", "22 bold extra", " 16 regular " }
            .Concat(Enumerable.Range(4, 40).Select(i => $"{i * 2} bold")); // more real steps than are kept
        File.WriteAllLines(file, lines);
        var read = FontRasters.Read(file);
        // The second "40 regular" is dropped as a repeat, and the lines between it and " 16
        // regular " as malformed; that last one is kept because outer spaces are ignored. True
        // stands for bold.
        Assert.Equal([(40, false), (80, true), (16, false)], read.Take(3));
        Assert.Equal(FontRasters.MaxRemembered, read.Count);
        Assert.Equal(read.Count, read.Distinct().Count());

        // This session's sizes go first, the earlier ones after, within the bound.
        var merged = FontRasters.Merge([(16, false), (28, true)], read);
        // (16, false) is in both lists and keeps only its first place, so 40 and 80 follow 28
        // directly.
        Assert.Equal([(16, false), (28, true), (40, false), (80, true)], merged.Take(4));
        Assert.Equal(FontRasters.MaxRemembered, merged.Count);
        FontRasters.Write(file, merged);
        Assert.Equal(merged, FontRasters.Read(file));
    }
}
