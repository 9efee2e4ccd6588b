using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The base of every modal window: a full-screen dimmer (a click on it closes a closable window), a centred
/// panel that swallows clicks, a title, a close button and the "Body" where a window puts its content.
/// A window is closed (inactive) after <see cref="BuildFrame"/>; <see cref="Open"/> fades it in and pops the
/// panel up on real time, and <see cref="Close"/> fades it out and raises <see cref="Closed"/> exactly once
/// per animated close. A window that is open catches every back press: by default it closes, when closable.
/// </summary>
public class PopupWindow : Component, IBackHandler
{
    /// <summary>Seconds the group takes to fade in.</summary>
    public const float FadeInSeconds = 0.18f;

    /// <summary>Seconds the panel takes to pop in.</summary>
    public const float PopInSeconds = 0.36f;

    /// <summary>Seconds the close animation takes.</summary>
    public const float CloseSeconds = 0.16f;

    /// <summary>The dimmer's colour.</summary>
    public static readonly Color32 DimmerColor = Color32.FromFloats(0.05f, 0.02f, 0.14f, 0.84f);

    private static readonly Color32 BandColor = new(69, 47, 176, 255);

    /// <summary>The colour of a window's title band (the result panels wear it too).</summary>
    public static Color32 TitleBandColor => BandColor;
    private static readonly Color32 RibbonOutline = Color32.FromFloats(0.16f, 0.05f, 0.35f, 0.9f);

    private GroupOpacity? _group;
    private Node? _fit;
    private Routine? _openRoutine;
    private Routine? _closeRoutine;
    private Routine? _fadeRoutine;

    /// <summary>Raised when an animated close has ended (not by <see cref="CloseImmediate"/>).</summary>
    public event Action? Closed;

    /// <summary>The panel (the card's outer rectangle).</summary>
    public Node PanelRect { get; private set; } = null!;

    /// <summary>Where a window places its content.</summary>
    public Node Body { get; private set; } = null!;

    /// <summary>The title text.</summary>
    public Label Title { get; private set; } = null!;

    /// <summary>The palette the window was built with.</summary>
    public ThemePalette Palette { get; private set; } = null!;

    /// <summary>The rectangle scaled by <see cref="FitToScreen"/> (parent of the panel).</summary>
    public Node FitRect => _fit!;

    /// <summary>The window's group opacity controller.</summary>
    public GroupOpacity Group => _group!;

    /// <summary>The close button, or null for a window that is not closable.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>Whether the dimmer, the close button and the back action close the window.</summary>
    public bool Closable { get; private set; }

    /// <summary>Whether the window art framed the panel.</summary>
    public bool HasWindowArt { get; private set; }

    /// <summary>Whether the window's object is active (from <see cref="Open"/> until its close has ended).</summary>
    public bool IsOpen => Node is not null && !Node.IsDestroyed && Node.ActiveSelf;

    /// <summary>
    /// Seconds a window's own entrances (cards popping or sliding in) wait, when started now, so that they begin
    /// once the window has faded in (its panel then only ends its pop, drawn as it is, without a layer): while it
    /// fades the window is drawn as one unchanging layer that is only faded and stretched, instead of again every
    /// frame around cards that move inside it. 0 once it is open (a tab switched, a claim shown).
    /// </summary>
    protected float EntranceLead => _openRoutine is { IsRunning: true } || _opening ? FadeInSeconds : 0f;

    private bool _opening;

    /// <summary>Whether the close animation is running.</summary>
    public bool IsClosing => _closeRoutine is { IsRunning: true };

    /// <summary>
    /// Builds the frame on this component's rectangle, stretched over its parent (the overlay layer): dimmer,
    /// "Fit" with the "Panel" card of <paramref name="width"/> × <paramref name="height"/>, title, the close
    /// button when <paramref name="closable"/>, and "Body". Leaves the window closed.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/> is null.</exception>
    public void BuildFrame(string? title, float width, float height, ThemePalette palette, bool closable = true)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Palette = palette;
        Closable = closable;
        var node = Node;
        node.Stretch();
        _group = UiAnim.Group(node);

        var dimmer = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        dimmer.Set(null, ImageType.Simple, DimmerColor);
        dimmer.RaycastTarget = true;
        if (closable)
        {
            var dimmerButton = node.AddComponent<Button>();
            dimmerButton.TintTransition = false;
            dimmerButton.Clicked += Close;
        }

        _fit = UiFactory.CreateRect("Fit", node);
        _fit.Stretch();

