namespace BlockQuorvel.Engine;

/// <summary>
/// Controls a whole subtree at once: its opacity (drawn as one layer, so overlapping elements do not show
/// through each other), whether its buttons and fields respond, and whether it catches pointer input at all.
/// Nested groups multiply their alpha; any group that is not interactable or does not block clicks affects
/// everything beneath it.
/// </summary>
public sealed class GroupOpacity : Component
{
    private float _alpha = 1f;

    /// <summary>The group's opacity, clamped to 0..1 (0 draws nothing).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (alpha != _alpha && Node is not null)
            {
                if (alpha <= 0f || _alpha <= 0f)
                {
                    Node.InvalidateBounds(); // a hidden group draws nothing
                }
                else
                {
                    // What encloses the group looks different; the group's own content (and a layer kept of
                    // it) does not.
                    Node.Parent?.InvalidateBounds();
                }
            }

            _alpha = alpha;
        }
    }

    /// <summary>Whether buttons, sliders and fields inside respond to input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (Node is not null)
                {
                    Host.InteractionVersion++;
                }
            }
        }
    }

    private bool _interactable = true;

    /// <summary>
    /// Whether buttons inside turn to their disabled tint while the group is not interactable (the default). A
    /// window on its way out clears it: its buttons stop answering at once but keep their colour while it fades,
    /// so the fading window stays one unchanging picture instead of being drawn anew every frame of the fade.
    /// </summary>
    public bool TintsDisabled
    {
        get => _tintsDisabled;
        set
        {
            if (_tintsDisabled != value)
            {
                _tintsDisabled = value;
                if (Node is not null)
                {
                    Host.InteractionVersion++;
                }
            }
        }
    }

    private bool _tintsDisabled = true;

    /// <summary>Whether graphics inside can be hit by pointer input (false lets input through to what lies beneath).</summary>
    public bool BlocksClicks { get; set; } = true;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Node.Group is not null)
        {
            throw new InvalidOperationException($"'{Node.Name}' düğümünde zaten bir saydamlık grubu var.");
        }

        Node.Group = this;
        Host.GroupList.Add(this);
        Host.InteractionVersion++;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Host.InteractionVersion++;

    /// <inheritdoc />
    protected internal override void OnDisable() => Host.InteractionVersion++;

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Node.Group == this)
        {
            Node.Group = null;
        }

        Host.GroupList.Remove(this);
        Host.InteractionVersion++;
    }

    /// <summary>Whether every enabled group on <paramref name="node"/> and its ancestors lets it interact.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (n.Group is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether a control on <paramref name="node"/> that its groups keep from interacting shows so: false when
    /// every enabled group that blocks it has <see cref="TintsDisabled"/> cleared.
    /// </summary>
    public static bool ShowsBlocked(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (n.Group is { Enabled: true, Interactable: false, TintsDisabled: true })
            {
                return true;
            }
        }

        return false;
    }
}
