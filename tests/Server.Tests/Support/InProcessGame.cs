namespace TorqueTrails.Server.Tests.Support;

/// <summary>
/// Tests that run the game in the test process itself, outside any worker's sandbox: its run state
/// belongs to the process, so they take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "In-process game";
}
