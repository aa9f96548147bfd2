/*
 * Checks the generated art and sound kit: that building it is repeatable, that sprites are packed
 * properly, and that the names the game asks for exist. The kit is built once by the fixture and
 * shared by the tests here, which only read it. Pixel checks work on the raw page bytes, four to a
 * pixel with alpha last, at the rectangle a sprite names as its source. The remaining tests cover
 * the lookups for stages, characters, sound takes and nine-slice margins.
 */
using Brackenleap.Content;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Game.Tests.Content;

/// <summary>One kit for the whole class: building it is the expensive part.</summary>
public sealed class KitFixture
{
    /// <summary>
    /// xUnit creates one fixture for each test class that asks for it, so a test that changed this
    /// kit would affect the others in its class.
    /// </summary>
    public ContentKit Kit { get; } = ContentKit.Build();
}

public class ContentKitTests(KitFixture fixture) : IClassFixture<KitFixture>
{
    private readonly ContentKit _kit = fixture.Kit;

    [Fact]
    public void Two_builds_with_the_same_seed_are_byte_identical()
    {
        var again = ContentKit.Build();
        // Comparing the page list first makes it valid to pair the pages by index in the loop
        // below.
        Assert.Equal(_kit.Pages.Select(p => (p.Name, p.Width, p.Height)), again.Pages.Select(p => (p.Name, p.Width, p.Height)));
        for (var i = 0; i < _kit.Pages.Count; i++)
            Assert.True(_kit.Pages[i].Pixels.AsSpan().SequenceEqual(again.Pages[i].Pixels), $"page {_kit.Pages[i].Name} differs");
        // Sorted because the order in which a dictionary lists its keys is no part of the promise.
        Assert.Equal(_kit.Sprites.Keys.Order(), again.Sprites.Keys.Order());
        foreach (var (name, sprite) in _kit.Sprites)
            Assert.Equal(sprite.SourcePixels, again.Sprites[name].SourcePixels);
        foreach (var (name, clip) in _kit.Sounds)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again.Sounds[name].Samples), $"sound {name} differs");
    }

    [Fact]
    public void Every_sprite_lies_inside_its_page_shows_something_and_overlaps_no_other()
    {
        // Sprites can collide only on the same page, so they are grouped by page before being
        // compared in pairs.
        var byPage = new Dictionary<Texture2D, List<Sprite>>();
        foreach (var sprite in _kit.Sprites.Values)
        {
            var page = Assert.IsType<Texture2D>(sprite.Texture);
            Assert.Contains(page, _kit.Pages);
            var r = sprite.SourcePixels;
            // Right and Bottom lie one past the last pixel, so a sprite may end exactly at the
            // page's edge.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= page.Width && r.Bottom <= page.Height, $"{sprite.Name} {r} leaves {page}");
            // Shadows, ghosts and fading frames are see-through by design, so "visible" is a low bar;
            // what must never happen is a blank or nearly blank picture.
            Assert.True(Visible(page, r) >= r.Width * r.Height * 0.005f, $"{sprite.Name} is (nearly) blank");
            (byPage.TryGetValue(page, out var list) ? list : byPage[page] = []).Add(sprite);
        }
        foreach (var sprites in byPage.Values)
            for (var i = 0; i < sprites.Count; i++)
                for (var j = i + 1; j < sprites.Count; j++)
                {
                    // Sprites that merely touch do not overlap: if one ends at x = 10 and the next
                    // starts there, 10 < 10 is false.
                    var a = sprites[i].SourcePixels; var b = sprites[j].SourcePixels;
                    Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"{sprites[i].Name} overlaps {sprites[j].Name}");
                }
    }

    /// <summary>
    /// Counts the pixels with an alpha of at least 48 out of 255. The caller wants half a percent
    /// of the area, so a 100 by 100 sprite needs 50 of them.
    /// </summary>
    private static int Visible(Texture2D page, RectangleF r)
    {
        var count = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            for (var x = (int)r.X; x < (int)r.Right; x++)
                if (page.Pixels[(y * page.Width + x) * 4 + 3] >= 48) count++;
        return count;
    }

    /// <summary>
    /// Lists what the kit must contain as "kind:name", one test case for each entry, so a missing
    /// name is reported by itself. A new name used by a scene belongs here too.
    /// </summary>
    public static TheoryData<string> NamesTheGameWires()
    {
        var names = new TheoryData<string>();
        foreach (var who in new[] { "Pinky", "Bluu", "Chubs" })
            foreach (var state in new[] { "run", "jump", "fall", "idle" }) names.Add($"anim:{who}.{state}");
        foreach (var state in new[] { "Respawn", "Hustle", "Run", "Sprint", "doLaserSweep", "idle", "beam" }) names.Add($"anim:Chaser.{state}");
        foreach (var trail in new[] { "Blaze", "Woosh", "Tri-Color", "Ghost" }) names.Add($"anim:trail.{trail}");
        foreach (var fx in new[] { "flower.idle", "flower.Collected", "fx.dust.land", "fx.dust.double", "fx.dust.triple", "fx.explosion", "fx.burst.flower", "fx.water.pour", "fx.water.splash" }) names.Add($"anim:{fx}");
        // Two styles with four parts each, as tile and as shadow, give sixteen sprites. The parts
        // cover a platform's two ends, its middle and a piece standing alone.
        foreach (var style in new[] { "cloud", "ground" })
            foreach (var part in new[] { "left", "mid", "right", "single" }) { names.Add($"sprite:tile.{style}.{part}"); names.Add($"sprite:shadow.{style}.{part}"); }
        foreach (var icon in new[] { "pause", "sound", "sound.off", "music", "music.off", "share", "trophy", "gift", "shop", "settings", "infinity", "flower" }) names.Add($"sprite:ui.icon.{icon}");
        foreach (var ui in new[] { "ui.panel", "ui.button.green", "ui.button.green.pressed", "ui.button.green.disabled", "ui.toggle.on", "ui.toggle.off", "tile.ground.fill", "watering-can", "particle.puff" }) names.Add($"sprite:{ui}");
        foreach (var sound in new[] { "jump", "airjump", "land", "step", "flower", "death", "explosion", "click", "purchase", "reward", "music.title", "music.run" }) names.Add($"sound:{sound}");
        return names;
    }

    [Theory]
    [MemberData(nameof(NamesTheGameWires))]
    public void The_kit_has_everything_the_scenes_ask_for(string entry)
    {
        // Splits at the first colon, so "anim:Pinky.run" becomes "anim" and "Pinky.run".
        var (kind, name) = (entry[..entry.IndexOf(':')], entry[(entry.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "anim": Assert.NotEmpty(_kit.Animation(name).Frames); break;
            case "sprite": Assert.NotNull(_kit.Sprite(name)); break;
            // The list has three kinds, so whatever is neither "anim" nor "sprite" is a sound.
            default: Assert.NotEmpty(_kit.Sound(name).Samples); break;
        }
    }

    [Fact]
    public void Stages_are_the_four_places_in_order_with_ground_terrain_on_1_and_3()
    {
        Assert.Equal(["Clouds", "Jungle", "Hills", "Forest"], _kit.Stages.Select(s => s.Name));
        Assert.Equal([false, true, false, true], _kit.Stages.Select(s => s.GroundStyle));
        // The style is looked up by stage index and has to agree with the GroundStyle flags above,
        // or platforms would not match their stage.
        Assert.Equal(["cloud", "ground", "cloud", "ground"], Enumerable.Range(0, 4).Select(ContentKit.PlatformStyle));
        // Far to near: each layer follows the camera more than the one behind it.
        foreach (var stage in _kit.Stages)
            Assert.Equal(stage.Layers.Select(l => l.Parallax).Order(), stage.Layers.Select(l => l.Parallax));
    }

    [Fact]
    public void Character_lookup_follows_the_stored_selection_and_falls_back_to_Pinky()
    {
        // Selection 2 is Bluu and 3 is Chubs, while 7 stands for a number with no character. Same
        // requires the very object the kit holds, not an equal copy.
        Assert.Same(_kit.Animation("Bluu.run"), _kit.CharacterAnimation(2, "run"));
        Assert.Same(_kit.Animation("Chubs.idle"), _kit.CharacterAnimation(3, "idle"));
        Assert.Same(_kit.Animation("Pinky.jump"), _kit.CharacterAnimation(7, "jump"));
    }

    [Fact]
    public void Takes_of_a_sound_are_the_sound_and_its_numbered_variants_only()
    {
        // "airjump" contains the word but must stay out, since a take is the name itself or the
        // name followed by a dot and a number.
        Assert.Equal(["jump", "jump.1", "jump.2"], _kit.SoundTakes("jump").Select(c => c.Name));
        Assert.Equal(["music.run"], _kit.SoundTakes("music.run").Select(c => c.Name));
        // A mere prefix finds nothing, and the result is an empty sequence, not an error.
        Assert.Empty(_kit.SoundTakes("jum"));
    }

    [Fact]
    public void Nine_slice_margins_leave_a_middle_to_stretch()
    {
        // Without this check an empty table would let the loop pass without testing anything.
        Assert.NotEmpty(_kit.NineSlices);
        foreach (var (name, m) in _kit.NineSlices)
        {
            var r = _kit.Sprite(name).SourcePixels;
            // The comparison is strict: margins of 12 and 12 on a sprite 24 wide would leave no
            // column to stretch.
            Assert.True(m.Left + m.Right < r.Width && m.Top + m.Bottom < r.Height, $"{name} margins {m} fill {r}");
        }
    }
    [Theory]
    [InlineData("ground_fern")]
    [InlineData("ground_tuft")]
    [InlineData("ground_rock")]
    public void Dressing_on_a_platform_grows_from_its_top_and_is_no_pale_blob(string tableName)
    {
        // The dressing's cell sits on the platform: its picture must reach down to the cell's
        // bottom edge, or it floats in the air above the grass.
        var sprite = RunDressing.TileSkin(_kit)(tableName)!;
        var page = (Texture2D)sprite.Texture!;
        var r = sprite.SourcePixels;
        // Takes coordinates relative to the sprite and returns the index of the pixel's red byte
        // in the page, with green, blue and alpha after it.
        int Index(int x, int y) => (((int)r.Y + y) * page.Width + (int)r.X + x) * 4;
        var bottom = (int)r.Height - 1;
        // One column that is more than half opaque in the lowest row is enough, since a plant or
        // rock need not fill the whole width.
        Assert.Contains(Enumerable.Range(0, (int)r.Width), x => page.Pixels[Index(x, bottom) + 3] > 128);
        // Averages the brightness weighted by alpha, so clear pixels around the picture count for
        // nothing. An opaque pixel of 100 and a half-clear one of 200 give (100 + 100) / 1.5,
        // about 133.
        double light = 0, weight = 0;
        for (var y = 0; y < r.Height; y++)
            for (var x = 0; x < r.Width; x++)
            {
                var i = Index(x, y); var a = page.Pixels[i + 3] / 255.0;
                // The three colour weights add up to 1, which keeps the brightness on the same 0
                // to 255 scale as the bytes.
                light += a * (0.2126 * page.Pixels[i] + 0.7152 * page.Pixels[i + 1] + 0.0722 * page.Pixels[i + 2]);
                weight += a;
            }
        Assert.InRange(light / weight, 20, 190);
    }
}
