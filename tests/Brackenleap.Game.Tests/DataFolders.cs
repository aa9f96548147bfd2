namespace Brackenleap.Game.Tests;

/// <summary>The data folders tests make for their worlds.</summary>
internal static class DataFolders
{
    /// <summary>
    /// Deletes one, letting a best-score writer still at work in it finish first: a run that ends
    /// with a new best in a test's last frames hands its score to the keeper's own thread, which
    /// may be writing beside the file as the folder goes ("Directory not empty").
    /// </summary>
    public static void Delete(DirectoryInfo folder)
    {
        for (var tries = 1; ; tries++)
        {
            try
            {
                folder.Delete(recursive: true);
                return;
            }
            catch (IOException) when (tries < 50)
            {
                Thread.Sleep(20);
            }
        }
    }
}
