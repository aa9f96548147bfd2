using System.Text;
using Brackenleap.Engine.Storage;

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

    /// <summary>
    /// The size and last write of the file behind a resource, to tell whether it changed since it
    /// was read; null when there is no such file or the resource does not come from its file (a
    /// kind of resources of its own), for then it cannot be told: read it.
    /// </summary>
    public virtual (long Length, DateTime Written)? Stamp(string path)
    {
        if (GetType() != typeof(TextResources)) return null;
        var file = new FileInfo(FullPath(path));
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : null;
    }

    /// <summary>A data file by its path under the root, extension included (tile tables, kind lists).</summary>
    public string? LoadFile(string relativePath) => ReadText(Path.Combine(Root, relativePath));

    private string? ReadText(string file)
    {
        if (!File.Exists(file)) return null;
        Reads++;
        return Decode(file, out _);
    }

    /// <summary>
    /// A content file's text when it is a plain file of UTF-8 text, else null and why. Pipes,
    /// devices and oversized files are refused unread (see <see cref="RegularFile"/>).
    /// </summary>
    public static string? Decode(string file, out string? problem)
    {
        var bytes = RegularFile.ReadAllBytes(file, out problem);
        if (bytes is null) return null;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // A NUL never belongs in a text file; it marks a binary dropped in by mistake.
            if (!text.Contains('\0')) return text;
            problem = "not a text file";
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
        }
        return null;
    }
}
