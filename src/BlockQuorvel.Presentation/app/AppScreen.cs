using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The base of every full-screen page. A screen is created once by the application root on its own child of
/// the canvas content, built once by <see cref="Initialize"/> (which leaves it hidden), and shown and hidden by
/// the root; exactly one screen is shown at a time. A screen never navigates itself: it raises its
/// "…Requested" callbacks and the root decides. <see cref="OnBack"/> is the one place that says what the back
/// key (Esc, the mouse's back button) means on the screen.
/// </summary>
public abstract class AppScreen : Component
{
    /// <summary>The shared services; set by <see cref="Initialize"/>.</summary>
    public AppServices Services { get; private set; } = null!;

    /// <summary>The screen's own full-size rectangle.</summary>
    public Node Root => Node;

    /// <summary>Whether the screen is shown (its node is active).</summary>
    public bool IsShown => Node is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>Stores the services, stretches the screen over its parent, builds it, then hides it.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="services"/> is null.</exception>
    public void Initialize(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        Root.Stretch();
        Build();
        Root.SetActive(false);
    }

    /// <summary>Activates the screen, then calls <see cref="OnShown"/>.</summary>
    public void Show()
    {
        Root.SetActive(true);
        OnShown();
    }

    /// <summary>Calls <see cref="OnHidden"/>, then deactivates the screen (its routines stop).</summary>
    public void Hide()
    {
        OnHidden();
        Root.SetActive(false);
    }

    /// <summary>
    /// What the back key does on this screen when no window is open. The root calls it; the default does nothing
    /// (as on the main menu). A screen with a way back raises the same callback as its back or home button.
    /// </summary>
    public virtual void OnBack()
    {
    }

    /// <summary>Builds the screen's nodes once.</summary>
    protected virtual void Build()
    {
    }

    /// <summary>Runs each time the screen is shown, after it became active.</summary>
    protected virtual void OnShown()
    {
    }

    /// <summary>Runs each time the screen is hidden, before it becomes inactive.</summary>
    protected virtual void OnHidden()
    {
    }
}
