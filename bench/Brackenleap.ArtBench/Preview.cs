/*
 * Paints sprites on the CPU into float images and saves them as PNGs, so the kit's art can be
 * judged without a window. Image is the canvas: Clear lays an opaque background, Draw blends
 * sprites over it in call order, and Save turns the floats into bytes. The Preview methods each
 * lay out one kind of picture on such a canvas. RunScene also leaves its image in LastScene, which
 * Overlays copies right after calling it, so the two must run in that order and not side by side.
 */
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.ArtBench;

/// <summary>Composes looked-at pictures from the kit: a contact sheet and mock run scenes.</summary>
internal sealed class Image(int width, int height)
{
    public readonly int Width = width, Height = height;
    /// <summary>
    /// Row by row, four floats a pixel in the order R, G, B, A, with 1 as full. Pixel (x, y) starts
    /// at (y * Width + x) * 4. Alpha starts at 0 and only Clear sets it to 1, so Clear has to come
    /// before Draw.
    /// </summary>
    public readonly float[] Px = new float[width * height * 4];

    public void Clear(Func<int, int, Rgba> color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = color(x, y); var i = (y * Width + x) * 4;
                Px[i] = c.R; Px[i + 1] = c.G; Px[i + 2] = c.B; Px[i + 3] = 1;
            }
    }

    /// <summary>Draws a sprite with its top-left at (x, y) pixels, scaled, bilinear, alpha blended.</summary>
    public void Draw(Sprite s, float x, float y, float scale, float alpha = 1, bool flipX = false, float? stretchW = null)
    {
        // The sprite needs a Texture2D with readable pixels behind it; a texture of another type
        // fails at this cast.
        var page = (Texture2D)s.Texture!;
        var r = s.SourcePixels;
        // stretchW replaces the width alone, while the height still follows scale, so the two axes
        // can stretch differently.
        var w = stretchW ?? r.Width * scale; var h = r.Height * scale;
        // The bounds clip the sprite to the canvas, so callers may place it partly or wholly
        // outside.
        for (var py = (int)MathF.Max(0, y); py < MathF.Min(Height, y + h); py++)
            for (var px = (int)MathF.Max(0, x); px < MathF.Min(Width, x + w); px++)
            {
                // Maps the centre of the canvas pixel back to a texel position. At scale 1 and a
                // whole x this gives u = 0, 1, 2 exactly, so nothing blurs; at scale 2 it gives
                // -0.25, 0.25, 0.75, and Sample clamps the negative one.
                var u = (px + 0.5f - x) / w * r.Width - 0.5f; var v = (py + 0.5f - y) / h * r.Height - 0.5f;
                if (flipX) u = r.Width - 1 - u;
                var c = Sample(page, r, u, v);
                var a = c.W * alpha;
                if (a <= 0) continue;
                var i = (py * Width + px) * 4;
                // Source-over blending onto a background taken as opaque, which is why the canvas
                // alpha is left alone.
                Px[i] = c.X * a + Px[i] * (1 - a); Px[i + 1] = c.Y * a + Px[i + 1] * (1 - a); Px[i + 2] = c.Z * a + Px[i + 2] * (1 - a);
            }
    }

    /// <summary>
    /// Bilinear lookup inside the sprite's own rectangle. Clamping u and v, and x1 and y1 below,
    /// keeps neighbouring sprites on the atlas page from bleeding in at the edges.
    /// </summary>
    private static Vector4 Sample(Texture2D p, RectangleF r, float u, float v)
    {
        u = Math.Clamp(u, 0, r.Width - 1); v = Math.Clamp(v, 0, r.Height - 1);
        int x0 = (int)u, y0 = (int)v; int x1 = Math.Min(x0 + 1, (int)r.Width - 1), y1 = Math.Min(y0 + 1, (int)r.Height - 1);
        float fx = u - x0, fy = v - y0;
        Vector4 Px(int x, int y)
        {
            var i = (((int)r.Y + y) * p.Width + (int)r.X + x) * 4;
            var a = p.Pixels[i + 3] / 255f;
            // Colour is weighted by alpha before mixing, so clear texels add no colour. Halfway
            // between opaque red and clear black the mix is (0.5, 0, 0) at alpha 0.5, and dividing
            // by alpha at the end gives full red, not a dark fringe.
            return new Vector4(p.Pixels[i] / 255f * a, p.Pixels[i + 1] / 255f * a, p.Pixels[i + 2] / 255f * a, a);
        }
        var c = Vector4.Lerp(Vector4.Lerp(Px(x0, y0), Px(x1, y0), fx), Vector4.Lerp(Px(x0, y1), Px(x1, y1), fx), fy);
        return c.W > 0 ? new Vector4(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W) : Vector4.Zero;
    }

    public void Save(string path)
    {
        var b = new byte[Width * Height * 4];
        // Adding 0.5 rounds to the nearest step, so 0.5 becomes 128. The clamp comes before the
        // byte cast because 256 would otherwise wrap to 0.
        for (var i = 0; i < b.Length; i++) b[i] = (byte)Math.Clamp((int)(Px[i] * 255 + 0.5f), 0, 255);
        PngWriter.Write(path, Width, Height, b);
    }
}

