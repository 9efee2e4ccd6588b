namespace BlockQuorvel.Presentation;

/// <summary>The ad-privacy options a settings window may offer.</summary>
public interface IAdPrivacy
{
    /// <summary>Whether the player must be offered a way to review their ad-privacy choices.</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Shows the privacy-options form.</summary>
    void ShowPrivacyOptions();
}
