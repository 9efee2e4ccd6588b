namespace BlockQuorvel.Presentation;

/// <summary>A stand-in that is always ready and grants the reward at once.</summary>
public sealed class InstantRewardedAdService : IRewardedAdService
{
    /// <inheritdoc />
    public bool IsReady => true;

    /// <inheritdoc />
    public void Show(Action<bool>? onCompleted) => onCompleted?.Invoke(true);
}
