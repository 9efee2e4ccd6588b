namespace BlockQuorvel.Engine;

/// <summary>
/// Marks an area that uses the arrow keys and the gamepad's directions itself (a board to aim on). While it is
/// active and not covered by something above it (a window's dimmer), directions go to it and do not move the
/// focus; Tab still does.
/// </summary>
public sealed class OwnsDirections : Component
{
    /// <inheritdoc />
    protected internal override void OnEnable() => Host.Focus.AddOwner(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Host.Focus.RemoveOwner(this);
}
