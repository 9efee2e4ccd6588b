namespace BlockQuorvel.Server.Storage;

/// <summary>A store or a shared service that cannot be reached just now; the request is answered with 503 and nothing is written.</summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
