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
}
