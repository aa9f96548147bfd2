/*
 * Checks the disk cache that spares the game from painting its art at every start. Each test gets
 * its own temporary directory and builds the content kit with a cache placed there. The first
 * build paints and writes, a later one loads the pages, and a damaged file leads to one logged
 * error and a repaint. Writes finish in the background, so WaitForWrites has to come before the
 * files are inspected, spoiled or loaded again.
 */
using Brackenleap.Content;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Game.Tests.Content;

/// <summary>The painted kit kept between starts: loaded as painted, and painted again over a bad file.</summary>
public class ArtCacheTests(KitFixture fixture) : IClassFixture<KitFixture>, IDisposable
{
    private readonly ContentKit _painted = fixture.Kit;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-artcache-");

    public void Dispose() => _dir.Delete(recursive: true);

    // How a file goes bad: cut short, one byte flipped in the pixels, or another build's file under this name.
    [Theory]
    [InlineData("none")]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("foreign")]
    public void A_second_start_loads_what_the_first_painted_and_a_bad_file_is_painted_over(string damage)
    {
        var cache = new ArtCache(_dir.FullName);
        var first = ContentKit.Build(cache: cache);
        cache.WaitForWrites();
        Assert.False(first.PagesFromCache);
        var pages = Assert.Single(Directory.GetFiles(_dir.FullName, "pages-*"));
        Assert.Single(Directory.GetFiles(_dir.FullName, "sounds-*"));
        // Only the pages file is damaged, and the sounds file stays as written.
        Spoil(pages, damage);

        using var log = GameLog.Capture();
        var second = ContentKit.Build(cache: cache);
        cache.WaitForWrites();

        Assert.Equal(damage == "none", second.PagesFromCache);
        // Each kind of damage must be detected and logged exactly once, while the kit still comes
        // out whole.
        Assert.Equal(damage == "none" ? 0 : 1, log.Errors.Count());
        SameAsPainted(second);
        // A bad file was written anew: the next start loads it.
        var third = ContentKit.Build(cache: cache);
        Assert.True(third.PagesFromCache);
        SameAsPainted(third);
    }

    [Fact]
    public void Another_build_of_the_art_leaves_no_old_file_behind()
    {
        var cache = new ArtCache(_dir.FullName);
        // The file gets a proper cache name under a different key, so it looks like one left by
        // another build and not like an unrelated file.
        var stale = cache.FileFor("pages", 12345);
        File.WriteAllText(stale, "an older build's pages");
        ContentKit.Build(cache: cache);
        cache.WaitForWrites();
        Assert.False(File.Exists(stale));
        Assert.Single(Directory.GetFiles(_dir.FullName, "pages-*"));
    }

    /// <summary>
    /// Compares with the fixture's kit, which was built without passing a cache. Pages are matched
    /// by position, so their order counts too, and sounds are matched by name.
    /// </summary>
    private void SameAsPainted(ContentKit kit)
    {
        Assert.Equal(_painted.Pages.Count, kit.Pages.Count);
        for (var i = 0; i < kit.Pages.Count; i++)
            Assert.True(_painted.Pages[i].Pixels.AsSpan().SequenceEqual(kit.Pages[i].Pixels), $"page {kit.Pages[i].Name} differs");
        foreach (var (name, clip) in _painted.Sounds)
        {
            Assert.True(clip.Samples.AsSpan().SequenceEqual(kit.Sounds[name].Samples), $"sound {name} differs");
            Assert.Equal((clip.SampleRate, clip.Loop), (kit.Sounds[name].SampleRate, kit.Sounds[name].Loop));
        }
    }

    private static void Spoil(string path, string damage)
    {
        switch (damage)
        {
            case "truncated":
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case "flipped":
                using (var f = new FileStream(path, FileMode.Open))
                {
                    // Reading moves the position on by one, so it is set back before writing. The
                    // XOR always changes the byte while the length stays the same, so a check of
                    // the size alone would not notice.
                    f.Position = f.Length / 2;
                    var b = f.ReadByte();
                    f.Position = f.Length / 2;
                    f.WriteByte((byte)(b ^ 0x40));
                }
                break;
            case "foreign":
                var bytes = File.ReadAllBytes(path);
                bytes[10] ^= 1; // the key in the header
                File.WriteAllBytes(path, bytes);
                break;
        }
    }
}
