namespace Brackenleap.Engine.Rendering;

/// <summary>
/// A shader known by name. Sources are GLSL (version 330, raylib's attribute and uniform names);
/// a multi-pass shader branches on the int uniform "_Pass", declared as
/// <c>uniform int _Pass;</c> so the backend can compile each pass as a program with the value fixed
/// (a software rasterizer runs every branch of a shader otherwise). The engine only keeps names
/// and sources; the backend compiles on first use.
/// </summary>
public sealed class Shader
{
    internal Shader(string name, string? vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string? VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>Set by the backend when compiling failed; such a shader draws as a plain copy.</summary>
    public bool Failed { get; set; }
    public bool IsSupported => !Failed;

    /// <summary>The shader registered under <paramref name="name"/>, or null when there is none.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    public override string ToString() => Name;
}

/// <summary>All shaders by name: a few built in, more registered by content or read from a folder of .fs/.vs files.</summary>
public static class ShaderLibrary
{
    public const string SpritesDefault = "Sprites/Default";
    public const string BlitCopy = "Hidden/BlitCopy";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    static ShaderLibrary()
    {
        Register(SpritesDefault, null, CopyFragment);
        Register(BlitCopy, null, CopyFragment);
    }

    public static Shader Register(string name, string? vertexSource, string fragmentSource)
    {
        var shader = new Shader(name, vertexSource, fragmentSource);
        lock (Gate) Shaders[name] = shader;
        return shader;
    }

    public static Shader? Find(string name)
    {
        lock (Gate) return Shaders.GetValueOrDefault(name);
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return [.. Shaders.Keys.Order(StringComparer.Ordinal)]; }
    }

    /// <summary>
    /// Registers every "NAME.fs" under <paramref name="folder"/> as the shader named by its path
    /// below the folder ("Hidden/Neon.fs" → "Hidden/Neon"), with "NAME.vs" as its vertex stage if
    /// present. Returns how many were read; an unreadable file is logged and skipped.
    /// </summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var count = 0;
        foreach (var fs in Directory.EnumerateFiles(folder, "*.fs", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(folder, fs), null).Replace('\\', '/');
            try
            {
                var vsPath = Path.ChangeExtension(fs, ".vs");
                Register(name, File.Exists(vsPath) ? File.ReadAllText(vsPath) : null, File.ReadAllText(fs));
                count++;
            }
            catch (IOException e)
            {
                Logging.GameLog.LogError($"Cannot read the shader \"{fs}\": {e.Message}");
            }
        }
        return count;
    }
}
