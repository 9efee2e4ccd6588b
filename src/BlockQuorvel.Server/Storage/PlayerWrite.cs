using BlockQuorvel.Server.Security;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Storage;

/// <summary>A write waiting for a store's writer, answered once it committed or was refused.</summary>
internal abstract class StoreWrite
{
    public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>
/// One signed write of a player, the same for every store: a score (<see cref="SubmitWrite"/>), a
/// backup (<see cref="SaveWrite"/>) or a deletion (<see cref="DeleteWrite"/>). <see cref="WriteRules"/>
/// decides which are refused; each store commits the rest its own way.
/// </summary>
internal abstract class PlayerWrite(UInt128 id, byte[] secretHash, string address, ReplayMark mark) : StoreWrite
{
    public UInt128 Id { get; } = id;

    public string IdText { get; } = PlayerInput.TokenText(id);

    public byte[] SecretHash { get; } = secretHash;

    /// <summary>The client address a new player is counted against.</summary>
    public string Address { get; } = address;

    public ReplayMark Mark { get; } = mark;

    /// <summary>The Redis key of the request's mark (distributed store).</summary>
    public RedisKey MarkKey => DistributedStore.MarkKeyOf(Mark);

    /// <summary>Whether the write binds an id that is not bound yet (a deletion does not).</summary>
    public virtual bool Creates => true;
}

internal sealed class SubmitWrite(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string name, long points, string frame)
    : PlayerWrite(id, secretHash, address, mark)
{
    public string Name { get; } = name;

    public long Points { get; } = points;

    public string Frame { get; } = frame;
}

internal sealed class SaveWrite(UInt128 id, byte[] secretHash, string address, ReplayMark mark, byte[] lookup, byte[] sealedData)
    : PlayerWrite(id, secretHash, address, mark)
{
    public byte[] Lookup { get; } = lookup;

    public byte[] Sealed { get; } = sealedData;
}

internal sealed class DeleteWrite(UInt128 id, byte[] secretHash, string address, ReplayMark mark) : PlayerWrite(id, secretHash, address, mark)
{
    public override bool Creates => false;
}
