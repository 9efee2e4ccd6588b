using System.Collections.ObjectModel;
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// The slots of the current set, with the next set already generated one step ahead.
/// Re-rolls of a fresh set draw after the upcoming set, so the piece sequence depends on the seed
/// and on how many re-rolls happened.
/// </summary>
public sealed class PieceTray
{
    private readonly IPieceGenerator _generator;
    private readonly PieceSlot[] _slots;

    public PieceTray(IPieceGenerator generator, int slotCount = GameConstants.PiecesPerSet)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (slotCount <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(slotCount), slotCount, "Yuva sayısı pozitif olmalı.");
        }

        _generator = generator;
        _slots = new PieceSlot[slotCount];
        for (var i = 0; i < slotCount; i++)
        {
            _slots[i] = new PieceSlot(i);
        }

        Slots = Array.AsReadOnly(_slots);
    }

    public int SlotCount => _slots.Length;

    public IReadOnlyList<PieceSlot> Slots { get; }

    /// <summary>The next set, already generated; empty before the first <see cref="Reset"/>.</summary>
    public IReadOnlyList<Piece> UpcomingPieces { get; private set; } = ReadOnlyCollection<Piece>.Empty;

    /// <summary>Sets dealt since the last <see cref="Reset"/>.</summary>
    public int SetNumber { get; set; }

    public List<Piece> AvailablePieces
    {
        get
        {
            var pieces = new List<Piece>(_slots.Length);
            foreach (var slot in _slots)
            {
                if (slot.IsAvailable)
                {
                    pieces.Add(slot.Piece!);
                }
            }

            return pieces;
        }
    }

    public List<Piece> UsedPieces
    {
        get
        {
            var pieces = new List<Piece>(_slots.Length);
            foreach (var slot in _slots)
            {
                if (slot.IsUsed && slot.Piece is not null)
                {
                    pieces.Add(slot.Piece);
                }
            }

            return pieces;
        }
    }

    public bool AllUsed => Array.TrueForAll(_slots, s => s.IsUsed);

    /// <summary>Deals the first set (set number 1) and draws the upcoming set after it.</summary>
    public void Reset()
    {
        var first = GenerateSet();
        var upcoming = GenerateSet();
        SetNumber = 0;
        DealSet(first);
        UpcomingPieces = upcoming;
    }

    public bool IsValidSlotIndex(int index) => index >= 0 && index < _slots.Length;

    public PieceSlot GetSlot(int index)
    {
        CheckIndex(index);
        return _slots[index];
    }

    public void MarkUsed(int index)
    {
        CheckIndex(index);
        if (!_slots[index].IsAvailable)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Yuva {index} kullanılabilir bir parça içermiyor."));
        }

        _slots[index].MarkUsed();
    }

    /// <summary>When every slot is used: deals the upcoming set and draws a new one. Returns whether it did.</summary>
    public bool RefillIfAllUsed()
    {
        if (!AllUsed)
        {
            return false;
        }

        var next = UpcomingPieces;
        var upcoming = GenerateSet();
        DealSet(next);
        UpcomingPieces = upcoming;
        return true;
    }

    /// <summary>Deals the given pieces into the slots (the set number grows).</summary>
    public void ReplaceCurrentSet(IReadOnlyList<Piece> pieces)
    {
        CheckSet(pieces, nameof(pieces));
        Deal(pieces);
    }

    /// <summary>Deals a freshly generated set into the slots; the upcoming set is left as it is.</summary>
    public void RerollCurrentSet() => DealSet(GenerateSet());

    /// <summary>Puts the set counter back, after re-rolls that must not count as new sets.</summary>
    public void RestoreSetNumber(int setNumber) => SetNumber = setNumber;

    /// <summary>
    /// Puts back a tray read earlier: the slots' pieces and used marks, the upcoming set and the set number.
    /// Everything is checked before any slot changes.
    /// </summary>
    public void Restore(IReadOnlyList<Piece> pieces, IReadOnlyList<bool> used, IReadOnlyList<Piece> upcoming, int setNumber)
    {
        CheckSet(pieces, nameof(pieces));
        CheckSet(upcoming, nameof(upcoming));
        ArgumentNullException.ThrowIfNull(used);
        if (used.Count != _slots.Length)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{_slots.Length} işaret gerekli."), nameof(used));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(setNumber);
        for (var i = 0; i < _slots.Length; i++)
        {
            _slots[i].Assign(pieces[i]);
            if (used[i])
            {
                _slots[i].MarkUsed();
            }
        }

        UpcomingPieces = Array.AsReadOnly(upcoming.ToArray());
        SetNumber = setNumber;
    }

    /// <summary>A set of <see cref="SlotCount"/> pieces from the generator.</summary>
    public IReadOnlyList<Piece> GenerateSet()
    {
        var set = _generator.NextSet(_slots.Length);
        if (set is null || set.Count != _slots.Length)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Üretici {_slots.Length} parça döndürmeli."));
        }

        foreach (var piece in set)
        {
            if (piece is null)
            {
                throw new InvalidOperationException("Üretici null parça döndürdü.");
            }
        }

        return set;
    }

    /// <summary>Slot i receives set[i], unused; the set number grows by one.</summary>
    public void DealSet(IReadOnlyList<Piece> set)
    {
        CheckSet(set, nameof(set));
        Deal(set);
    }

    // A set must fill every slot with a piece; checked before any slot changes.
    private void CheckSet(IReadOnlyList<Piece> set, string parameter)
    {
        ArgumentNullException.ThrowIfNull(set, parameter);
        if (set.Count != _slots.Length)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{_slots.Length} parça gerekli."), parameter);
        }

        foreach (var piece in set)
        {
            if (piece is null)
            {
                throw new ArgumentException("Parça listesi null içeremez.", parameter);
            }
        }
    }

    private void Deal(IReadOnlyList<Piece> set)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            _slots[i].Assign(set[i]);
        }

        SetNumber++;
    }

    private void CheckIndex(int index)
    {
        if (!IsValidSlotIndex(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Geçersiz yuva indeksi.");
        }
    }
}
