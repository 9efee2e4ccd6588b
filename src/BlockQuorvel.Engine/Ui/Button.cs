namespace BlockQuorvel.Engine;

/// <summary>
/// A clickable control. A click (press and release over it without a drag) raises <see cref="Clicked"/> while
/// it is interactable (its own flag and every enclosing <see cref="GroupOpacity"/>). With the colour-tint
/// transition its target graphic is multiplied by the colour of its state (normal, highlighted under the
/// mouse, pressed, disabled), fading over <see cref="FadeDuration"/> seconds of real time.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Color32 _fadeFrom = Color32.White;
    private Color32 _fadeTo = Color32.White;
    private float _fadeElapsed;
    private bool _hasTint;
    private long _stateVersion = -1;
    private (bool, Color32, Color32, Color32, Color32) _state;
    private Graphic? _stateTarget;

    /// <summary>Raised on every click while interactable.</summary>
    public event Action? Clicked;

    /// <summary>Whether the button responds.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the button responds considering the enclosing groups too.</summary>
    public bool IsInteractable => Interactable && GroupOpacity.AllowsInteraction(Node);

    /// <summary>The graphic tinted by the transition (defaults to the node's own graphic).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the colour-tint transition is used (false: no press feedback).</summary>
    public bool TintTransition { get; set; } = true;

    /// <summary>Tint when idle.</summary>
    public Color32 NormalColor { get; set; } = Color32.White;

    /// <summary>Tint while the mouse is over the button.</summary>
    public Color32 HighlightedColor { get; set; } = new(245, 245, 245, 255);

    /// <summary>Tint while pressed.</summary>
    public Color32 PressedColor { get; set; } = new(200, 200, 200, 255);

    /// <summary>Tint while not interactable.</summary>
    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>Seconds (real time) a tint change takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>Whether a pointer is down on the button right now.</summary>
    public bool IsPressed => Host.Pointers.IsPressedOn(Node);

    /// <summary>Raises <see cref="Clicked"/> as a click would (when interactable). For code and tests.</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            Clicked?.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Graphic? target = TargetGraphic ?? Node.Graphic;
        Color32 tint = StateColor();
        _fadeFrom = _fadeTo = tint;
        _fadeElapsed = FadeDuration;
        if (target is not null && TintTransition)
        {
            target.TransitionTint = tint;
            _hasTint = true;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Graphic? target = TargetGraphic ?? Node.Graphic;
        if (target is not null && _hasTint)
        {
            target.TransitionTint = Color32.White;
            _hasTint = false;
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        Graphic? target = TargetGraphic ?? Node.Graphic;
        if (target is null || !TintTransition)
        {
            return;
        }

        // Idle (nothing it depends on changed and the fade is done): no walk up the tree. A long list of
        // buttons then costs next to nothing per frame.
        long version = Host.InteractionVersion;
        var state = (Interactable, NormalColor, HighlightedColor, PressedColor, DisabledColor);
        if (version == _stateVersion && state == _state && target == _stateTarget && _fadeElapsed >= FadeDuration && target.TransitionTint == _fadeTo)
        {
            return;
        }

        _stateVersion = version;
        _state = state;
        _stateTarget = target;
        Color32 wanted = StateColor();
        if (wanted != _fadeTo)
        {
            _fadeFrom = target.TransitionTint;
            _fadeTo = wanted;
            _fadeElapsed = 0f;
        }

        _fadeElapsed += Host.Time.RealDelta;
        float t = FadeDuration <= 0f ? 1f : _fadeElapsed / FadeDuration;
        target.TransitionTint = t >= 1f ? _fadeTo : Color32.Lerp(_fadeFrom, _fadeTo, t);
        _hasTint = true;
    }

    private Color32 StateColor()
    {
        if (!IsInteractable)
        {
            return DisabledColor;
        }

        if (IsPressed)
        {
            return PressedColor;
        }

        Node? hovered = Host.Pointers.HoveredNode;
        if (hovered is not null && hovered.IsSelfOrDescendantOf(Node))
        {
            return HighlightedColor;
        }

        return NormalColor;
    }
}
