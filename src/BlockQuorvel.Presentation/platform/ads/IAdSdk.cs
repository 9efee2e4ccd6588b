namespace BlockQuorvel.Presentation;

/// <summary>
/// What the rewarded-ad service needs of an ads SDK, and nothing more. Every callback and event may arrive
/// on a thread of the SDK's own.
/// </summary>
public interface IAdSdk
{
    /// <summary>The SDK's user-consent module.</summary>
    IAdConsent Consent { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs once it is ready.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Requests a rewarded ad for <paramref name="unitId"/>; <paramref name="onLoaded"/> receives the ad, or null and the error.</summary>
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
}

/// <summary>One loaded rewarded ad. It can be shown once; after <see cref="Destroy"/> it can no longer be shown.</summary>
public interface IRewardedAd
{
    /// <summary>The ad went on screen.</summary>
    event Action? Opened;

    /// <summary>The player closed the ad.</summary>
    event Action? Closed;

    /// <summary>The ad could not be shown.</summary>
    event Action<AdError>? FailedToShow;

    /// <summary>Whether the ad can be shown now.</summary>
    bool CanShow();

    /// <summary>Shows the ad; <paramref name="onReward"/> runs when the player earned the reward.</summary>
    void Show(Action<AdReward> onReward);

    /// <summary>Releases the ad.</summary>
    void Destroy();
}

/// <summary>The SDK's consent module: whether ads may be requested and the forms that ask the player.</summary>
public interface IAdConsent
{
    /// <summary>Whether ads may be requested now (a consent given in this or an earlier run, or none needed).</summary>
    bool CanRequestAds { get; }

    /// <summary>Whether the player must be offered a way to review their choices.</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Refreshes the consent information; <paramref name="onUpdated"/> receives null or the error.</summary>
    void RequestConsentInfoUpdate(ConsentRequest request, Action<AdError?> onUpdated);

    /// <summary>Loads and shows the consent form when one is required; <paramref name="onDismissed"/> runs afterwards (or at once).</summary>
    void LoadAndShowConsentFormIfRequired(Action<AdError?> onDismissed);

    /// <summary>Shows the privacy-options form; <paramref name="onDismissed"/> runs when it is closed.</summary>
    void ShowPrivacyOptionsForm(Action<AdError?> onDismissed);
}

/// <summary>A request for an ad, with the SDK's defaults.</summary>
public sealed record AdRequest
{
    /// <summary>The default request.</summary>
    public static AdRequest Default { get; } = new();
}

/// <summary>A request to refresh the consent information, with the SDK's defaults.</summary>
public sealed record ConsentRequest
{
    /// <summary>The default request.</summary>
    public static ConsentRequest Default { get; } = new();
}

/// <summary>An error reported by the SDK.</summary>
/// <param name="Code">The SDK's error code.</param>
/// <param name="Message">A readable description.</param>
public sealed record AdError(int Code, string Message);

/// <summary>The reward an ad grants, as the SDK describes it.</summary>
/// <param name="Type">The reward's kind.</param>
/// <param name="Amount">How much of it.</param>
public sealed record AdReward(string Type, int Amount);
