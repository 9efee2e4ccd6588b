using System.Numerics;

namespace BlockQuorvel.Core;

/// <summary>How a reference player looks ahead.</summary>
public enum PlayerKind
{
    /// <summary>Plans the whole tray: every order and placement of its pieces, line clears in between.</summary>
    Strong,

    /// <summary>One piece at a time: the best single placement, standing in for a typical player.</summary>
    Casual,
}

/// <summary>A move of a reference player: the tray slot and the origin to place its piece at.</summary>
public readonly record struct PlayerMove(int Slot, GridCoord Origin);

/// <summary>
/// A bot that plays like a person who sees only what the screen shows: the board, the pieces in the tray and
/// the goals. It never looks at the upcoming set. Both kinds judge a board with the same
/// <see cref="PlayerWeights"/>; the strong one searches the orders and placements of the whole tray (a beam of
/// the best partial plans per depth, then an exhaustive look when the beam found no way to place every
/// piece), the casual one takes the best single placement. Boards of more than 64 cells get the first
/// fitting placement. Deterministic: the same session state and weights give the same move.
/// </summary>
public sealed class ReferencePlayer
{
    /// <summary>Partial plans kept per depth of the strong search.</summary>
    public const int BeamWidth = 10;

    /// <summary>Placements the exhaustive look of the strong search may try.</summary>
    public const int FallbackBudget = 20_000;

    private static readonly string[] BigShapeIds = [ShapeIds.Square3, ShapeIds.Line5H, ShapeIds.Line5V];

    private readonly BlockShape[] _shapes;
    private readonly BlockShape[] _bigShapes;
    private readonly ShapeBits[] _library;
    private readonly ShapeBits[] _big;
    private readonly PlayerWeights _weights;
    private readonly ScoreSettings _settings = ScoreSettings.Default;

    public ReferencePlayer(PlayerKind kind, ShapeLibrary library, PlayerWeights? weights = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        Kind = kind;
        _weights = weights ?? PlayerWeights.Default;
        _shapes = [.. library.Shapes];
        _bigShapes = [.. library.Shapes.Where(s => Array.IndexOf(BigShapeIds, s.Id) >= 0)];
        var standard = BitGeometry.Of(new Board())!;
        _library = [.. _shapes.Select(s => standard.ShapeOf(s))];
        _big = [.. _bigShapes.Select(s => standard.ShapeOf(s))];
    }

    public PlayerKind Kind { get; }

    /// <summary>
    /// The player of that kind for one attempt: <paramref name="noise"/> 0 is the unvaried player, any other
    /// value a person of slightly different taste (the casual player's taste varies more).
    /// </summary>
    public static ReferencePlayer Create(PlayerKind kind, ShapeLibrary library, long noise)
    {
        if (noise == 0)
        {
            return new ReferencePlayer(kind, library);
        }

        var weights = kind == PlayerKind.Strong
            ? PlayerWeights.Default.Vary(noise, 0.25, 2)
            : PlayerWeights.Default.Vary(noise, 0.4, 4);
        return new ReferencePlayer(kind, library, weights);
    }

    /// <summary>The move to make now, or null when no piece of the tray fits.</summary>
    public PlayerMove? Choose(GameSession session, GoalTracker? goals = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        var geometry = BitGeometry.Of(session.Board);
        if (geometry is null)
        {
            return FirstFit(session);
        }

        var pieces = new List<(int Slot, ShapeBits Bits)>(session.Tray.SlotCount);
        foreach (var slot in session.Tray.Slots)
        {
            if (slot.IsAvailable)
            {
                pieces.Add((slot.Index, geometry.ShapeOf(slot.Piece!.Shape)));
            }
        }

        var root = PlayState.FromSession(session, geometry);
        var needs = Needs.From(goals, root.Score);
        // The shapes that still fit are counted on the board's own size.
        var standard = geometry.Width == GameConstants.DefaultGridSize && geometry.Height == GameConstants.DefaultGridSize;
        var library = standard ? _library : [.. _shapes.Select(s => geometry.ShapeOf(s))];
        var big = standard ? _big : [.. _bigShapes.Select(s => geometry.ShapeOf(s))];
        var search = new Search(this, geometry, pieces, needs, root.Score, library, big);
        var best = Kind == PlayerKind.Strong ? search.Plan(root) : search.Single(root);
        if (best is not PlayState chosen || chosen.FirstSlot < 0)
        {
            return null;
        }

        return new PlayerMove(chosen.FirstSlot, new GridCoord(chosen.FirstOrigin % geometry.Width, chosen.FirstOrigin / geometry.Width));
    }

