namespace Brackenleap.Game.Tests.Run;

/// <summary>
/// Runs use the hub, whose remembered instance is one static slot shared by every world; a run
/// waking its hub while another test checks which hub a world gets could swap the slot under it.
/// These tests therefore run on their own, never beside other test classes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunCollection
{
    public const string Name = "Runs with the hub";
}
