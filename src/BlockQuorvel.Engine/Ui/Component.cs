namespace BlockQuorvel.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/> with <see cref="Node.AddComponent{T}"/>. Override the lifecycle
/// methods you need; <see cref="Update"/> is called once per frame while the component is enabled and its node
/// is active in the hierarchy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The host (frame loop, time, screen, input, audio, resources).</summary>
    public GameHost Host => Node.Host;

    /// <summary>Whether the component takes part (updates, events, drawing for graphics).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Node?.InvalidateBounds();
            if (Node is not null && Node.ActiveInHierarchy && !Node.IsDestroyed)
            {
                if (value)
                {
                    OnEnable();
                }
                else
                {
                    OnDisable();
                }
            }
        }
    }

    /// <summary>Whether the component is enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Node is not null && Node.ActiveInHierarchy && !Node.IsDestroyed;

    internal bool Started { get; set; }

    /// <summary>Out of the per-frame updates until woken (see <see cref="GameHost.Sleep"/>).</summary>
    internal bool Sleeping { get; set; }

    /// <summary>Called once right after the component is attached.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called when the component becomes enabled and active (also right after <see cref="Awake"/>).</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called when the component stops being enabled and active (disabled, node deactivated, destroyed).</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the node is destroyed (after <see cref="OnDisable"/>).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called once before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called once per frame while active and enabled, after input has been dispatched.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called when the application is paused (true) or resumed (false); on the desktop, minimised.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called when the application gains (true) or loses (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>Starts a routine owned by this component's node (see <see cref="Node.StartRoutine"/>).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Node.StartRoutine(routine);

    /// <summary>Stops one routine (nothing for null or an ended routine).</summary>
    public void StopRoutine(Routine? routine) => Node.StopRoutine(routine);

    /// <summary>Stops every routine of this component's node.</summary>
    public void StopAllRoutines() => Node.StopAllRoutines();
}
