namespace BlockQuorvel.Server.Content;

/// <summary>A command line that the command cannot run; the command prints it with its usage and exits with 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
