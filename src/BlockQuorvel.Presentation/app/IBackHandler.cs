namespace BlockQuorvel.Presentation;

/// <summary>
/// A window or overlay on the overlay layer that takes the back key (Esc, the mouse's back button) while it is
/// open. The root asks the topmost active ones first; the first that returns true has handled it.
/// </summary>
public interface IBackHandler
{
    /// <summary>Handles the back key (as a rule by closing); false when it does not apply now.</summary>
    bool HandleBack();
}