        bool art = SpriteFactory.SlicedArt("window_panel", 92) is not null;
        float grow = art ? 40f : 0f;
        var card = UiKit.CreateCard(_fit, "Panel", new Vector2(width + grow, height + grow), UiKit.Panel, UiKit.Border, 4f);
        UiKit.PlaceCenter(card.Root, 0, 0, width + grow, height + grow);
        card.Border.RaycastTarget = true;
        var swallow = card.Root.AddComponent<Button>();
        swallow.TintTransition = false;
        HasWindowArt = UiKit.ApplyWindowArt(card, 56f);
        PanelRect = card.Root;

        var ribbon = HasWindowArt ? SpriteFactory.Art("title_ribbon") : null;
        if (ribbon is not null)
        {
            float w = MathF.Min(680f, width + grow - 120f);
            var ribbonImage = UiFactory.CreateImage("TitleRibbon", card.Root, Color32.White, ribbon);
            ribbonImage.Type = ImageType.Simple;
            UiKit.PlaceAnchored(ribbonImage.Node, new Vector2(0.5f, 1f), UiFactory.Center, 0, -30, w, 0.335f * w);
            Title = TextFactory.Create("Title", ribbonImage.Node, title, 50, Color32.White);
            UiKit.PlaceCenter(Title.Node, 0, 0.06f * 0.335f * w, 0.48f * w, 0.5f * 0.335f * w);
            Title.BestFit = true;
            Title.BestFitMinSize = 28;
            Title.BestFitMaxSize = 50;
            Title.SetOutline(RibbonOutline, new Vector2(3, -3));
        }
        else
        {
            var band = UiFactory.CreateImage("TitleBand", card.Content, BandColor, SpriteFactory.RoundedSquare);
            UiKit.PlaceTop(band.Node, 0, -8, width + grow - 40f, 112f);
            Title = TextFactory.Create("Title", band.Node, title, 58, Color32.White);
            Title.Node.StretchInset(closable ? 110f : 24f, 0f, closable ? 110f : 24f, 0f);
            Title.BestFit = true;
            Title.BestFitMinSize = 30;
            Title.BestFitMaxSize = 58;
        }

        if (closable)
        {
            var parent = HasWindowArt ? card.Root : card.Content;
            CloseButton = ButtonFactory.CreateArtOrIconButton("Close", parent, "btn_close", SpriteFactory.Close, Color32.White, Close);
            if (HasWindowArt)
            {
                UiKit.PlaceAnchored(CloseButton.Node, Vector2.One, UiFactory.Center, -28, -28, 96, 96);
            }
            else
            {
                UiKit.PlaceAnchored(CloseButton.Node, Vector2.One, UiFactory.Center, -62, -64, 84, 84);
            }
        }

        float side = HasWindowArt ? 44f : 24f;
        Body = UiFactory.CreateRect("Body", card.Content);
        Body.StretchInset(side, side, side, 132f);

