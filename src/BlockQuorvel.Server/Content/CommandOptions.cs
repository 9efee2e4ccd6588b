/*
 * Turns command-line arguments into one optional positional argument, named values and switches,
 * and reports bad input as a UsageException. Parse is the only way to get an instance: it walks
 * the arguments once, then fills the lookups that Get, Has and GetLong read. Number ranges are
 * checked only when GetLong is called, not while parsing.
 */
using System.Globalization;

namespace BlockQuorvel.Server.Content;

/// <summary>One positional argument, "--name value" options and "--flag" switches; anything else is a usage error.</summary>
internal sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private CommandOptions(string? file) => File = file;

    public string? File { get; }

    /// <summary>Parses <paramref name="args"/>, accepting only the options in <paramref name="allowed"/>.</summary>
    public static CommandOptions Parse(string[] args, params string[] allowed) => Parse(args, [], allowed);

    /// <summary>Parses <paramref name="args"/>, accepting the switches in <paramref name="flags"/> and the options in <paramref name="allowed"/>.</summary>
    public static CommandOptions Parse(string[] args, string[] flags, params string[] allowed)
    {
        string? file = null;
        // Results are gathered in locals because the instance needs the positional argument, which
        // may come last.
        var options = new List<(string, string)>();
        var switches = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                // Switches are matched first, so a name listed in both sets is a switch and takes
                // no value.
                if (flags.Contains(arg, StringComparer.Ordinal))
                {
                    switches.Add(arg);
                    continue;
                }

                if (!allowed.Contains(arg, StringComparer.Ordinal))
                {
                    throw new UsageException($"unknown option {arg}");
                }

                // An option is never the value of the one before it.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value");
                }

                // The increment consumes the value, so the loop does not see it as a positional
                // argument. A value with a single dash, such as -5, gets this far.
                options.Add((arg, args[++i]));
            }
            else if (file is null)
            {
                file = arg;
            }
            else
            {
                throw new UsageException($"unexpected argument {arg}");
            }
        }

        var parsed = new CommandOptions(file);
        foreach (var (name, value) in options)
        {
            // A repeated option keeps its last value.
            parsed._values[name] = value;
        }

        parsed._flags.UnionWith(switches);

        return parsed;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);

    public bool Has(string flag) => _flags.Contains(flag);

    /// <summary>
    /// Returns null when the option was not given, so the caller can choose a default; both bounds
    /// are inclusive.
    /// </summary>
    public long? GetLong(string name, long min, long max = long.MaxValue)
    {
        if (Get(name) is not { } text)
        {
            return null;
        }

        // Only digits with an optional leading sign parse: "-5" does, while "1,000" and " 5" are
        // usage errors. Numbers too big for a long fail here too.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            // With no real upper bound, the message names only the minimum.
            throw new UsageException(max == long.MaxValue
                ? $"{name} must be an integer of at least {min}: {text}"
                : string.Create(CultureInfo.InvariantCulture, $"{name} must be an integer from {min} to {max:N0}: {text}"));
        }

        return value;
    }
}
