namespace BlockQuorvel.Presentation;

/// <summary>The ad service the application creates: start-up (including the user's consent) and its rewarded videos.</summary>
public interface IAdsService
{
    /// <summary>Starts the service; called once at start-up, on the main thread.</summary>
    void Initialize();

    /// <summary>The service's rewarded videos.</summary>
    IRewardedAdService Rewarded { get; }
}
