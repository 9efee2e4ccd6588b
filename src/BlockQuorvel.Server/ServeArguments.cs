using Microsoft.AspNetCore.Http;

namespace BlockQuorvel.Server;

/// <summary>
/// Checks the serving command line before anything starts: only the server's own options and
/// settings, each with a value, and addresses to listen on that can be listened on. The host
/// would otherwise ignore an option without a value, take a misspelt one silently, or fail on a
/// bad address with a stack trace.
/// </summary>
internal static class ServeArguments
{
    private static readonly string[] Options = ["urls", "data", "content", "environment"];

    // Sections of the settings files that may also be given on the command line (--Section:Key value).
    private static readonly string[] FreeSections = ["Logging", "Kestrel"];

    /// <summary>The first problem of <paramref name="args"/>, or null when the server can start with them.</summary>
    public static string? Problem(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string name;
            string? value;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var equals = arg.IndexOf('=', StringComparison.Ordinal);
                if (equals >= 0)
                {
                    name = arg[2..equals];
                    value = arg[(equals + 1)..];
                }
                else
                {
                    name = arg[2..];
                    value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                }
            }
            else if (arg.IndexOf('=', StringComparison.Ordinal) is > 0 and var at)
            {
                name = arg[..at];
                value = arg[(at + 1)..];
            }
            else
            {
                return $"unexpected argument {arg}";
            }

            if (!IsKnown(name))
            {
                return $"unknown option --{name}";
            }

            if (string.IsNullOrWhiteSpace(value))
            {
                return $"--{name} needs a value";
            }

            if (name.Equals("urls", StringComparison.OrdinalIgnoreCase) && UrlProblem(value) is { } bad)
            {
                return bad;
            }
        }

        return null;
    }

    private static bool IsKnown(string name)
    {
        if (Options.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            return true;
        }

        var colon = name.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return false;
        }

        var section = name[..colon];
        if (section.Equals(GameServerOptions.SectionName, StringComparison.OrdinalIgnoreCase))
        {
            return GameServerOptions.SettingNames.Contains(name[(colon + 1)..], StringComparer.OrdinalIgnoreCase);
        }

        return FreeSections.Contains(section, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Why <paramref name="urls"/> (one or more, separated by ';') cannot be listened on, naming <paramref name="setting"/>; null when they can.</summary>
    internal static string? UrlProblem(string urls, string setting = "--urls")
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var http = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
            try
            {
                var address = BindingAddress.Parse(url);
                if (http && address.Port is >= 0 and <= 65535)
                {
                    continue;
                }
            }
            catch (FormatException)
            {
            }

            return $"{setting} {url} is not an address to listen on (for example http://127.0.0.1:5080 or http://0.0.0.0:80)";
        }

        return null;
    }
}
