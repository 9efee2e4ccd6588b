using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Desktop controls of a play screen: 1, 2, 3 pick a tray piece; the arrow keys move its ghost (or the hammer's
/// and bomb's aim) cell by cell; Enter or Space places it (or strikes); Esc and the right mouse button cancel a
/// drag, the piece gliding back; H, B and S arm the hammer and bomb or shuffle. Everything goes through the
/// playfield and the power-up bar, so keys behave as the mouse does.
/// </summary>
public sealed class PlayKeyboard : Component
{
    private PlayfieldView? _playfield;
    private PowerUpBar? _powerUps;

    /// <summary>While this says true (a window is open over the screen), keys do nothing here.</summary>
    public Func<bool>? Blocked { get; set; }

    public void Bind(PlayfieldView playfield, PowerUpBar? powerUps)
    {
        ArgumentNullException.ThrowIfNull(playfield);
        _playfield = playfield;
        _powerUps = powerUps;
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

        return false;
    }

    protected override void Update()
    {
        var playfield = _playfield;
        if (playfield is null || Host.FocusedField is not null || (Blocked is { } blocked && blocked()))
        {
            return;
        }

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
