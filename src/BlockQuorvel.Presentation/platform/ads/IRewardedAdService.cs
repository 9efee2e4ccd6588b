namespace BlockQuorvel.Presentation;

/// <summary>
/// Rewarded videos. Callers check <see cref="IsReady"/> first; anything but a granted reward counts as no
/// reward, so the game never depends on an ad being there.
/// </summary>
public interface IRewardedAdService
{
    /// <summary>Whether an ad can be shown right now.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Shows an ad. <paramref name="onCompleted"/> runs exactly once, on the main thread: true when the player
    /// earned the reward, false in every other case (no ad, a failure, the ad closed early). Null is allowed.
    /// </summary>
    void Show(Action<bool>? onCompleted);
}
