namespace BlockQuorvel.Presentation;

/// <summary>An ads service that never has an ad: every rewarded video is unavailable and completes with false at once.</summary>
public sealed class NoAdsService : IAdsService, IRewardedAdService
{
    /// <inheritdoc/>
    public IRewardedAdService Rewarded => this;

    /// <inheritdoc/>
    public bool IsReady => false;

    /// <inheritdoc/>
    public void Initialize()
    {
    }

    /// <inheritdoc/>
    public void Show(Action<bool>? onCompleted) => onCompleted?.Invoke(false);
}
