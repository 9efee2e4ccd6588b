using System.Security.Cryptography;
using BlockQuorvel.Server.Security;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The rules every store applies to a player write, written once. In order: an id bound to another
/// secret is refused, then a total beyond what play can earn since the player was first seen, then a
/// backup whose new code is already in use; then the request's mark is claimed (a replay is refused:
/// each store keeps the marks its own way); then, past the size cap, a new player and every backup
/// are refused; then a new player takes a permit of the new-player limits (the store's to count) and
/// is bound. What passes is committed by the store: in one SQLite transaction per batch, or in one
/// PostgreSQL transaction per group (which claims the marks of the whole group first, so there a
/// replay is refused before the checks of <see cref="Refusal"/>).
/// </summary>
internal static class WriteRules
{
    /// <summary>
    /// The refusal of <paramref name="write"/> by what is stored of its player: <paramref name="boundSecret"/>
    /// (null for an id not bound yet) and <paramref name="boundMs"/> (when it was first bound, if known); null when it goes on.
    /// <paramref name="isLookupTaken"/> is asked only for a backup that passed the checks before it.
    /// </summary>
    public static WriteOutcome? Refusal(PlayerWrite write, byte[]? boundSecret, long? boundMs, Func<byte[], bool> isLookupTaken, bool acceptAnyTotal, long now)
    {
        if (boundSecret is not null && !CryptographicOperations.FixedTimeEquals(boundSecret, write.SecretHash))
        {
            return WriteOutcome.WrongSecret;
        }

        if (write is SubmitWrite submit && !acceptAnyTotal && !PlausibleTotals.Allows(submit.Points, boundMs, now))
        {
            return WriteOutcome.Implausible;
        }

        // Checked before the request is remembered: the same request comes again with a new code.
        if (write is SaveWrite save && isLookupTaken(save.Lookup))
        {
            return WriteOutcome.CodeTaken;
        }

        return null;
    }

    /// <summary>Whether <paramref name="write"/> binds its id: the id is not bound and the write is not a deletion.</summary>
    public static bool Binds(PlayerWrite write, bool bound) => !bound && write.Creates;

    /// <summary>The refusal past the size cap (checked once the mark is claimed): new players and every backup.</summary>
    public static WriteOutcome? SizeRefusal(PlayerWrite write, bool bound, bool full) =>
        full && (Binds(write, bound) || write is SaveWrite) ? WriteOutcome.Full : null;
}
