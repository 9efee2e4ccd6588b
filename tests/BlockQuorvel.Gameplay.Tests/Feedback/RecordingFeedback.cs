/*
 * Test double that turns IGameFeedback calls into text, in order of arrival, so a test can compare
 * a whole sequence at once. The dispatcher and relay tests compare these strings exactly, so a
 * change of wording here breaks them.
 */
using System.Globalization;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Feedback;

/// <summary>Writes down every notification it receives, one readable line each.</summary>
internal sealed class RecordingFeedback : IGameFeedback
{
    public List<string> Calls { get; } = [];

    public void OnPiecePicked(Piece piece) => Calls.Add("picked " + piece);

    public void OnPieceDropRejected(Piece piece) => Calls.Add("rejected " + piece);

    public void OnPiecePlaced(MoveResult? move) => Calls.Add("placed " + (move is null ? "null" : move.Piece + " at " + move.Origin));

    /// <summary>
    /// A null clear does not throw; it leaves the count blank.
    /// </summary>
    public void OnLinesCleared(LineClearResult? clear, ComboState combo) =>
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"cleared {clear?.LineCount} combo {combo.Level}"));

    public void OnGameOver(long finalScore, bool isNewBest) =>
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"over {finalScore} best {isNewBest}"));
}
