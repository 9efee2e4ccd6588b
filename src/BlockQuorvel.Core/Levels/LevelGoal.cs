/*
 * Holds a goal kind and an amount, both checked on construction, so an undefined enum value or a
 * target of zero or less never reaches a level. Equality and hash code use the same two values, so
 * goals built separately with equal content match.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>One goal of a level: a kind and a positive target.</summary>
public sealed class LevelGoal : IEquatable<LevelGoal>
{
    public LevelGoal(LevelGoalType type, int target)
    {
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Geçersiz hedef türü.");
        }

        if (target <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(target), target, "Hedef miktarı pozitif olmalı.");
        }

        Type = type;
        Target = target;
    }

    public LevelGoalType Type { get; }

    public int Target { get; }

    public bool Equals(LevelGoal? other) => other is not null && Type == other.Type && Target == other.Target;

    /// <summary>
    /// A null or an object of another type becomes null in the cast, and the typed overload answers
    /// false.
    /// </summary>
    public override bool Equals(object? obj) => Equals(obj as LevelGoal);

    public override int GetHashCode() => HashCode.Combine(Type, Target);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Type} {Target}");
}