internal static class Preview
{
    /// <summary>
    /// Works in two passes: sprites are first placed on shelves, because the height of the sheet is
    /// known only after the last one, and then drawn.
    /// </summary>
    public static void ContactSheet(ContentKit kit, string path)
    {
        const int W = 2000;
        // Ordinal order puts names that share a prefix next to each other, which the family breaks
        // below rely on.
        var items = kit.Sprites.Values.OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        // Layout and drawing must both use this scale, or sprites would overlap their neighbours.
        float Scale(Sprite s) => s.SourcePixels.Width > 600 ? 0.5f : 1f;
        var layout = new List<(Sprite s, float x, float y)>();
        float cx = 8, cy = 8, shelf = 0; string? family = null;
        foreach (var s in items)
        {
            var fam = s.Name.Split('.')[0];
            var w = s.SourcePixels.Width * Scale(s); var h = s.SourcePixels.Height * Scale(s);
            // A new shelf starts when the sprite would pass the right margin or the family
            // changes. At cx = 1800 a sprite 200 wide needs 2008 and wraps. The null check stops a
            // break before the first sprite.
            if (cx + w + 8 > W || (family is not null && fam != family)) { cx = 8; cy += shelf + 10; shelf = 0; }
            family = fam;
            layout.Add((s, cx, cy)); cx += w + 6; shelf = MathF.Max(shelf, h);
        }
        var img = new Image(W, (int)(cy + shelf + 10));
        // The 16-pixel checks let transparent parts of a sprite show.
        img.Clear((x, y) => ((x / 16 + y / 16) % 2 == 0) ? new Rgba(0.62f, 0.66f, 0.74f) : new Rgba(0.56f, 0.6f, 0.68f));
        foreach (var (s, x, y) in layout) img.Draw(s, x, y, Scale(s));
        img.Save(path);
    }

    /// <summary>A menu frame over the first stage: panel, buttons in their three states, icons and toggles in place.</summary>
    public static void Menu(ContentKit kit, string path)
    {
        const int W = 540, H = 960;
        var stage = kit.Stages[0];
        var img = new Image(W, H);
        // The float cast matters: whole-number division would give 0 on every row and no gradient.
        img.Clear((x, y) => stage.SkyTop.Lerp(stage.SkyBottom, y / (float)H));
        foreach (var layer in stage.Layers)
        {
            var s = layer.Sprite; var scale = s.Size.X * 48 / s.SourcePixels.Width;
            // Layer heights count up from the bottom edge in units, canvas rows count down from
            // the top. A layer at 2 that is 5 high gets top = 960 - 7 * 48 = 624.
            var top = H - (layer.BottomY + s.Size.Y) * 48;
            if (!layer.Tiles) { img.Draw(s, 0, top, scale, stretchW: W); continue; }
            for (var x = -100f; x < W; x += s.Size.X * 48) img.Draw(s, x, top, scale);
        }
        // Places a sprite by its centre, where Draw wants the top-left corner.
        void At(string name, float cx, float cy, float scale = 1)
        {
            var s = kit.Sprite(name);
            img.Draw(s, cx - s.SourcePixels.Width * scale / 2, cy - s.SourcePixels.Height * scale / 2, scale);
        }
        // The panel goes first because later calls paint over earlier ones.
        NineSlice(img, kit, "ui.panel", 60, 300, 420, 380);
        At("ui.banner", 270, 310);
        At("Pinky.idle.0", 170, 430, 1.6f); At("Bluu.idle.0", 270, 420, 1.6f); At("Chubs.idle.0", 370, 430, 1.6f);
        At("ui.highlight", 270, 420, 0.9f);
        At("ui.button.green", 270, 560); At("ui.icon.play", 270, 552);
        At("ui.button.orange.pressed", 160, 650, 0.8f); At("ui.button.blue.disabled", 380, 650, 0.8f);
        At("ui.icon.lock", 380, 645, 0.8f);
        string[] icons = ["sound", "music", "share", "trophy", "gift", "shop", "settings", "infinity", "flower", "pause"];
        for (var i = 0; i < icons.Length; i++)
        {
            // Five to a row: i = 7 is column 2, row 1, so x = 270 and y = 890.
            var x = 60 + (i % 5) * 105f; var y = 790 + (i / 5) * 100f;
            At(i % 3 == 0 ? "ui.button.round.yellow" : i % 3 == 1 ? "ui.button.round.blue" : "ui.button.round.pink", x, y, 0.8f);
            At($"ui.icon.{icons[i]}", x, y - 4, 0.9f);
        }
        At("ui.logo.thistle", 270, 190, 0.9f);
        At("ui.toggle.on", 120, 100); At("ui.toggle.off", 240, 100);
        At("ui.icon.flower", 400, 100, 0.6f); At("ui.bar.back", 470, 100, 0.4f);
        img.Save(path);
    }

