using System.Globalization;

namespace Brackenleap.Platform;

/// <summary>Where saved pictures go, and a name there that no earlier picture has.</summary>
public static class PicturesFolder
{
    /// <summary>The configured folder, else the user's pictures folder, else ~/Pictures.</summary>
    public static string Resolve(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return configured;
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(folder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")
            : folder;
    }

    /// <summary>
    /// <paramref name="folder"/>/<paramref name="stem"/>N.png for the first N from
    /// <paramref name="start"/> on that is not taken, so a new session never overwrites the pictures of an earlier one.
    /// </summary>
    public static string NextFreePath(string folder, string stem, int start)
    {
        for (var n = Math.Max(1, start); ; n++)
        {
            var path = Path.Combine(folder, stem + n.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(path)) return path;
        }
    }
}
