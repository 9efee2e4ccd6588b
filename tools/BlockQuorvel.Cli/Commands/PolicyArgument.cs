using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>The <c>--policy</c> word of the commands that play games.</summary>
public static class PolicyArgument
{
    /// <summary>The policy named on the command line; a usage error for any other name.</summary>
    public static PolicyKind Parse(string name) =>
        MovePolicy.Find(name) ?? throw new UsageException($"--policy must be one of {MovePolicy.Names}, not '{name}'");
}