    /// <summary>The continue offer and the game-over card over a run in the given stage.</summary>
    public static void Overlays(ContentKit kit, string continuePath, string gameOverPath, int stageIndex)
    {
        foreach (var (path, gameOver) in new[] { (continuePath, false), (gameOverPath, true) })
        {
            // Called for LastScene; it also saves the bare scene to this path, which the Save at
            // the end of the pass replaces.
            RunScene(kit, stageIndex, path);
            var img = CopyOfLastScene();
            // Dims the run behind the card. Blue keeps the most and green the least, so the scene
            // turns slightly purple; alpha is skipped.
            for (var i = 0; i < img.Px.Length; i += 4) { img.Px[i] *= 0.45f; img.Px[i + 1] *= 0.4f; img.Px[i + 2] *= 0.55f; }
            void At(string name, float cx, float cy, float scale = 1)
            {
                var sp = kit.Sprite(name);
                img.Draw(sp, cx - sp.SourcePixels.Width * scale / 2, cy - sp.SourcePixels.Height * scale / 2, scale);
            }
            if (!gameOver)
            {
                NineSlice(img, kit, "ui.panel.dark", 90, 280, 360, 400);
                At("ui.ring.back", 270, 430, 1.2f); At("ui.ring", 270, 430, 1.2f);
                At("ui.button.green", 270, 590); At("ui.icon.video", 270, 584);
                At("ui.button.round.pink", 400, 300, 0.7f); At("ui.icon.close", 400, 296, 0.7f);
            }
            else
            {
                NineSlice(img, kit, "ui.panel", 70, 250, 400, 460);
                At("ui.banner", 270, 260);
                At("ui.icon.trophy", 270, 380, 1.6f);
                At("ui.panel.inset", 270, 490, 1.2f);
                At("ui.icon.flower", 230, 490, 0.7f); At("ui.icon.star", 310, 490, 0.7f);
                At("ui.button.round.blue", 180, 640, 0.9f); At("ui.icon.home", 180, 634, 0.9f);
                At("ui.button.round.green", 270, 640, 0.9f); At("ui.icon.restart", 270, 634, 0.9f);
                At("ui.button.round.yellow", 360, 640, 0.9f); At("ui.icon.share", 360, 634, 0.9f);
            }
            img.Save(path);
        }
    }

    /// <summary>
    /// Gives the caller pixels of its own, so dimming them leaves LastScene intact. RunScene must
    /// have run before, and the size here must match its canvas.
    /// </summary>
    private static Image CopyOfLastScene()
    {
        var img = new Image(540, 960);
        LastScene!.Px.CopyTo(img.Px, 0);
        return img;
    }

    private static Image? LastScene;

    private static void NineSlice(Image img, ContentKit kit, string name, float x, float y, float w, float h)
    {
        // Preview only: corners at 1:1 and the middle stretched by drawing the whole picture scaled,
        // which is close enough for judging the look of a large panel.
        var s = kit.Sprite(name);
        // Fits the whole sprite to w by h: scale sets the height and stretchW the width, so the
        // corners stretch along with the middle.
        img.Draw(s, x, y, h / s.SourcePixels.Height, stretchW: w);
    }

    /// <summary>Sprites whose names start with a prefix, enlarged, for close looks.</summary>
    public static void Zoom(ContentKit kit, string prefix, float scale, string path, int columns = 8)
    {
        var items = kit.Sprites.Values.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        // With no match no file is written; Max below would throw on an empty list.
        if (items.Count == 0) return;
        // Every cell fits the largest sprite, with a margin of 4 pixels on each side.
        var cw = items.Max(s => s.SourcePixels.Width) * scale + 8; var ch = items.Max(s => s.SourcePixels.Height) * scale + 8;
        // Division rounded up: 17 sprites in 8 columns give (17 + 7) / 8 = 3 rows.
        var rows = (items.Count + columns - 1) / columns;
        var img = new Image((int)(cw * Math.Min(columns, items.Count)), (int)(ch * rows));
        img.Clear((x, y) => ((x / 24 + y / 24) % 2 == 0) ? new Rgba(0.85f, 0.88f, 0.95f) : new Rgba(0.78f, 0.82f, 0.9f));
        for (var i = 0; i < items.Count; i++) img.Draw(items[i], (i % columns) * cw + 4, (i / columns) * ch + 4, scale);
        img.Save(path);
    }

