namespace BlockQuorvel.Desktop.Tests;

/// <summary>Tests that open real windows run one at a time (raylib is bound to one thread and one window).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
