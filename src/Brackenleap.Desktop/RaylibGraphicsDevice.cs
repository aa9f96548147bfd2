using System.Numerics;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Raylib_cs;
using EColor = Brackenleap.Engine.Color;
using ETexture = Brackenleap.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;
using RlShader = Raylib_cs.Shader;
using EShader = Brackenleap.Engine.Rendering.Shader;
using Material = Brackenleap.Engine.Rendering.Material;

namespace Brackenleap.Desktop;

/// <summary>
/// The GPU side of the engine's pictures: uploads textures painted in memory, makes render
/// targets, compiles shaders by name on first use and runs full-screen passes for image filters.
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    // One program per shader and pass (pass −1 for shaders without "_Pass"), compiled on first use.
    private readonly Dictionary<(string Name, int Pass), RlShader?> _shaders = [];
    private readonly Dictionary<string, bool> _hasPassUniform = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedShaders = new(StringComparer.Ordinal);
    private readonly List<ETexture> _uploaded = [];

    public RaylibGraphicsDevice(BatchCounter batch) { Batch = batch; }

    public BatchCounter Batch { get; }
    public int Frame { get; set; }

    // ---------------- textures ----------------

    /// <summary>Drop the pixels of textures that allow it once they are on the GPU (the app's one window does).</summary>
    public bool ReleasePixelsAfterUpload { get; set; }

    public unsafe RlTexture Texture(ETexture t)
    {
        if (t.NativeHandle is RlTexture existing && (t.NativeVersion == t.Version || t.PixelsReleased)) return existing;
        if (t.PixelsReleased)
        {
            // Its pixels went after an earlier window's upload: nothing to upload any more.
            if (_reportedReleased.Add(t.Name)) Engine.Logging.GameLog.LogError($"Texture \"{t.Name}\" was released after an earlier upload and cannot be drawn in this window.");
            return WhiteTexture;
        }
        try
        {
            return Upload(t);
        }
        finally
        {
            if (ReleasePixelsAfterUpload && t.ReleaseAfterUpload && t.NativeHandle is RlTexture) t.ReleasePixels();
        }
    }

    private readonly HashSet<string> _reportedReleased = new(StringComparer.Ordinal);

    private unsafe RlTexture Upload(ETexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            if (t.NativeHandle is RlTexture old && old.Width == t.Width && old.Height == t.Height)
            {
                Raylib.UpdateTexture(old, p);
                t.NativeVersion = t.Version;
                return old;
            }
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            t.NativeHandle = tex;
            t.NativeVersion = t.Version;
            _uploaded.Add(t);
            return tex;
        }
    }

    public static RlTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    // ---------------- render targets ----------------

    public RenderTarget CreateRenderTarget(int width, int height, int depthBits, RenderTargetFormat format)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return new RenderTarget(this, width, height, depthBits, format) { NativeHandle = rt, AppliedFilter = FilterMode.Bilinear };
    }

    public void DestroyRenderTarget(RenderTarget target)
    {
        if (target.NativeHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.NativeHandle = null;
    }

    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// A blit is a copy, not a blend: what the pass writes replaces the target, alpha included.
    /// Blended, every translucent pixel would lose some of its colour at each pass, and a frame
    /// with see-through sprites in it would show dark where they are once drawn on the screen.
    /// </summary>
    public void BeginCopy()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.BeginCopy });
    }

    public void EndCopy()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Recording?.Add(new DrawOp { Kind = DrawOpKind.EndCopy });
    }

    /// <summary>Set by the renderer while it writes a frame down: the passes' draws go in too.</summary>
    internal DrawRecording? Recording { get; set; }

    /// <summary>Sets the GL sampling of <paramref name="t"/>'s texture to what the target asks for (a cheap state change).</summary>
    public static void ApplyFilter(RenderTarget t)
    {
        if (t.NativeHandle is not RenderTexture2D rt || t.AppliedFilter == t.Filter) return;
        Raylib.SetTextureFilter(rt.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        t.AppliedFilter = t.Filter;
    }

    public static RenderTexture2D Native(RenderTarget t) =>
        t.NativeHandle is RenderTexture2D rt ? rt : throw new InvalidOperationException($"{t} was not made by the window's device or was freed.");

    public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass)
    {
        var src = Native(source);
        var dst = Native(destination);
        Batch.Flush();
        ApplyFilter(source);
        Raylib.BeginTextureMode(dst);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.BeginTarget, Target = dst });
        // No clear: the pass covers the whole target and copies, so every pixel is written anyway.
        // Before the shader's samplers are bound: switching the blend mode draws the batch, and
        // drawing the batch unbinds every extra texture ("_SrcTex" of the bloom).
        BeginCopy();
        var shader = Compile(material?.ShaderAsset ?? EShader.Find(ShaderLibrary.BlitCopy), pass);
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
            SetUniforms(s, material, source, pass);
            Recording?.Add(new DrawOp { Kind = DrawOpKind.BeginShader, Shader = s });
        }
        // The material's colours reach the shader as uniforms only; the quad itself is untinted, so a
        // filter's "_Color" never darkens the picture twice.
        var tint = Color.White;
        // Render targets are stored upside down; a negative source height reads them the right way up.
        var from = new Rectangle(0, 0, source.Width, -source.Height);
        var to = new Rectangle(0, 0, destination.Width, destination.Height);
        Raylib.DrawTexturePro(src.Texture, from, to, Vector2.Zero, 0f, tint);
        Batch.CountQuad(src.Texture.Id);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.Quad, Texture = src.Texture, Source = from, Dest = to, Color = tint });
        EndCopy();
        if (shader is not null)
        {
            Raylib.EndShaderMode();
            Recording?.Add(new DrawOp { Kind = DrawOpKind.EndShader });
        }
        Raylib.EndTextureMode();
        Recording?.Add(new DrawOp { Kind = DrawOpKind.EndTarget });
        Batch.Flush();
    }

    private unsafe void SetUniforms(RlShader s, Material? material, RenderTarget source, int pass)
    {
        SetFloat(s, "_Pass", pass, asInt: true);
        SetVec4(s, "_MainTex_TexelSize", new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        SetFloat(s, "_Time", (float)Raylib.GetTime());
        if (material is null) return;
        foreach (var (name, v) in material.Floats) SetFloat(s, name, v);
        foreach (var (name, c) in material.Colors) SetVec4(s, name, new Vector4(c.R, c.G, c.B, c.A));
        foreach (var (name, v) in material.Vectors) SetVec4(s, name, v);
        foreach (var (name, t) in material.Textures)
        {
            var loc = Location(s, name);
            if (loc < 0) continue;
            switch (t)
            {
                case RenderTarget rt when rt.NativeHandle is RenderTexture2D native: Raylib.SetShaderValueTexture(s, loc, native.Texture); break;
                case ETexture tex: Raylib.SetShaderValueTexture(s, loc, Texture(tex)); break;
            }
        }
    }

    // Looking a uniform up by name marshals the name every time; each shader's answers are kept.
    private static readonly Dictionary<(uint Shader, string Name), int> Locations = [];

    private static int Location(RlShader s, string name)
    {
        if (Locations.TryGetValue((s.Id, name), out var loc)) return loc;
        loc = Raylib.GetShaderLocation(s, name);
        Locations[(s.Id, name)] = loc;
        return loc;
    }

    private static unsafe void SetFloat(RlShader s, string name, float v, bool asInt = false)
    {
        var loc = Location(s, name);
        if (loc < 0) return;
        if (asInt)
        {
            var i = (int)v;
            Raylib.SetShaderValue(s, loc, &i, ShaderUniformDataType.Int);
        }
        else
        {
            Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
        }
    }

    private static unsafe void SetVec4(RlShader s, string name, Vector4 v)
    {
        var loc = Location(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Compiles a shader for one pass the first time that pass is used; one that fails is reported
    /// once and drawn as a plain copy. A multi-pass shader gets a program of its own per pass with
    /// "_Pass" fixed as a constant: the compiler then drops the other passes' code, which a software
    /// rasterizer would otherwise run for every pixel (it evaluates both sides of a branch).
    /// </summary>
    public RlShader? Compile(EShader? shader, int pass = -1)
    {
        if (shader is null || shader.Failed) return null;
        if (!_hasPassUniform.TryGetValue(shader.Name, out var multiPass))
            _hasPassUniform[shader.Name] = multiPass = PassUniform.IsMatch(shader.FragmentSource);
        var perPass = multiPass && pass >= 0;
        var key = (shader.Name, perPass ? pass : -1);
        if (_shaders.TryGetValue(key, out var cached)) return cached;
        RlShader? result = null;
        var fragment = perPass ? FixPass(shader.FragmentSource, pass) : shader.FragmentSource;
        var compiled = Raylib.LoadShaderFromMemory(shader.VertexSource, fragment);
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            shader.Failed = true;
            if (_reportedShaders.Add(shader.Name)) GameLog.LogError($"The shader \"{shader.Name}\" did not compile; drawing without it.");
        }
        else
        {
            result = compiled;
        }
        _shaders[key] = result;
        return result;
    }

    private static readonly System.Text.RegularExpressions.Regex PassUniform = new(@"\buniform\s+int\s+_Pass\s*;", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The fragment source with its "_Pass" uniform turned into a constant of that value.</summary>
    internal static string FixPass(string fragmentSource, int pass) => PassUniform.Replace(fragmentSource, $"const int _Pass = {pass};", 1);

    public static Color ToRl(EColor c) => new(ByteOf(c.R), ByteOf(c.G), ByteOf(c.B), ByteOf(c.A));
    private static byte ByteOf(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var t in _uploaded)
            if (t.NativeHandle is RlTexture tex)
            {
                Raylib.UnloadTexture(tex);
                t.NativeHandle = null;
                t.NativeVersion = -1;
            }
        _uploaded.Clear();
        foreach (var s in _shaders.Values)
            if (s is { } shader) Raylib.UnloadShader(shader);
        _shaders.Clear();
        _hasPassUniform.Clear();
        Locations.Clear(); // a later window may hand the same ids to other shaders
    }
}

/// <summary>
/// Counts draw calls as raylib's batch makes them: a new call whenever the texture changes, when
/// 8,192 quads fill the batch, and after every forced flush (scissor, shader or target changes).
/// </summary>
internal sealed class BatchCounter
{
    public const int QuadsPerBatch = 8192;
    private uint _texture;
    private int _quadsInBatch;
    private bool _open;

    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Quads = 0;
        _open = false;
        _quadsInBatch = 0;
    }

    public void CountQuad(uint texture)
    {
        Quads++;
        if (_quadsInBatch >= QuadsPerBatch)
        {
            _open = false;
            _quadsInBatch = 0;
        }
        if (!_open || texture != _texture)
        {
            DrawCalls++;
            _open = true;
            _texture = texture;
        }
        _quadsInBatch++;
    }

    /// <summary>Raylib draws what it holds at scissor, shader and target changes; the next quad starts a new call.</summary>
    public void Flush()
    {
        _open = false;
        _quadsInBatch = 0;
    }
}
