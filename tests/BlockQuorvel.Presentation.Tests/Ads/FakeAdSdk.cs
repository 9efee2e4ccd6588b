/*
 * Stands in for the ads SDK, recording what the service asks for and leaving the test to decide
 * when and how it is answered. Initialize and LoadRewarded only store their callbacks;
 * CompleteInitialize, DeliverAd and FailLoad run them later. A FakeAd likewise keeps the reward
 * callback from Show until the test calls Reward, Close or Fail. FakeConsent differs in that it
 * answers inside the request, so its flags must be set beforehand.
 */
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Ads;

/// <summary>
/// An ads SDK under the test's control. Every callback and event it delivers runs on a fresh background
/// thread, which the test waits for, so the service meets them the way it meets a real SDK's.
/// </summary>
internal sealed class FakeAdSdk : IAdSdk
{
    private Action? _pendingInit;

    public FakeConsent FakeConsent { get; } = new();

    public IAdConsent Consent => FakeConsent;

    public int InitializeCalls { get; private set; }

    public List<(string UnitId, Action<IRewardedAd?, AdError?> Done)> Loads { get; } = new();

    public static void OnBackground(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        // An exception left uncaught on a thread would end the whole test process. It is carried
        // over and rethrown on the calling thread instead, where the test that caused it fails.
        if (failure is not null)
        {
            throw new InvalidOperationException("a background callback failed", failure);
        }
    }

    public void Initialize(Action onInitialized)
    {
        InitializeCalls++;
        _pendingInit = onInitialized;
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Loads.Add((unitId, onLoaded));

    public void CompleteInitialize() => OnBackground(_pendingInit ?? throw new InvalidOperationException("not started"));

    public FakeAd DeliverAd()
    {
        // Answers the newest load and leaves it in the list, so a second call answers the same
        // request again with another ad. At least one load must have been requested, or the index
        // fails.
        var ad = new FakeAd();
        var done = Loads[^1].Done;
        OnBackground(() => done(ad, null));
        return ad;
    }

    public void FailLoad()
    {
        var done = Loads[^1].Done;
        OnBackground(() => done(null, new AdError(3, "no fill")));
    }
}

internal sealed class FakeConsent : IAdConsent
{
    public bool CanRequestAds { get; set; }

    public bool PrivacyOptionsRequired { get; set; }

    public bool UpdateFails { get; set; }

    public bool FormRequired { get; set; }

    public bool AcceptForm { get; set; }

    public int PrivacyFormsShown { get; private set; }

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<AdError?> onUpdated) =>
        FakeAdSdk.OnBackground(() => onUpdated(UpdateFails ? new AdError(7, "offline") : null));

    public void LoadAndShowConsentFormIfRequired(Action<AdError?> onDismissed)
    {
        // The form's answer replaces the consent given before, so declining also withdraws an
        // earlier one. It is set before the callback runs, so the service already sees the new
        // state there.
        if (FormRequired)
        {
            CanRequestAds = AcceptForm;
        }

        FakeAdSdk.OnBackground(() => onDismissed(null));
    }

    public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed)
    {
        PrivacyFormsShown++;
        FakeAdSdk.OnBackground(() => onDismissed(null));
    }
}

internal sealed class FakeAd : IRewardedAd
{
    private Action<AdReward>? _onReward;

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdError>? FailedToShow;

    public bool Showable { get; set; } = true;

    public bool ThrowOnShow { get; set; }

    public int ShowCalls { get; private set; }

    public bool Destroyed { get; private set; }

    public bool CanShow() => Showable && !Destroyed;

    public void Show(Action<AdReward> onReward)
    {
        // Counted before the possible throw, so a refused showing counts as well.
        ShowCalls++;
        if (ThrowOnShow)
        {
            throw new InvalidOperationException("the SDK refused");
        }

        _onReward = onReward;
    }

    public void Destroy() => Destroyed = true;

    public void Open() => FakeAdSdk.OnBackground(() => Opened?.Invoke());

    /// <summary>
    /// Needs an earlier Show that did not throw, since only that sets the callback. Destroy does
    /// not silence the ad: its events can still be raised, which is how tests send late ones.
    /// </summary>
    public void Reward() => FakeAdSdk.OnBackground(() => _onReward!(new AdReward("coins", 1)));

    public void Close() => FakeAdSdk.OnBackground(() => Closed?.Invoke());

    public void Fail() => FakeAdSdk.OnBackground(() => FailedToShow?.Invoke(new AdError(1, "could not show")));
}
