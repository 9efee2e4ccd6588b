namespace BlockQuorvel.Desktop;

/// <summary>A bad command line; the message says what is wrong.</summary>
public sealed class UsageException : Exception
{
    /// <summary>Creates the exception with a message for the player.</summary>
    public UsageException(string message)
        : base(message)
    {
    }
}
