namespace Brackenleap.Horizontal;

/// <summary>The shared line format of the content tables: words split by spaces, "#" starts a comment, blank lines skipped.</summary>
internal static class TableText
{
    /// <summary>Each line that holds words, with its line number counted from 1.</summary>
    public static IEnumerable<(int LineNumber, string[] Words)> Rows(string text)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0) yield return (i + 1, words);
        }
    }
}
