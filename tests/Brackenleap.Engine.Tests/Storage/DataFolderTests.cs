/*
 * Checks how the data folder is picked and that resolving it creates it. Choose gets the
 * environment lookup, platform and base folders as arguments, so its cases run alike on any
 * machine, while Resolve is tried against a real temporary directory.
 */
using Brackenleap.Engine.Storage;
using static Brackenleap.Engine.Storage.DataFolder;

namespace Brackenleap.Engine.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/games/mine", "/xdg", "Linux", "/games/mine")]
    [InlineData(null, "/xdg", "Linux", "/xdg/Brackenleap")]
    [InlineData(null, null, "Linux", "/home/p/.local/share/Brackenleap")]
    [InlineData(null, "", "Linux", "/home/p/.local/share/Brackenleap")]
    [InlineData(null, "relative/xdg", "Linux", "/home/p/.local/share/Brackenleap")]
    [InlineData(null, "/xdg", "MacOS", "/home/p/Library/Application Support/Brackenleap")]
    [InlineData(null, "/xdg", "Windows", "/appdata/Brackenleap")]
    [InlineData("  ", null, "Linux", "/home/p/.local/share/Brackenleap")]
    public void ChoosesTheOverrideElseThePerUserFolder(string? overrideDir, string? xdg, string platform, string expected)
    {
        // The lookup answers for XDG_DATA_HOME and returns null for other names. Separators are
        // normalised on both sides, since the expected paths are written with forward slashes.
        string actual = Choose(overrideDir, name => name == "XDG_DATA_HOME" ? xdg : null, Enum.Parse<Platform>(platform), "/home/p", "/appdata");
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), actual.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void ResolveCreatesAMissingFolder()
    {
        using var dir = new TempDir();
        // Two missing levels, so the parent has to be created as well.
        string wanted = Path.Combine(dir.Path, "a", "b");
        Assert.Equal(wanted, Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }
}
