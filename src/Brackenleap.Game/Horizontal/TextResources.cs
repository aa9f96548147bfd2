using System.Text;

namespace Brackenleap.Horizontal;

/// <summary>
/// Text resources packaged with the game, addressed by a path without extension
/// ("Horizontal_Levels/Cloud_Steps" is the file assets/Horizontal_Levels/Cloud_Steps.txt).
/// Tests and the chunk check point one at a folder of their own.
/// </summary>
public class TextResources(string root)
{
    public const string Extension = ".txt";

    /// <summary>The assets folder copied next to the game's binaries.</summary>
    public static TextResources Packaged { get; } = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string Root { get; } = root;

    /// <summary>Files actually read so far; a loader that caches must not raise it twice.</summary>
    public int Reads { get; private set; }

    public string FullPath(string path) => Path.Combine(Root, path + Extension);

    /// <summary>The resource's text, or null when there is none or it is not text.</summary>
    public virtual string? Load(string path) => ReadText(FullPath(path));

    /// <summary>A data file by its path under the root, extension included (tile tables, kind lists).</summary>
    public string? LoadFile(string relativePath) => ReadText(Path.Combine(Root, relativePath));

    private string? ReadText(string file)
    {
        if (!File.Exists(file)) return null;
        Reads++;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // A NUL never belongs in a text file; it marks a binary dropped in by mistake.
            return text.Contains('\0') ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return null;
        }
    }
}