    /// <summary>A portrait frame as the run camera would show it: 11.25 x 20 units at 48 pixels a unit.</summary>
    public static void RunScene(ContentKit kit, int stageIndex, string path)
    {
        const float Ppu = 48; const int W = 540, H = 960;
        var stage = kit.Stages[stageIndex];
        var img = new Image(W, H);
        img.Clear((x, y) => stage.SkyTop.Lerp(stage.SkyBottom, y / (float)H));
        var camX = 30f; var camBottom = -6f; // world y at the bottom edge of the screen
        // World x to canvas x, with camX in the middle: SX(30) = 270, and the view spans 24.375 to
        // 35.625.
        float SX(float wx) => (wx - (camX - W / Ppu / 2)) * Ppu;
        // World y points up and canvas y down: SY(-6) = 960 at the bottom edge and SY(14) = 0 at
        // the top.
        float SY(float wy) => H - (wy - camBottom) * Ppu;
        void Put(Sprite s, float wx, float wy, float alpha = 1, bool flip = false)
        {
            var scale = s.Size.X * Ppu / s.SourcePixels.Width;
            // The pivot is a fraction of the size counted from the bottom left, so the distance
            // from the top edge down to it is 1 - Pivot.Y.
            img.Draw(s, SX(wx) - s.Pivot.X * s.Size.X * Ppu, SY(wy) - (1 - s.Pivot.Y) * s.Size.Y * Ppu, scale, alpha, flip);
        }
        foreach (var layer in stage.Layers)
        {
            var s = layer.Sprite; var scale = s.Size.X * Ppu / s.SourcePixels.Width;
            var wpx = s.Size.X * Ppu;
            // The remainder keeps the shift within one tile. With parallax 0.5 and a tile 480
            // wide, 720 % 480 gives an offset of -240, and the loop below starts at -720, so the
            // left edge is covered.
            var off = -(camX * layer.Parallax * Ppu % wpx);
            // Layers hang on the screen, not the world: adding camBottom cancels the one SY
            // subtracts.
            var top = SY(layer.BottomY + camBottom + s.Size.Y);
            if (!layer.Tiles) { img.Draw(s, 0, top, scale, stretchW: W); continue; }
            for (var x = off - wpx; x < W; x += wpx) img.Draw(s, x, top, scale);
        }
        var style = ContentKit.PlatformStyle(stageIndex);
        void Row(float x0, int n, float y)
        {
            // Shadows get a loop of their own ahead of the tiles, so that no shadow covers a tile
            // of the same row.
            for (var i = 0; i < n; i++)
            {
                // A row of 3 gives left, mid, right; a row of 1 uses the piece with both ends.
                var part = n == 1 ? "single" : i == 0 ? "left" : i == n - 1 ? "right" : "mid";
                if (kit.Sprites.TryGetValue($"shadow.{style}.{part}", out var sh)) Put(sh, x0 + i, y - 1);
            }
            for (var i = 0; i < n; i++)
            {
                var part = n == 1 ? "single" : i == 0 ? "left" : i == n - 1 ? "right" : "mid";
                if (kit.Sprites.TryGetValue($"tile.{style}.{part}", out var t)) Put(t, x0 + i, y);
                if (style == "ground" && kit.Sprites.TryGetValue("tile.ground.fill", out var f))
                    for (var k = 1; k < 4; k++) Put(f, x0 + i, y - k);
            }
        }
        Row(24.5f, 6, -2f); Row(32.5f, 3, 0f); Row(37.5f, 4, 2f);
        if (kit.Sprites.TryGetValue("flower.idle.0", out var fl)) { Put(fl, 33.5f, 1f); Put(fl, 34.5f, 1f); Put(kit.Sprite("flower.idle.2"), 38.5f, 3f); }
        Put(kit.Animation("Pinky.run").Frames[2], 28.5f, -0.5f + 0f);
        Put(kit.Animation("Bluu.jump").Frames[0], 31.2f, 2.2f);
        Put(kit.Animation("Chubs.fall").Frames[0], 36.6f, 4.5f);
        Put(kit.Animation("Chaser.Run").Frames[3], 25.6f, 0.6f);
        // Keeps the image itself, not a copy; Overlays takes its own before changing pixels.
        LastScene = img;
        img.Save(path);
    }
}
