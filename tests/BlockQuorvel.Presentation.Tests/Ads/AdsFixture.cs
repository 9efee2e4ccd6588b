using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Ads;

/// <summary>A headless host with the SDK-backed service over a <see cref="FakeAdSdk"/>, and the showings' outcomes.</summary>
internal sealed class AdsFixture : IDisposable
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public AdsFixture(bool consentGiven = true)
    {
        Host = GameHost.CreateHeadless(540, 960);
        Sdk.FakeConsent.CanRequestAds = consentGiven;
        Service = new SdkAdsService(Sdk, new AdUnitIds { AndroidRewarded = "unit-r" }, Host);
    }

    public GameHost Host { get; }

    public FakeAdSdk Sdk { get; } = new();

    public SdkAdsService Service { get; }

    /// <summary>Every outcome reported so far, in order.</summary>
    public List<bool> Outcomes { get; } = new();

    /// <summary>Whether every outcome was reported on the main thread.</summary>
    public bool AllOnMainThread { get; private set; } = true;

    /// <summary>Initialises the service and lets the SDK start and deliver one ad.</summary>
    public FakeAd Ready()
    {
        Service.Initialize();
        Host.Step();
        Sdk.CompleteInitialize();
        Host.Step();
        var ad = Sdk.DeliverAd();
        Host.Step();
        Assert.True(Service.IsReady);
        return ad;
    }

    public void Show() => Service.Show(Record);

    public void Record(bool rewarded)
    {
        AllOnMainThread &= Environment.CurrentManagedThreadId == _mainThread;
        Outcomes.Add(rewarded);
    }

    public void Dispose() => Host.Dispose();
}
