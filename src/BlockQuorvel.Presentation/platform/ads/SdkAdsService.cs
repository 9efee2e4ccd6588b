using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Rewarded videos over an ads SDK and its consent module. Guarantees: every <see cref="Show"/> calls its
/// callback exactly once, on the main thread, with true only when the SDK granted the reward before the ad
/// closed; no SDK failure reaches the player (a failed load leaves <see cref="IsReady"/> false, a failed show
/// or an SDK exception completes with false, and the watchdog completes a showing whose closed event was
/// lost); the SDK is started at most once per run and only when the consent module allows ads. SDK
/// callbacks may come on any thread: they only set a flag or post to the <see cref="AdEventPump"/>, and
/// everything else runs on the main thread. One ad is held at a time; a showing takes it away, and the next
/// one is requested when the showing finishes.
/// </summary>
public sealed class SdkAdsService : IAdsService, IRewardedAdService, IAdPrivacy
{
    private readonly IAdSdk _sdk;
    private readonly GameHost _host;
    private IRewardedAd? _ad;
    private bool _consentRequested;
    private bool _startRequested;
    private volatile bool _initialized;

    /// <summary>Creates the service; nothing is asked of the SDK before <see cref="Initialize"/>.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public SdkAdsService(IAdSdk sdk, AdUnitIds unitIds, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(unitIds);
        ArgumentNullException.ThrowIfNull(host);
        _sdk = sdk;
        UnitIds = unitIds;
        _host = host;
    }

    /// <summary>The SDK underneath.</summary>
    public IAdSdk Sdk => _sdk;

    /// <summary>The ad units in use.</summary>
    public AdUnitIds UnitIds { get; }

    /// <summary>Whether the SDK reported that it finished starting.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Whether the SDK has been asked to start.</summary>
    public bool StartRequested => _startRequested;

    /// <inheritdoc />
    public IRewardedAdService Rewarded => this;

    /// <inheritdoc />
    public bool IsReady => _ad is { } ad && CanShow(ad);

    /// <inheritdoc />
    public bool PrivacyOptionsRequired
    {
        get
        {
            try
            {
                return _sdk.Consent.PrivacyOptionsRequired;
            }
            catch (Exception ex)
            {
                PlatformLog.Error("BlockQuorvel: the ad consent module failed: " + ex.Message);
                return false;
            }
        }
    }

    private AdEventPump Pump => AdEventPump.Ensure(_host);

    /// <summary>
    /// Starts the consent check and, when ads may be requested, the SDK. Called again after the application's
    /// state restarted, it only puts the event pump back in place.
    /// </summary>
    public void Initialize()
    {
        var pump = Pump;
        if (_consentRequested)
        {
            return;
        }

        _consentRequested = true;
        try
        {
            // A consent given in an earlier run lets the SDK start before the consent information is refreshed.
            if (_sdk.Consent.CanRequestAds)
            {
                StartSdk();
            }

            _sdk.Consent.RequestConsentInfoUpdate(ConsentRequest.Default, error => pump.Post(() => OnConsentUpdated(error)));
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: the ad consent check failed: " + ex.Message);
        }
    }

    /// <inheritdoc />
    public void ShowPrivacyOptions()
    {
        try
        {
            _sdk.Consent.ShowPrivacyOptionsForm(static _ => { });
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: the ad privacy options could not be shown: " + ex.Message);
        }
    }

    /// <inheritdoc />
    public void Show(Action<bool>? onCompleted)
    {
        if (_ad is not { } ad || !CanShow(ad))
        {
            onCompleted?.Invoke(false);
            return;
        }

        _ad = null;
        var pump = Pump;
        var showing = new Showing(ad, onCompleted);
        ad.Opened += () => showing.Opened = true;
        ad.Closed += () =>
        {
            // The reward counts only when it came before the ad closed.
            bool earned = showing.Earned;
            pump.Post(() => Finish(showing, earned));
        };
        ad.FailedToShow += _ => pump.Post(() => Finish(showing, false));
        pump.Watch(() => showing.Finished, () => showing.Opened, () => Finish(showing, showing.Earned));
        try
        {
            ad.Show(_ => showing.Earned = true);
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: the rewarded ad could not be shown: " + ex.Message);
            Finish(showing, false);
        }
    }

    private static bool CanShow(IRewardedAd ad)
    {
        try
        {
            return ad.CanShow();
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: the rewarded ad failed: " + ex.Message);
            return false;
        }
    }

    private void OnConsentUpdated(AdError? error)
    {
        if (error is not null)
        {
            PlatformLog.Warning("BlockQuorvel: the ad consent information could not be updated: " + error.Message);
            return;
        }

        var pump = Pump;
        _sdk.Consent.LoadAndShowConsentFormIfRequired(_ => pump.Post(() =>
        {
            // Whatever the form's outcome: the SDK starts only when ads may now be requested.
            if (_sdk.Consent.CanRequestAds)
            {
                StartSdk();
            }
        }));
    }

    private void StartSdk()
    {
        if (_startRequested)
        {
            return;
        }

        _startRequested = true;
        var pump = Pump;
        _sdk.Initialize(() => pump.Post(() =>
        {
            _initialized = true;
            LoadRewarded();
        }));
    }

    private void LoadRewarded()
    {
        var pump = Pump;
        _sdk.LoadRewarded(UnitIds.Rewarded, AdRequest.Default, (ad, error) => pump.Post(() => OnLoaded(ad, error)));
    }

    private void OnLoaded(IRewardedAd? ad, AdError? error)
    {
        if (error is not null || ad is null)
        {
            if (error is not null)
            {
                PlatformLog.Info("BlockQuorvel: no rewarded ad: " + error.Message);
            }

            ad?.Destroy();
            return;
        }

        if (_ad is not null)
        {
            // Only one ad is held; a second answer is released.
            ad.Destroy();
            return;
        }

        _ad = ad;
    }

    private void Finish(Showing showing, bool rewarded)
    {
        if (showing.Finished)
        {
            return;
        }

        showing.Finished = true;
        try
        {
            showing.Ad.Destroy();
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: the shown ad could not be released: " + ex.Message);
        }

        try
        {
            LoadRewarded();
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: the next rewarded ad could not be requested: " + ex.Message);
        }

        showing.OnCompleted?.Invoke(rewarded);
    }

    /// <summary>One showing of an ad: the flags the SDK's callbacks set and the main thread reads.</summary>
    private sealed class Showing(IRewardedAd ad, Action<bool>? onCompleted)
    {
        private volatile bool _opened;
        private volatile bool _earned;

        public IRewardedAd Ad { get; } = ad;

        public Action<bool>? OnCompleted { get; } = onCompleted;

        public bool Opened
        {
            get => _opened;
            set => _opened = value;
        }

        public bool Earned
        {
            get => _earned;
            set => _earned = value;
        }

        public bool Finished { get; set; }
    }
}
