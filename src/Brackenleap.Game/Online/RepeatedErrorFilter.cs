using Brackenleap.Engine.Logging;

namespace Brackenleap.Online;

/// <summary>
/// Logs a failure line unless it is the very line logged last time: with the server down, the
/// fetch after the start-up post fails exactly like the start-up fetch, and one line says it.
/// A different failure, or the same one after a success, is logged again.
/// </summary>
public sealed class RepeatedErrorFilter
{
    private string? _last;

    public void Error(string line)
    {
        if (line == _last) return;
        _last = line;
        GameLog.LogError(line);
    }

    /// <summary>A success: the next failure is news again.</summary>
    public void Clear() => _last = null;
}
