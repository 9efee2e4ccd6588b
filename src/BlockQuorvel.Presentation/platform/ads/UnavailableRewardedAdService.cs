namespace BlockQuorvel.Presentation;

/// <summary>A stand-in that never has an ad.</summary>
public sealed class UnavailableRewardedAdService : IRewardedAdService
{
    private UnavailableRewardedAdService()
    {
    }

    /// <summary>The shared instance.</summary>
    public static UnavailableRewardedAdService Instance { get; } = new();

    /// <inheritdoc />
    public bool IsReady => false;

    /// <inheritdoc />
    public void Show(Action<bool>? onCompleted) => onCompleted?.Invoke(false);
}
