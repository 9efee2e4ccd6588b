namespace BlockQuorvel.Presentation;

/// <summary>A rewarded video: <see cref="Show"/> calls back exactly once, with true only when the reward was earned.</summary>
public interface IRewardedAdService
{
    /// <summary>Whether an ad can be shown right now.</summary>
    bool IsReady { get; }

    /// <summary>Shows an ad; <paramref name="onCompleted"/> (may be null) runs once with whether the reward was earned.</summary>
    void Show(Action<bool>? onCompleted);
}
