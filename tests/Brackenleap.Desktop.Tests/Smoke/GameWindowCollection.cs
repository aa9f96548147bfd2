namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>
/// The tests that open the real game's window share one display and open their windows at the
/// middle of the screen, so they run one at a time: a click meant for one window would otherwise land on
/// another test's window lying over it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameWindowCollection
{
    public const string Name = "Game windows";
}
