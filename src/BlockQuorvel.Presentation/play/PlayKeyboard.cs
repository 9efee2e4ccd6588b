using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Desktop controls of a play screen: 1, 2, 3 pick a tray piece; the arrow keys move its ghost (or the hammer's
/// and bomb's aim) cell by cell; Enter or Space places it (or strikes); Esc and the right mouse button cancel a
/// drag, the piece gliding back; H, B and S arm the hammer and bomb or shuffle. A gamepad plays the same way:
/// the stick or d-pad moves the ghost (picking the first piece when none is held), A places, the shoulder
/// buttons pick the previous or next piece, X, Y and the right trigger arm the hammer and bomb or shuffle (B
/// arrives as the back key). Everything goes through the playfield and the power-up bar, so keys behave as the
/// mouse does. A key the focus ring took (Enter on a focused button) is left alone.
/// </summary>
public sealed class PlayKeyboard : Component
{
    private PlayfieldView? _playfield;
    private PowerUpBar? _powerUps;
    private long _shownFrame = -1;

    /// <summary>While this says true (a window is open over the screen), keys do nothing here.</summary>
    public Func<bool>? Blocked { get; set; }

    public void Bind(PlayfieldView playfield, PowerUpBar? powerUps)
    {
        ArgumentNullException.ThrowIfNull(playfield);
        _playfield = playfield;
        _powerUps = powerUps;
        if (playfield.Node.GetComponent<OwnsDirections>() is null)
        {
            playfield.Node.AddComponent<OwnsDirections>();
        }
    }

    /// <summary>Esc while something is held or aimed: cancels it and reports true, so the screen does not go back.</summary>
    public bool HandleBack()
    {
        if (_playfield is not null && _playfield.DraggedSlot >= 0)
        {
            _playfield.CancelDrag();
            return true;
        }

        if (_powerUps is not null && _powerUps.IsArmed)
        {
            _powerUps.Cancel();
            return true;
        }

        return _powerUps is not null && _powerUps.CloseConfirm();
    }

    /// <inheritdoc />
    protected override void OnEnable() => _shownFrame = Host.Time.FrameCount;

    protected override void Update()
    {
        // The press that brought the screen up (A on the map's PLAY) is not also a move here.
        var playfield = _playfield;
        if (playfield is null || Host.Time.FrameCount == _shownFrame || Host.FocusedField is not null || Host.Focus.TookInputThisFrame || (Blocked is { } blocked && blocked()))
        {
            return;
        }

        ReadGamepad(playfield, Host.Input.PadPressed);

        var input = Host.Input;
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.SecondaryButton:
                    playfield.CancelDrag();
                    break;
                case Key.Left:
                    Step(-1, 0);
                    break;
                case Key.Right:
                    Step(1, 0);
                    break;
                case Key.Up:
                    Step(0, -1);
                    break;
                case Key.Down:
                    Step(0, 1);
                    break;
                case Key.Enter:
                case Key.KeypadEnter:
                    Place();
                    break;
            }
        }

        var characters = input.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            switch (characters[i])
            {
                case '1':
                case '2':
                case '3':
                    if (_powerUps is null || !_powerUps.IsArmed)
                    {
                        playfield.KeyboardPick(characters[i] - '1');
                    }

                    break;
                case ' ':
                    Place();
                    break;
                case 'h':
                case 'H':
                    PowerUp(PowerUpKind.Hammer);
                    break;
                case 'b':
                case 'B':
                    PowerUp(PowerUpKind.Bomb);
                    break;
                case 's':
                case 'S':
                    PowerUp(PowerUpKind.Shuffle);
                    break;
            }
        }
    }

    private void ReadGamepad(PlayfieldView playfield, IReadOnlyList<PadButton> pads)
    {
        for (var i = 0; i < pads.Count; i++)
        {
            switch (pads[i])
            {
                case PadButton.Left:
                    PadStep(playfield, -1, 0);
                    break;
                case PadButton.Right:
                    PadStep(playfield, 1, 0);
                    break;
                case PadButton.Up:
                    PadStep(playfield, 0, -1);
                    break;
                case PadButton.Down:
                    PadStep(playfield, 0, 1);
                    break;
                case PadButton.A:
                    if (!IsAiming(playfield))
                    {
                        PickNext(playfield, 1);
                    }
                    else
                    {
                        Place();
                    }

                    break;
                case PadButton.LeftShoulder:
                    PickNext(playfield, -1);
                    break;
                case PadButton.RightShoulder:
                    PickNext(playfield, 1);
                    break;
                case PadButton.X:
                    PowerUp(PowerUpKind.Hammer);
                    break;
                case PadButton.Y:
                    PowerUp(PowerUpKind.Bomb);
                    break;
                case PadButton.RightTrigger:
                    PowerUp(PowerUpKind.Shuffle);
                    break;
            }
        }
    }

    private bool IsAiming(PlayfieldView playfield) =>
        playfield.IsKeyboardDrag || (_powerUps is not null && _powerUps.IsArmed);

    // With nothing in hand, a direction first picks a piece, so the pad alone can play.
    private void PadStep(PlayfieldView playfield, int dx, int dy)
    {
        if (!IsAiming(playfield))
        {
            PickNext(playfield, 1);
            return;
        }

        Step(dx, dy);
    }

    /// <summary>Picks the next piece still in the tray after the held one (or the first), wrapping around.</summary>
    private void PickNext(PlayfieldView playfield, int direction)
    {
        if (_powerUps is not null && _powerUps.IsArmed)
        {
            return;
        }

        var count = playfield.Tray?.SlotCount ?? 3;
        var from = playfield.DraggedSlot;
        for (var n = 1; n <= count; n++)
        {
            var slot = from < 0
                ? (direction > 0 ? n - 1 : count - n)
                : (((from + (direction * n)) % count) + count) % count;
            if (slot != from && playfield.KeyboardPick(slot))
            {
                return;
            }
        }
    }

    private void Step(int dx, int dy)
    {
        if (_powerUps is not null && _powerUps.IsArmed)
        {
            _powerUps.MoveAim(dx, dy);
        }
        else
        {
            _playfield!.KeyboardStep(dx, dy);
        }
    }

    private void Place()
    {
        if (_powerUps is not null && _powerUps.IsArmed)
        {
            _powerUps.ApplyAim();
        }
        else
        {
            _playfield!.KeyboardPlace();
        }
    }

    private void PowerUp(PowerUpKind kind)
    {
        if (_powerUps is null)
        {
            return;
        }

        // A held piece goes back first, as a click on the bar would leave it.
        _playfield!.CancelDrag();
        _powerUps.HandleClick(kind);
    }
}
