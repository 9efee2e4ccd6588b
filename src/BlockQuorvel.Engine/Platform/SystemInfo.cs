namespace BlockQuorvel.Engine;

/// <summary>Facts about the system the game runs on.</summary>
public static class SystemInfo
{
    /// <summary>
    /// The system language as a lower-case two-letter code ("tr", "en", …) from the environment (LANGUAGE,
    /// LC_ALL, LC_MESSAGES, LANG, in that order); "en" when none names a language.
    /// </summary>
    public static string Language => LanguageFrom(Environment.GetEnvironmentVariable);

    /// <summary>The language from a lookup of environment variables (for tests).</summary>
    public static string LanguageFrom(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        foreach (string name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }

            foreach (string part in value.Split(':'))
            {
                string p = part.Trim();
                if (p.Length >= 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1])
                    && (p.Length == 2 || !char.IsAsciiLetter(p[2]))
                    && !p.StartsWith("C.", StringComparison.Ordinal))
                {
                    return p[..2].ToLowerInvariant();
                }
            }
        }

        return "en";
    }
}