        node.SetActive(false);
    }

    /// <summary>
    /// Opens the window on top of its siblings: calls <see cref="OnOpening"/>, fits it to the screen and plays
    /// the opening animation (again, when already open), then calls <see cref="OnOpened"/>.
    /// </summary>
    public void Open()
    {
        EnsureBuilt();
        StopRoutine(_closeRoutine);
        _closeRoutine = null;
        // Interactable before the buttons wake: they start in their normal colour instead of fading to it
        // from the disabled one the last close left (which drew the opening window anew every frame).
        _group!.Alpha = 0f;
        _group.Interactable = true;
        _group.TintsDisabled = true;
        _group.BlocksClicks = true;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        _opening = true;
        try
        {
            OnOpening();
        }
        finally
        {
            _opening = false;
        }

        FitToScreen();
        StopOpening();
        _openRoutine = StartRoutine(OpenRoutine());
    }

    /// <summary>Fades the window out and then deactivates it and raises <see cref="Closed"/>; nothing when closed or already closing.</summary>
    public void Close()
    {
        if (!IsOpen || IsClosing)
        {
            return;
        }

        StopOpening();
        // Its buttons stop answering now but keep their colour while the window fades out.
        _group!.TintsDisabled = false;
        _group.Interactable = false;
        _group.BlocksClicks = false;
        _closeRoutine = StartRoutine(CloseRoutine());
    }

    /// <summary>Stops every routine of the window and deactivates it at once, without raising <see cref="Closed"/>.</summary>
    public void CloseImmediate()
    {
        if (Node is null || Node.IsDestroyed)
        {
            return;
        }

        StopAllRoutines();
        _openRoutine = null;
        _fadeRoutine = null;
        _closeRoutine = null;
        if (PanelRect is not null)
        {
            PanelRect.Scale = Vector2.One;
        }

        Node.SetActive(false);
    }

    /// <summary>
    /// Scales the "Fit" rectangle so that the panel fits the window with room to spare:
    /// min(1, (height − 40) / (panel height + 100), (width − 24) / panel width).
    /// </summary>
    public void FitToScreen()
    {
        if (_fit is null || PanelRect is null)
        {
            return;
        }

        Vector2 size = Node.Size;
        if (!(size.Y > 1f))
        {
            return;
        }

        Vector2 panel = PanelRect.SizeDelta;
        float scale = FitScale(size, panel);
        var offset = Vector2.Zero;
        if (PanelBand is var (bottom, top))
        {
            scale = MathF.Min(scale, (top - bottom) * size.Y / MathF.Max(1f, panel.Y));
            offset = new Vector2(0f, (((bottom + top) / 2f) - 0.5f) * size.Y);
        }

        _fit.Scale = new Vector2(scale);
        _fit.AnchoredPosition = offset;
    }

    /// <summary>
    /// The part of the window's height (fractions from the bottom) the panel keeps to, shrunk to fit it; null: the
    /// panel is centred in the whole window.
    /// </summary>
    public (float Bottom, float Top)? PanelBand { get; set; }

    /// <summary>The dimmer's colour from now on (<see cref="DimmerColor"/> unless set).</summary>
    public void SetDimmer(Color32 color)
    {
        if (Node.GetComponent<Image>() is { } dimmer)
        {
            dimmer.Color = color;
        }
    }

    /// <summary>The scale of a panel of <paramref name="panel"/> size in a window of <paramref name="window"/> size.</summary>
    public static float FitScale(Vector2 window, Vector2 panel) =>
        MathF.Min(1f, MathF.Min((window.Y - 40f) / (panel.Y + 100f), (window.X - 24f) / MathF.Max(1f, panel.X)));

    /// <summary>
    /// What the back key does while the window is open: a closable window closes. An open window always takes the
    /// key, so the screen under it never sees it; a closed one lets it pass.
    /// </summary>
    public virtual bool HandleBack()
    {
        if (!IsOpen)
        {
            return false;
        }

        if (Closable)
        {
            Close();
        }

        return true;
    }

    /// <summary>
    /// Makes the back key close the window while <paramref name="field"/> has the keyboard too: a focused field
    /// takes that key for itself (it only loses the focus), so one press would otherwise seem to do nothing.
    /// </summary>
    protected void BackClosesFrom(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.EditEnded += _ =>
        {
            if (IsOpen && (Host.Input.WasPressed(Key.Escape) || Host.Input.WasPressed(Key.Back)))
            {
                HandleBack();
            }
        };
    }

    /// <summary>Called by <see cref="Open"/> before the window is fitted and animated.</summary>
    protected virtual void OnOpening()
    {
    }

    /// <summary>Called when the opening animation has ended.</summary>
    protected virtual void OnOpened()
    {
    }

    private void EnsureBuilt()
    {
        if (_group is null)
        {
            throw new InvalidOperationException("Pencere açılmadan önce çerçevesi kurulmalı.");
        }
    }

    private void StopOpening()
    {
        StopRoutine(_openRoutine);
        StopRoutine(_fadeRoutine);
        _openRoutine = null;
        _fadeRoutine = null;
    }

    private IEnumerator OpenRoutine()
    {
        _fadeRoutine = StartRoutine(UiAnim.Fade(_group, 0f, 1f, FadeInSeconds));
        yield return UiAnim.PopIn(PanelRect, 0f, PopInSeconds, 0.82f);
        _openRoutine = null;
        OnOpened();
    }

    private IEnumerator CloseRoutine()
    {
        float start = _group!.Alpha;
        float elapsed = 0f;
        while (elapsed < CloseSeconds)
        {
            yield return null;
            elapsed += Host.Time.RealDelta;
            float t = Math.Clamp(elapsed / CloseSeconds, 0f, 1f);
            _group.Alpha = start * (1f - t);
            PanelRect.Scale = new Vector2(1f - 0.08f * t);
        }

        _closeRoutine = null;
        PanelRect.Scale = Vector2.One;
        Node.SetActive(false);
        Closed?.Invoke();
    }
}
