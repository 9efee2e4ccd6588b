using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>What the play views need from the application: the store, the wallet, the meta-game and the rewarded videos.</summary>
public sealed class PlayServices
{
    public PlayServices(ProgressRepository progress, ProgressionService progression, PlayAds? ads = null)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(progression);
        Progress = progress;
        Progression = progression;
        Ads = ads;
    }

    /// <summary>The application's services as the play views use them.</summary>
    public static PlayServices From(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var ads = services.RewardedAds;
        return new PlayServices(services.Progress, services.Progression, new PlayAds(() => ads.IsReady, done => ads.Show(done)));
    }

    public ProgressRepository Progress { get; }

    public ProgressionService Progression { get; }

    public PlayerWallet Wallet => Progression.Wallet;

    /// <summary>The rewarded videos; null when the game has none.</summary>
    public PlayAds? Ads { get; }
}

/// <summary>A rewarded video as the play views use it: whether one is ready, and showing one (the callback runs once).</summary>
public sealed class PlayAds(Func<bool> isReady, Action<Action<bool>> show)
{
    public bool IsReady => isReady();

    public void Show(Action<bool> onCompleted) => show(onCompleted);
}
