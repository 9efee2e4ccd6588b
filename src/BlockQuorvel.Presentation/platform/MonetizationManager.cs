namespace BlockQuorvel.Presentation;

/// <summary>
/// The application's ad layer over one ads service: <see cref="Initialize"/> once at start-up, the rewarded
/// interface, and the privacy options when the service offers them.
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

    /// <summary>The rewarded videos.</summary>
    public IRewardedAdService Rewarded => _ads.Rewarded;

    /// <summary>The service's privacy options, or null when it offers none.</summary>
    public IAdPrivacy? AdPrivacy => _ads as IAdPrivacy;

    /// <summary>Starts the service (once; later calls do nothing).</summary>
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