    private static PlayerMove? FirstFit(GameSession session)
    {
        foreach (var slot in session.Tray.Slots)
        {
            if (!slot.IsAvailable)
            {
                continue;
            }

            var origins = PlacementAnalyzer.FindValidOrigins(session.Board, slot.Piece!.Shape);
            if (origins.Count > 0)
            {
                return new PlayerMove(slot.Index, origins[0]);
            }
        }

        return null;
    }

    private static double Whim(in PlayState state, long seed)
    {
        unchecked
        {
            var z = (state.Filled * 0x9E3779B97F4A7C15) ^ (state.Ice * 0xBF58476D1CE4E5B9) ^ ((ulong)seed * 0x94D049BB133111EB) ^ (ulong)state.Score;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            z ^= z >> 31;
            return ((z >> 11) * (2.0 / (1UL << 53))) - 1;
        }
    }

    /// <summary>What the goals still ask for when the plan starts.</summary>
    private readonly record struct Needs(bool HasGoals, int Diamonds, int Stars, int Lines, long ScoreTarget)
    {
        public static Needs From(GoalTracker? goals, long score)
        {
            if (goals is null || goals.Progress.Count == 0)
            {
                return new Needs(false, 0, 0, 0, 0);
            }

            int diamonds = 0, stars = 0, lines = 0;
            var target = score;
            foreach (var p in goals.Progress)
            {
                var remaining = (int)Math.Min(p.Remaining, int.MaxValue);
                switch (p.Goal.Type)
                {
                    case LevelGoalType.CollectDiamonds: diamonds = remaining; break;
                    case LevelGoalType.CollectStars: stars = remaining; break;
                    case LevelGoalType.ClearLines: lines = remaining; break;
                    case LevelGoalType.ReachScore: target = Math.Max(score, p.Goal.Target); break;
                }
            }

            return new Needs(true, diamonds, stars, lines, target);
        }

        public bool MetBy(in PlayState state) =>
            HasGoals && state.GotDiamonds >= Diamonds && state.GotStars >= Stars && state.Lines >= Lines && state.Score >= ScoreTarget;
    }

