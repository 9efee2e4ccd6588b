namespace BlockQuorvel.Presentation;

/// <summary>
/// The application's ad layer over one ad service: it starts the service once and hands out its rewarded
/// videos and, when the service offers them, its ad-privacy choices.
/// </summary>
public sealed class MonetizationManager
{
    private readonly IAdsService _ads;
    private bool _initialized;

    /// <summary>Creates the layer over <paramref name="ads"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="ads"/> is null.</exception>
    public MonetizationManager(IAdsService ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        _ads = ads;
    }

    /// <summary>The service's rewarded videos.</summary>
    public IRewardedAdService Rewarded => _ads.Rewarded;

    /// <summary>The service's ad-privacy choices, or null when it offers none.</summary>
    public IAdPrivacy? AdPrivacy => _ads as IAdPrivacy;

    /// <summary>The ad service underneath.</summary>
    public IAdsService Service => _ads;

    /// <summary>Whether the settings window should offer the ad-privacy entry.</summary>
    public bool ShowsPrivacyEntry => AdPrivacy is { PrivacyOptionsRequired: true };

    /// <summary>Starts the service; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        _ads.Initialize();
    }
}
