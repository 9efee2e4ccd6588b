using System.Collections;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Plays the adventure by itself as a person would, from the map: it presses PLAY on the selected level, makes
/// each move exactly as the command-line tool's <c>adventure</c> command with the same policy does (the goals
/// steer the choice), pressing on the tray slot and dragging along a visible path to where the piece snaps,
/// all through the host's scripted input. After a win it presses "Next Level" and goes on; it stops at the first
/// failure (the overlay stays up) and after the last level.
/// </summary>
public sealed class AdventureAutoplay : Component
{
    private AdventureMapScreen _map = null!;
    private AdventureLevelScreen _screen = null!;
    private AdventureOptions _options = AdventureOptions.Default;

    public bool IsFinished { get; private set; }

    /// <summary>Levels won so far.</summary>
    public int LevelsWon { get; private set; }

    public void Begin(AdventureMapScreen map, AdventureLevelScreen screen, AdventureOptions options)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(options);
        _map = map;
        _screen = screen;
        _options = options;
        if (Node.ActiveInHierarchy && !IsFinished)
        {
            StartRoutine(Run());
        }
    }

    protected override void OnEnable()
    {
        if (_map is not null && !IsFinished)
        {
            StartRoutine(Run());
        }
    }

    private IEnumerator Run()
    {
        // From the map: PLAY on the selected level (or the level screen already playing, as after --start daily).
        yield return Wait.Until(() => (_map.IsShown && _map.PlayButton.Interactable) || (_screen.IsShown && _screen.Adventure is not null));
        if (_map.IsShown)
        {
            yield return Wait.Frames(2);
            AutoplayCost.Acted(Host.Time.RealElapsed);
            Host.Synthetic.Click(_map.PlayButton.Node.ScreenRect.Center);
            yield return Wait.Until(() => _screen.IsShown && _screen.Adventure is not null);
        }

        var interval = 1f / Math.Clamp(_options.AutoplaySpeed, 0.05f, 120f);
        var policy = _options.Autoplay ?? PolicyKind.First;
        while (true)
        {
            yield return Wait.Until(Ready);
            var game = _screen.Game!;
            var adventure = game.Adventure;
            if (adventure.State == AdventureState.Failed)
            {
                IsFinished = true;
                yield break;
            }

            if (adventure.State == AdventureState.Completed)
            {
                LevelsWon++;
                yield return Wait.Until(() => _screen.Complete.IsShown);
                yield return Wait.RealSeconds(0.4f);
                var next = _screen.Complete.NextButton;
                if (!next.Node.ActiveInHierarchy)
                {
                    IsFinished = true;
                    yield break;
                }

                AutoplayCost.Acted(Host.Time.RealElapsed);

                Host.Synthetic.Click(next.Node.ScreenRect.Center);
                yield return Wait.Until(() => !ReferenceEquals(_screen.Game, game));
                continue;
            }

            var session = game.Session;
            var k = game.MoveCount + 1;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var chosen = MovePolicy.Choose(session, policy, k, 0, adventure.Goals);
            AutoplayCost.Record(GC.GetAllocatedBytesForCurrentThread() - before);
            AutoplayCost.Acted(Host.Time.RealElapsed);
            if (chosen is not MoveCandidate choice)
            {
                yield return null;
                continue;
            }

            yield return AutoplayMove.Play(Host, _screen.Playfield, session, choice, interval, k, () => game.MoveCount, "BlockQuorvel: otomatik macera hamlesi yerleşmedi, yeniden deneniyor.");
        }
    }

    private bool Ready()
    {
        if (!_screen.IsShown || _screen.Game is not { } game)
        {
            return false;
        }

        var state = game.Adventure.State;
        var playfield = _screen.Playfield;
        return state is AdventureState.Completed or AdventureState.Failed
            || (state == AdventureState.Playing && playfield.Layout is not null && playfield.InputEnabled && playfield.DraggedSlot < 0 && !_screen.PowerUps.IsArmed && !_screen.PowerUps.IsWaitingForAd);
    }
}
