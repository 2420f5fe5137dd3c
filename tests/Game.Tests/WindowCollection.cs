namespace Game.Tests;

/// <summary>
/// Tests that open a real window: the window library holds one window per process, so these run
/// one at a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
