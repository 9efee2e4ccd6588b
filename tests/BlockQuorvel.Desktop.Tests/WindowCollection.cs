namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// Tests that open real windows run one at a time (raylib is bound to one thread and one window). The
/// collection holds a connection to the X server while they run: a server started by xvfb-run resets
/// whenever its last client leaves, and a game started during that reset cannot connect.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayConnection>
{
    public const string Name = "Window";
}
