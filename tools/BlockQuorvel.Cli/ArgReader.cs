using System.Globalization;

namespace BlockQuorvel.Cli;

/// <summary>
/// Options of one command: <c>--name value</c> pairs, <c>--flag</c> switches and positional words.
/// Every option must be consumed; <see cref="EnsureAllUsed"/> rejects anything left over.
/// </summary>
public sealed class ArgReader
{
    private readonly List<string> _args;

    public ArgReader(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = [.. args];
    }

    /// <summary>Takes the next positional word, or throws when there is none.</summary>
    public string Positional(string what) => OptionalPositional() ?? throw new UsageException($"missing {what}");

    /// <summary>Takes the next positional word, or null when there is none.</summary>
    public string? OptionalPositional()
    {
        var index = _args.FindIndex(a => !a.StartsWith("--", StringComparison.Ordinal));
        if (index < 0)
        {
            return null;
        }

        var value = _args[index];
        _args.RemoveAt(index);
        return value;
    }

    public bool Flag(string name)
    {
        var index = _args.IndexOf(name);
        if (index < 0)
        {
            return false;
        }

        _args.RemoveAt(index);
        return true;
    }

    public string? String(string name)
    {
        var index = _args.IndexOf(name);
        if (index < 0)
        {
            return null;
        }

        if (index + 1 >= _args.Count)
        {
            throw new UsageException($"{name} needs a value");
        }

        var value = _args[index + 1];
        if (value.StartsWith("--", StringComparison.Ordinal))
        {
            // "--notes --base-url X" forgot the value of --notes; taking "--base-url" as it hides the mistake.
            throw new UsageException($"{name} needs a value, not the option '{value}'");
        }

        _args.RemoveRange(index, 2);
        if (_args.Contains(name))
        {
            throw new UsageException($"{name} given twice");
        }

        return value;
    }

    public string RequiredString(string name) => String(name) ?? throw new UsageException($"missing {name}");

    public long? Int64(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = String(name);
        if (text is null)
        {
            return null;
        }

        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new UsageException($"{name} must be a whole number from {min} to {max}, not '{text}'");
        }

        return value;
    }

    public long RequiredInt64(string name, long min = long.MinValue, long max = long.MaxValue) =>
        Int64(name, min, max) ?? throw new UsageException($"missing {name}");

    public int? Int32(string name, int min = int.MinValue, int max = int.MaxValue) => (int?)Int64(name, min, max);

    public int RequiredInt32(string name, int min = int.MinValue, int max = int.MaxValue) =>
        Int32(name, min, max) ?? throw new UsageException($"missing {name}");

    /// <summary>Throws when an argument was given that no option consumed.</summary>
    public void EnsureAllUsed()
    {
        if (_args.Count > 0)
        {
            throw new UsageException($"unexpected argument '{_args[0]}'");
        }
    }
}
