namespace BlockQuorvel.Cli;

/// <summary>Bad command-line arguments: the command prints its usage line and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);
