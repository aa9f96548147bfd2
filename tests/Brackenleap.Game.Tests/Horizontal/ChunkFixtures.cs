using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

/// <summary>A throw-away resource folder with chunk files written by the test, and tiles that record where they were put.</summary>
public sealed class ChunkFixtures : IDisposable
{
    public ChunkFixtures()
    {
        Root = Path.Combine(Path.GetTempPath(), "brackenleap-chunks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Resources = new TextResources(Root);
    }

    public string Root { get; }
    public string Folder => Path.Combine(Root, "Horizontal_Levels");
    public TextResources Resources { get; }

    /// <summary>Writes a chunk file as given, byte for byte.</summary>
    public string WriteRaw(string name, string text)
    {
        File.WriteAllText(Path.Combine(Folder, name + TextResources.Extension), text);
        return name;
    }

    /// <summary>Writes a well-formed chunk from a 17-line picture of 19 characters each.</summary>
    public string Write(string name, params string[] picture) => WriteRaw(name, Tokens(picture));

    public static string Tokens(string[] picture)
    {
        Assert.Equal(17, picture.Length);
        Assert.All(picture, line => Assert.Equal(19, line.Length));
        return string.Join("\n", picture.Select(line => string.Join(" ", line.ToCharArray())));
    }

    /// <summary>A 17 × 19 picture of empty space with some cells set: (line, token, character).</summary>
    public static string[] Picture(params (int Line, int Token, char C)[] cells)
    {
        var lines = Enumerable.Range(0, 17).Select(_ => new string('.', 19).ToCharArray()).ToArray();
        foreach (var (line, token, c) in cells) lines[line][token] = c;
        return lines.Select(l => new string(l)).ToArray();
    }

    /// <summary>A flat chunk: one line of the given character at the bottom.</summary>
    public static string[] Flat(char c = 'p') => Picture(Enumerable.Range(0, 19).Select(t => (16, t, c)).ToArray());

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A plain tile template whose copies are named after their character.</summary>
public static class Tiles
{
    public static Prefab Named(string name) => new(name, _ => { });

    public static Dictionary<char, Prefab> Table(params char[] characters) =>
        characters.ToDictionary(c => c, c => Named(c.ToString()));

    public static List<GameObject> Of(GameObject container) =>
        container.Transform.Children.Select(t => t.GameObject).ToList();

    public static Vector3 At(GameObject container, string name) =>
        Assert.Single(Of(container), o => o.Name == name).Transform.Position;
}

public static class WorldSteps
{
    public const float Frame = 1f / 60f;

    public static void Frames(this World world, int count, float seconds = Frame)
    {
        for (var i = 0; i < count; i++) world.Step(seconds);
    }

    /// <summary>A key pressed for one frame and released on the next.</summary>
    public static void Tap(this World world, Engine.Input.Key key)
    {
        world.Input.SetKey(key, true);
        world.Frames(1);
        world.Input.SetKey(key, false);
        world.Frames(1);
    }
}
