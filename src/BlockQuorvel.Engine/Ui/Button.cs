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
    private bool _interactable = true;
    private Graphic? _target;
    private bool _tintTransition = true;
    private Color32 _normal = Color32.White;
    private Color32 _highlighted = new(245, 245, 245, 255);
    private Color32 _pressed = new(200, 200, 200, 255);
    private Color32 _disabled = new(200, 200, 200, 128);
    private float _fadeDuration = 0.1f;

    // A change of the button's own settings wakes it (it may be asleep while idle).
    private void Set<T>(ref T field, T value)
    {
        field = value;
        if (Node is not null)
        {
            Host.Wake(this);
        }
    }

    /// <summary>Raised on every click while interactable.</summary>
    public event Action? Clicked;

    /// <summary>Whether the button responds.</summary>
    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }

    /// <summary>Whether the button responds considering the enclosing groups too.</summary>
    public bool IsInteractable => Interactable && GroupOpacity.AllowsInteraction(Node);

    /// <summary>The graphic tinted by the transition (defaults to the node's own graphic).</summary>
    public Graphic? TargetGraphic { get => _target; set => Set(ref _target, value); }

    /// <summary>Whether the colour-tint transition is used (false: no press feedback).</summary>
    public bool TintTransition { get => _tintTransition; set => Set(ref _tintTransition, value); }

    /// <summary>Tint when idle.</summary>
    public Color32 NormalColor { get => _normal; set => Set(ref _normal, value); }

    /// <summary>Tint while the mouse is over the button.</summary>
    public Color32 HighlightedColor { get => _highlighted; set => Set(ref _highlighted, value); }

    /// <summary>Tint while pressed.</summary>
    public Color32 PressedColor { get => _pressed; set => Set(ref _pressed, value); }

    /// <summary>Tint while not interactable.</summary>
    public Color32 DisabledColor { get => _disabled; set => Set(ref _disabled, value); }

    /// <summary>Seconds (real time) a tint change takes.</summary>
    public float FadeDuration { get => _fadeDuration; set => Set(ref _fadeDuration, value); }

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
        Host.Wake(this);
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

        // Idle (nothing it depends on changed and the fade is done): it sleeps until the pointer, the hover, a
        // parent or a group changes, or one of its settings. A long list of buttons then costs nothing per frame.
        long version = Host.InteractionVersion;
        var state = (Interactable, NormalColor, HighlightedColor, PressedColor, DisabledColor);
        if (version == _stateVersion && state == _state && target == _stateTarget && _fadeElapsed >= FadeDuration && target.TransitionTint == _fadeTo)
        {
            Host.Sleep(this);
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
            // Kept from answering by a group that does not show it (a closing window): the colour stays as it was.
            return Interactable && !GroupOpacity.ShowsBlocked(Node) ? _fadeTo : DisabledColor;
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
