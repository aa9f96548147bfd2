using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// How a renderer is drawn: a shader found by name and its properties. Each renderer owns its
/// material, so tinting one tile never tints its neighbours.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _textures = new(StringComparer.Ordinal);

    public Material(string shader = ShaderLibrary.SpritesDefault) { Shader = shader; }

    public Material(Shader shader) : this(shader.Name) { }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material other) : this(other.Shader)
    {
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    /// <summary>The shader's name.</summary>
    public string Shader { get; set; }

    /// <summary>The shader registered under <see cref="Shader"/>, or null when none is.</summary>
    public Shader? ShaderAsset => ShaderLibrary.Find(Shader);

    /// <summary>The main colour ("_Color"), multiplied into the picture.</summary>
    public Color Color
    {
        get => GetColor("_Color", Color.White);
        set => SetColor("_Color", value);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name, int fallback = 0) => _floats.TryGetValue(name, out var v) ? (int)v : fallback;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out var v) ? v : fallback;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name, Vector4 fallback = default) => _vectors.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>Binds a picture (a <see cref="Texture2D"/> or a <see cref="RenderTarget"/>) to a sampler.</summary>
    public void SetTexture(string name, object? texture)
    {
        if (texture is null) _textures.Remove(name);
        else _textures[name] = texture;
    }

    public object? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    // Walked for every full-screen pass, so they enumerate without boxing (no garbage per frame).
    public MaterialProperties<float> Floats => new(_floats);
    public MaterialProperties<Color> Colors => new(_colors);
    public MaterialProperties<Vector4> Vectors => new(_vectors);
    public MaterialProperties<object> Textures => new(_textures);
}

/// <summary>A read-only view of one kind of a material's properties, walked with a struct enumerator.</summary>
public readonly struct MaterialProperties<T>(Dictionary<string, T> properties)
{
    public int Count => properties.Count;
    public bool TryGetValue(string name, out T value) => properties.TryGetValue(name, out value!);
    public Dictionary<string, T>.Enumerator GetEnumerator() => properties.GetEnumerator();
}
