using System.Collections;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Plays the classic screen by itself as a person would: it chooses each move exactly as the command-line
/// tool's policy of the same name does, presses on the tray slot, moves the pointer along a visible path to
/// where the piece snaps onto the chosen origin and releases, all through the host's scripted input, so hit
/// tests and the drag rules decide as for a hand on the mouse. With power-ups it follows the tools' schedule
/// through the power-up bar. It stops at game over, leaving the overlay up, and goes on after a revive or a new game.
/// </summary>
public sealed class ClassicAutoplay : Component
{
    private ClassicScreen _screen = null!;
    private ClassicOptions _options = ClassicOptions.Default;

    public bool IsFinished { get; private set; }

    public void Begin(ClassicScreen screen, ClassicOptions options)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(options);
        _screen = screen;
        _options = options;
    }

    protected override void OnEnable()
    {
        if (_screen is not null && !IsFinished)
        {
            StartRoutine(Play());
        }
    }

    private IEnumerator Play()
    {
        var interval = 1f / Math.Clamp(_options.AutoplaySpeed, 0.05f, 120f);
        var policy = _options.Autoplay ?? PolicyKind.First;
        while (true)
        {
            yield return Wait.Until(Ready);
            var game = _screen.Game;
            var session = game.Session;
            if (session.IsGameOver)
            {
                // Stopped at the overlay; a revive or a new game given by a person goes on.
                IsFinished = true;
                yield return Wait.While(() => session.IsGameOver || !_screen.Playfield.InputEnabled);
                IsFinished = false;
                continue;
            }

            var k = game.MoveCount + 1;
            if (_options.PowerUps && game.PowerUpsDoneFor != k)
            {
                yield return PowerUps(k);
                game.PowerUpsDoneFor = k;
                if (session.IsGameOver)
                {
                    continue;
                }
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var chosen = MovePolicy.Choose(session, policy, k);
            AutoplayCost.Record(GC.GetAllocatedBytesForCurrentThread() - before);
            AutoplayCost.Acted(Host.Time.RealElapsed);
            if (chosen is not MoveCandidate choice)
            {
                yield return null;
                continue;
            }

            yield return AutoplayMove.Play(Host, _screen.Playfield, session, choice, interval, k, () => game.MoveCount, "BlockQuorvel: otomatik oyun hamlesi yerleşmedi, yeniden deneniyor.");
        }
    }

    private bool Ready()
    {
        var playfield = _screen.Playfield;
        return _screen.IsShown
            && _screen.Session.IsStarted
            && playfield.Layout is not null
            && (_screen.Session.IsGameOver || (playfield.InputEnabled && playfield.DraggedSlot < 0 && !_screen.PowerUps.IsWaitingForAd && !_screen.PowerUps.IsArmed));
    }

    private IEnumerator PowerUps(int k)
    {
        var session = _screen.Session;
        if (PowerUpSchedule.ShuffleBefore(k))
        {
            yield return Press(PowerUpKind.Shuffle, null);
        }

        if (PowerUpSchedule.BombBefore(k) && !session.IsGameOver)
        {
            yield return Press(PowerUpKind.Bomb, PowerUpSchedule.BombTarget);
        }

        if (PowerUpSchedule.HammerBefore(k) && !session.IsGameOver && PowerUpSchedule.HammerTarget(session) is GridCoord target)
        {
            yield return Press(PowerUpKind.Hammer, target);
        }
    }

    // Clicks the power-up's button (waiting out a rewarded video when the stock is empty), then the target cell;
    // a strike that broke nothing leaves the power-up armed, and a second click on its button puts it away.
    private IEnumerator Press(PowerUpKind kind, GridCoord? cell)
    {
        var bar = _screen.PowerUps;
        var button = bar.Slots[(int)kind].Frame.Node;
        var dealtBefore = _screen.Session.Tray.SetNumber;
        AutoplayCost.Acted(Host.Time.RealElapsed);
        Host.Synthetic.Click(button.ScreenRect.Center);
        yield return null;
        yield return null;
        if (bar.IsConfirming && bar.Node.FindDescendant("Buy") is { } buy)
        {
            // Out of stock with coins enough: the game asks first, and the player says yes.
            yield return Wait.Seconds(0.35f);
            AutoplayCost.Acted(Host.Time.RealElapsed);
            Host.Synthetic.Click(buy.ScreenRect.Center);
            yield return null;
            yield return null;
        }

        if (bar.IsWaitingForAd)
        {
            // Watches the game's own rewarded card to its end, then closes it as a person would.
            while (bar.IsWaitingForAd)
            {
                if (HouseAdCard.Find(Host) is { IsEarned: true } card)
                {
                    AutoplayCost.Acted(Host.Time.RealElapsed);
                    Host.Synthetic.Click(card.CloseButton.Node.ScreenRect.Center);
                    yield return null;
                }

                yield return null;
            }

            AutoplayCost.Acted(Host.Time.RealElapsed);

            Host.Synthetic.Click(button.ScreenRect.Center);
            yield return null;
            yield return null;
        }

        if (cell is not GridCoord target)
        {
            if (_screen.Session.Tray.SetNumber == dealtBefore)
            {
                PlatformLog.Warning("BlockQuorvel: otomatik oyun karıştırmayı kullanamadı (stok, jeton ve reklam yok).");
            }

            yield break;
        }

        if (!bar.IsArmed)
        {
            PlatformLog.Warning("BlockQuorvel: otomatik oyun güçlendiriciyi kullanamadı (stok, jeton ve reklam yok).");
            yield break;
        }

        AutoplayCost.Acted(Host.Time.RealElapsed);

        Host.Synthetic.Click(CellOnScreen(target));
        yield return null;
        yield return null;
        if (bar.IsArmed)
        {
            AutoplayCost.Acted(Host.Time.RealElapsed);
            Host.Synthetic.Click(button.ScreenRect.Center);
            yield return null;
            yield return null;
        }
    }

    private Vector2 CellOnScreen(GridCoord cell)
    {
        var playfield = _screen.Playfield;
        var center = playfield.Layout!.GetCellCenter(cell);
        return playfield.Board!.Node.LocalToScreen(new Vector2(center.X, -center.Y));
    }
}
