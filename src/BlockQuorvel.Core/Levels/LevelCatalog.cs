using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>The levels 1..N without gaps, handed out by number.</summary>
public sealed class LevelCatalog
{
    private readonly LevelDefinition[] _levels;

    public LevelCatalog(IEnumerable<LevelDefinition> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var list = new List<LevelDefinition>(levels);
        if (list.Count == 0)
        {
            throw new ArgumentException("Katalog en az bir seviye içermeli.", nameof(levels));
        }

        if (list.Contains(null!))
        {
            throw new ArgumentException("Katalog null seviye içeremez.", nameof(levels));
        }

        // A stable sort keeps duplicates in their given order, so the first mismatch is reported.
        _levels = [.. list.OrderBy(l => l.Number)];
        for (var i = 0; i < _levels.Length; i++)
        {
            if (_levels[i].Number != i + 1)
            {
                throw new ArgumentException(
                    string.Create(
                        CultureInfo.InvariantCulture,
                        $"Seviye numaraları 1..{_levels.Length} boşluksuz olmalı; {i + 1} yerine {_levels[i].Number} bulundu."),
                    nameof(levels));
            }
        }

        Levels = Array.AsReadOnly(_levels);
    }

    public int Count => _levels.Length;

    /// <summary>Every level, in number order.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    /// <summary>A catalog over the levels of a level text; format errors surface as <see cref="LevelFormatException"/>.</summary>
    public static LevelCatalog FromText(string text) => new(LevelTextFormat.Parse(text));

    public LevelDefinition Get(int number)
    {
        if (number < 1 || number > _levels.Length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(number), number, string.Create(CultureInfo.InvariantCulture, $"Seviye 1..{_levels.Length} aralığında olmalı."));
        }

        return _levels[number - 1];
    }

    /// <summary>Every problem of every level, level by level; empty when all levels are sound.</summary>
    public IReadOnlyList<string> ValidateAll(ShapeLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var messages = new List<string>();
        foreach (var level in _levels)
        {
            messages.AddRange(LevelValidator.Validate(level, library));
        }

        return messages.AsReadOnly();
    }
}
