namespace BlockQuorvel.Presentation;

/// <summary>The ad-privacy choices the settings window offers when they are required.</summary>
public interface IAdPrivacy
{
    /// <summary>Whether the player must be offered a way to review their ad-privacy choices.</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Shows the privacy-options form; its outcome is not reported.</summary>
    void ShowPrivacyOptions();
}
