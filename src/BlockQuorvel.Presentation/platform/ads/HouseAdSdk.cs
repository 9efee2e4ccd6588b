using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The game's own ad layer for the desktop, where no ads SDK exists. Its one kind of rewarded ad is a
/// full-screen card of the game itself (<see cref="HouseAdCard"/>) with a five-second countdown: closing it
/// after the countdown earns the reward, closing it earlier does not. Like an SDK it raises its callbacks
/// and events on a thread of its own, never on the main thread. Without fill every load fails, so no ad is
/// ever available.
/// </summary>
public sealed class HouseAdSdk : IAdSdk
{
    /// <summary>Error code of a load that found no ad.</summary>
    public const int NoFillCode = 3;

    private readonly GameHost _host;

    /// <summary>Creates the layer for the window of <paramref name="host"/>.</summary>
    /// <param name="host">The host whose window shows the cards.</param>
    /// <param name="fill">False makes every load fail with no fill.</param>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public HouseAdSdk(GameHost host, bool fill = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        Fill = fill;
    }

    /// <summary>Whether loads find an ad.</summary>
    public bool Fill { get; }

    /// <inheritdoc />
    public IAdConsent Consent { get; } = new HouseAdConsent();

    /// <inheritdoc />
    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        AdSdkThread.Raise(onInitialized);
    }

    /// <inheritdoc />
    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!Fill || string.IsNullOrWhiteSpace(unitId))
        {
            AdSdkThread.Raise(() => onLoaded(null, new AdError(NoFillCode, "no fill")));
            return;
        }

        var ad = new HouseRewardedAd(_host);
        AdSdkThread.Raise(() => onLoaded(ad, null));
    }
}
