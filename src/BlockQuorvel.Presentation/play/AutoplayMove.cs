using System.Collections;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// One move of a self-playing screen, made as a person would through the host's scripted input: press on the
/// tray slot, move the pointer along a visible path to where the piece snaps onto the chosen origin, release,
/// wait for the move to land (or give up after a while and warn), then wait out the rest of the interval.
/// </summary>
internal static class AutoplayMove
{
    private const float PathShare = 0.6f;
    private const float StuckSeconds = 5f;

    /// <summary>Makes move <paramref name="k"/> and paces it; <paramref name="moveCount"/> reads the game's move count.</summary>
    public static IEnumerator Play(GameHost host, PlayfieldView playfield, GameSession session, MoveCandidate choice, float interval, int k, Func<int> moveCount, string stuckWarning)
    {
        var started = host.Time.RealElapsed;
        yield return DragTo(host, playfield, session, choice, interval);
        var waited = 0f;
        while (moveCount() < k && waited < StuckSeconds)
        {
            AutoplayCost.Acted(host.Time.RealElapsed);
            yield return null;
            waited += host.Time.RealDelta;
        }

        if (moveCount() < k)
        {
            PlatformLog.Warning(stuckWarning);
        }

        var rest = interval - (float)(host.Time.RealElapsed - started);
        if (rest > 0f)
        {
            yield return Wait.RealSeconds(rest);
        }
    }

    private static IEnumerator DragTo(GameHost host, PlayfieldView playfield, GameSession session, MoveCandidate choice, float interval)
    {
        var from = playfield.Tray!.GetSlotRect(choice.Slot).ScreenRect.Center;
        var shape = session.Tray.Slots[choice.Slot].Piece!.Shape;
        var point = KeyboardAim.PointerFor(playfield.Layout!, playfield.Drag!.Settings, shape, choice.Origin);
        var to = playfield.Board!.Node.LocalToScreen(new Vector2(point.X, -point.Y));
        var input = host.Synthetic;
        AutoplayCost.Acted(host.Time.RealElapsed);
        input.PointerDown(from);
        yield return null;
        var steps = Math.Max(4, (int)(interval * PathShare * 60f));
        for (var i = 1; i <= steps; i++)
        {
            var t = (float)i / steps;
            var eased = 1f - ((1f - t) * (1f - t));
            AutoplayCost.Acted(host.Time.RealElapsed);
            input.PointerMove(Vector2.Lerp(from, to, eased));
            yield return null;
        }

        AutoplayCost.Acted(host.Time.RealElapsed);
        input.PointerUp(to);
        yield return null;
    }
}
