namespace BlockQuorvel.Presentation;

/// <summary>
/// The consent module of the game's own ad layer. The layer collects no personal data, so no consent form
/// is ever required, ads may always be requested and there are no privacy options to review.
/// </summary>
public sealed class HouseAdConsent : IAdConsent
{
    /// <inheritdoc />
    public bool CanRequestAds => true;

    /// <inheritdoc />
    public bool PrivacyOptionsRequired => false;

    /// <inheritdoc />
    public void RequestConsentInfoUpdate(ConsentRequest request, Action<AdError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        AdSdkThread.Raise(() => onUpdated(null));
    }

    /// <inheritdoc />
    public void LoadAndShowConsentFormIfRequired(Action<AdError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        AdSdkThread.Raise(() => onDismissed(null));
    }

    /// <inheritdoc />
    public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        AdSdkThread.Raise(() => onDismissed(new AdError(2, "no privacy options: no personal data is collected")));
    }
}
