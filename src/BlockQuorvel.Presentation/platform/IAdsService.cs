namespace BlockQuorvel.Presentation;

/// <summary>The ad layer the application creates: start-up (with consent) and its rewarded interface.</summary>
public interface IAdsService
{
    /// <summary>Starts the service; called once per start-up.</summary>
    void Initialize();

    /// <summary>The rewarded videos of this service.</summary>
    IRewardedAdService Rewarded { get; }
}
