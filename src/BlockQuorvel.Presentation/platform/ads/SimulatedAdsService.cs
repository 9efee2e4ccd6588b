namespace BlockQuorvel.Presentation;

/// <summary>An ad service for tests whose readiness and outcome are set by hand; it counts its showings.</summary>
public sealed class SimulatedAdsService : IAdsService, IRewardedAdService
{
    /// <summary>Whether an ad is ready (default true).</summary>
    public bool RewardedReady { get; set; } = true;

    /// <summary>Whether a showing grants the reward (default true).</summary>
    public bool GrantReward { get; set; } = true;

    /// <summary>How many ads were shown.</summary>
    public int RewardedShown { get; set; }

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public bool Initialized { get; set; }

    /// <inheritdoc />
    public IRewardedAdService Rewarded => this;

    /// <inheritdoc />
    public bool IsReady => RewardedReady;

    /// <inheritdoc />
    public void Initialize() => Initialized = true;

    /// <inheritdoc />
    public void Show(Action<bool>? onCompleted)
    {
        if (!RewardedReady)
        {
            onCompleted?.Invoke(false);
            return;
        }

        RewardedShown++;
        onCompleted?.Invoke(GrantReward);
    }
}
