namespace Brackenleap.Desktop.Tests;

/// <summary>The window backend draws whatever the engine holds; it must not know the game, so another backend can replace it.</summary>
public sealed class BackendBoundaryTests
{
    [Fact]
    public void The_desktop_backend_references_the_engine_and_no_game_assembly()
    {
        var references = typeof(DesktopApp).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Brackenleap.Engine", references);
        Assert.DoesNotContain(references, name => name is not null && name.StartsWith("Brackenleap.") && name != "Brackenleap.Engine");
    }
}