    private readonly struct Search
    {
        private readonly ReferencePlayer _player;
        private readonly BitGeometry _geometry;
        private readonly List<(int Slot, ShapeBits Bits)> _pieces;
        private readonly Needs _needs;
        private readonly long _rootScore;
        private readonly ulong _allPieces;
        private readonly ShapeBits[] _library;
        private readonly ShapeBits[] _big;

        public Search(ReferencePlayer player, BitGeometry geometry, List<(int Slot, ShapeBits Bits)> pieces, Needs needs, long rootScore, ShapeBits[] library, ShapeBits[] big)
        {
            _library = library;
            _big = big;
            _player = player;
            _geometry = geometry;
            _pieces = pieces;
            _needs = needs;
            _rootScore = rootScore;
            _allPieces = (1UL << pieces.Count) - 1;
        }

        /// <summary>The best single placement.</summary>
        public PlayState? Single(PlayState root)
        {
            PlayState? best = null;
            var bestValue = double.NegativeInfinity;
            for (var i = 0; i < _pieces.Count; i++)
            {
                if (IsRepeat(i, 0))
                {
                    continue;
                }

                var fits = _pieces[i].Bits.Fits(~root.Filled & _geometry.All);
                while (fits != 0)
                {
                    var child = Child(root, i, ref fits);
                    var value = Value(child);
                    if (value > bestValue)
                    {
                        bestValue = value;
                        best = child;
                    }
                }
            }

            return best;
        }

        /// <summary>The first move of the best plan for the whole tray.</summary>
        public PlayState? Plan(PlayState root)
        {
            Span<PlayState> beam = new PlayState[BeamWidth];
            Span<PlayState> next = new PlayState[BeamWidth];
            Span<double> nextValues = stackalloc double[BeamWidth];
            beam[0] = root;
            var beamCount = 1;
            PlayState? deepest = null;
            for (var depth = 1; depth <= _pieces.Count; depth++)
            {
                var nextCount = 0;
                PlayState? win = null;
                var winValue = double.NegativeInfinity;
                for (var b = 0; b < beamCount; b++)
                {
                    var state = beam[b];
                    for (var i = 0; i < _pieces.Count; i++)
                    {
                        if ((state.Used & (1UL << i)) != 0 || IsRepeat(i, state.Used))
                        {
                            continue;
                        }

                        var fits = _pieces[i].Bits.Fits(~state.Filled & _geometry.All);
                        while (fits != 0)
                        {
                            var child = Child(state, i, ref fits);
                            var value = Value(child);
                            if (_needs.MetBy(child))
                            {
                                if (value > winValue)
                                {
                                    winValue = value;
                                    win = child;
                                }

                                continue;
                            }

                            nextCount = Keep(next, nextValues, nextCount, child, value);
                        }
                    }
                }

                if (win is not null)
                {
                    return win; // the shallowest win: fewest moves to the goals
                }

                if (nextCount == 0)
                {
                    break;
                }

                deepest = next[0];
                var swap = beam;
                beam = next;
                next = swap;
                beamCount = nextCount;
            }

            if (deepest is PlayState best && best.Used == _allPieces)
            {
                return best;
            }

            // The beam found no way to place every piece: look at all of them before giving up on the tray.
            var budget = FallbackBudget;
            PlayState? full = null;
            var fullValue = double.NegativeInfinity;
            Exhaust(root, ref budget, ref full, ref fullValue);
            return full ?? deepest;
        }

        private void Exhaust(PlayState state, ref int budget, ref PlayState? best, ref double bestValue)
        {
            for (var i = 0; i < _pieces.Count && budget > 0; i++)
            {
                if ((state.Used & (1UL << i)) != 0 || IsRepeat(i, state.Used))
                {
                    continue;
                }

                var fits = _pieces[i].Bits.Fits(~state.Filled & _geometry.All);
                while (fits != 0 && budget > 0)
                {
                    budget--;
                    var child = Child(state, i, ref fits);
                    if (child.Used == _allPieces || _needs.MetBy(child))
                    {
                        var value = Value(child);
                        if (value > bestValue)
                        {
                            bestValue = value;
                            best = child;
                        }

                        continue;
                    }

                    Exhaust(child, ref budget, ref best, ref bestValue);
                }
            }
        }

        // Two unused pieces of the same shape lead to the same plans: only the first is tried.
        private bool IsRepeat(int i, ulong used)
        {
            for (var j = 0; j < i; j++)
            {
                if ((used & (1UL << j)) == 0 && ReferenceEquals(_pieces[j].Bits.Shape, _pieces[i].Bits.Shape))
                {
                    return true;
                }
            }

            return false;
        }

        private PlayState Child(in PlayState state, int piece, ref ulong fits)
        {
            var origin = BitOperations.TrailingZeroCount(fits);
            fits &= fits - 1;
            var child = state;
            child.Place(_pieces[piece].Bits, origin, _geometry, _player._settings);
            child.Used |= 1UL << piece;
            if (child.FirstSlot < 0)
            {
                child.FirstSlot = _pieces[piece].Slot;
                child.FirstOrigin = origin;
            }

            return child;
        }

        // Keeps the best BeamWidth states, best first, each board only once.
        private static int Keep(Span<PlayState> kept, Span<double> values, int count, in PlayState state, double value)
        {
            if (count == kept.Length && value <= values[count - 1])
            {
                return count;
            }

            for (var k = 0; k < count; k++)
            {
                if (kept[k].Filled == state.Filled && kept[k].Ice == state.Ice && kept[k].Used == state.Used && kept[k].Score == state.Score)
                {
                    if (value <= values[k])
                    {
                        return count;
                    }

                    // The same board valued higher (a different first move): drop the old one.
                    for (var m = k; m < count - 1; m++)
                    {
                        kept[m] = kept[m + 1];
                        values[m] = values[m + 1];
                    }

                    count--;
                    break;
                }
            }

            var at = Math.Min(count, kept.Length - 1);
            while (at > 0 && values[at - 1] < value)
            {
                if (at < kept.Length)
                {
                    kept[at] = kept[at - 1];
                    values[at] = values[at - 1];
                }

                at--;
            }

            kept[at] = state;
            values[at] = value;
            return Math.Min(count + 1, kept.Length);
        }

        private double Value(in PlayState state)
        {
            var w = _player._weights;
            var g = _geometry;
            var value = 0.0;
            var needDiamonds = 0;
            var needStars = 0;
            if (_needs.HasGoals)
            {
                if (_needs.MetBy(state))
                {
                    value += PlayerWeights.Win - (1000.0 * state.Placed);
                }

                value += w.Item * (Math.Min(state.GotDiamonds, _needs.Diamonds) + Math.Min(state.GotStars, _needs.Stars));
                value += w.GoalLine * Math.Min(state.Lines, _needs.Lines);
                value += w.GoalScore * Math.Max(0, Math.Min(state.Score, _needs.ScoreTarget) - _rootScore);
                needDiamonds = Math.Max(0, _needs.Diamonds - state.GotDiamonds);
                needStars = Math.Max(0, _needs.Stars - state.GotStars);
            }

            var filled = state.Filled;
            var free = ~filled & g.All;
            value += w.Line * state.Lines;
            value += w.Combo * state.Combo;
            value += w.Empty * BitOperations.PopCount(free);
            value += w.Hole * g.Holes(filled);
            value += w.Roughness * g.Roughness(filled);
            value += w.Ice * (BitOperations.PopCount(state.Ice) + BitOperations.PopCount(state.HardIce));
            var fitting = 0;
            foreach (var shape in _library)
            {
                fitting += shape.Fits(free) != 0 ? 1 : 0;
            }

            value += w.ShapeFits * fitting;
            var big = 0;
            foreach (var shape in _big)
            {
                big += shape.Fits(free) != 0 ? 1 : 0;
            }

            value += w.BigRoom * big;
            value += w.ItemReach * (Reach(state.Diamonds, free, needDiamonds) + Reach(state.Stars, free, needStars));
            for (var i = 0; i < _pieces.Count; i++)
            {
                if ((state.Used & (1UL << i)) == 0 && _pieces[i].Bits.Fits(free) == 0)
                {
                    value += w.DeadEnd;
                }
            }

            if (w.Jitter != 0)
            {
                value += w.Jitter * Whim(state, w.JitterSeed);
            }

            return value;
        }

        // The free cells left in the nearest line of each of the `needed` closest items.
        private int Reach(ulong items, ulong free, int needed)
        {
            if (needed == 0 || items == 0)
            {
                return 0;
            }

            Span<int> distances = stackalloc int[BitOperations.PopCount(items)];
            var n = 0;
            while (items != 0)
            {
                var bit = BitOperations.TrailingZeroCount(items);
                items &= items - 1;
                var row = BitOperations.PopCount(free & _geometry.Row(bit / _geometry.Width));
                var column = BitOperations.PopCount(free & _geometry.Column(bit % _geometry.Width));
                distances[n++] = Math.Min(row, column);
            }

            distances.Sort();
            var sum = 0;
            for (var k = 0; k < Math.Min(needed, n); k++)
            {
                sum += distances[k];
            }

            return sum;
        }
    }
}
