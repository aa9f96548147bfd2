namespace Brackenleap.Engine.Logging;

/// <summary>The game logs at two levels only: ordinary lines and error lines.</summary>
public enum LogLevel
{
    Ordinary,
    Error,
}
