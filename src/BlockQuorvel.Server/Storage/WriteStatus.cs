namespace BlockQuorvel.Server.Storage;

/// <summary>How the database answered one write.</summary>
internal enum WriteStatus
{
    /// <summary>Committed.</summary>
    Ok,

    /// <summary>The id is bound to another secret; nothing was written.</summary>
    WrongSecret,

    /// <summary>The new backup code is already in use; nothing was written, and a new code should be drawn.</summary>
    CodeTaken,

    /// <summary>The same signed request was already accepted; nothing was written.</summary>
    Replayed,

    /// <summary>Too many players new to the server came from this address, or from all addresses, lately; nothing was written.</summary>
    TooManyNewPlayers,

    /// <summary>The submitted total is beyond what play can have earned since the server first saw the player; nothing was written.</summary>
    Implausible,

    /// <summary>The database reached its size cap: no new players and no backups; nothing was written.</summary>
    Full,

    /// <summary>The database could not commit, or the server is stopping; nothing was written.</summary>
    Unavailable,
}
