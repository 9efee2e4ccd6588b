using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Translates English interface texts into Turkish when Turkish is the language: exact texts, templates with
/// numbered placeholders, and texts of several lines one line at a time. <see cref="Loc"/> holds the one instance
/// the interface uses.
/// </summary>
internal sealed class Localizer
{
    /// <summary>The storage key of the player's language choice ("tr", "en", or empty when never chosen).</summary>
    public const string LanguageKey = "qv.lang";

    /// <summary>The most translations kept in the cache.</summary>
    public const int MaxCacheEntries = 4000;

    private static readonly Lazy<Tables> SharedTables = new(() => Tables.Build(LocTr.Entries));

    private readonly IKeyValueStore? _store;
    private readonly string _systemLanguage;
    private readonly Tables _tables;
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private bool? _turkish;

    public Localizer(IKeyValueStore? store, string? systemLanguage, bool? forcedTurkish = null)
        : this(store, systemLanguage, forcedTurkish, SharedTables.Value)
    {
    }

    internal Localizer(IKeyValueStore? store, string? systemLanguage, bool? forcedTurkish, Tables tables)
    {
        _store = store;
        _systemLanguage = systemLanguage ?? string.Empty;
        _turkish = forcedTurkish;
        _tables = tables;
    }

    /// <summary>The number of cached translations.</summary>
    public int CacheCount => _cache.Count;

    /// <summary>
    /// Whether texts are shown in Turkish: the stored choice when there is one, else the system language. Decided on
    /// first use and then kept.
    /// </summary>
    public bool IsTurkish => _turkish ??= Decide();

    /// <summary>Stores the choice, saves it at once, switches the language and forgets cached translations.</summary>
    public void SetTurkish(bool turkish)
    {
        if (_store is not null)
        {
            _store.SetString(LanguageKey, turkish ? "tr" : "en");
            _store.Save();
        }

        _turkish = turkish;
        _cache.Clear();
    }

    /// <summary>The text to show: unchanged in English and for texts without letters, else the Turkish translation.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(text))]
    public string? T(string? text)
    {
        if (string.IsNullOrEmpty(text) || !IsTurkish)
        {
            return text;
        }

        if (!HasLetter(text))
        {
            // A bare number ("6,964", "3.38") is written the Turkish way; anything else stays as it is.
            return TurkishNumbers(text);
        }

        if (_cache.TryGetValue(text, out var cached))
        {
            return cached;
        }

        var translated = Translate(text);
        if (_cache.Count < MaxCacheEntries)
        {
            _cache[text] = translated;
        }

        return translated;
    }

    /// <summary>Translates one text whatever the current language.</summary>
    public string Translate(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool upper = IsUpper(text);
        string trimmed = text.Trim();

        if (_tables.Exact.TryGetValue(trimmed, out var exact))
        {
            return Finish(text, trimmed, exact, upper);
        }

        foreach (var template in _tables.Templates)
        {
            var match = template.Pattern.Match(trimmed);
            if (!match.Success)
            {
                continue;
            }

            var chosen = template.WrittenLike(trimmed);

            var args = new object[match.Groups.Count - 1];
            for (int g = 1; g < match.Groups.Count; g++)
            {
                string value = match.Groups[g].Value;
                args[g - 1] = HasLetter(value) ? Translate(value) : TurkishNumbers(value);
            }

            return Finish(text, trimmed, string.Format(CultureInfo.InvariantCulture, chosen.Turkish, args), upper);
        }

        if (trimmed.Contains('\n'))
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (HasLetter(lines[i]))
                {
                    lines[i] = Translate(lines[i]);
                }
            }

            return string.Join('\n', lines);
        }

        return text;
    }

    /// <summary>
    /// <paramref name="text"/> with every number written in the English form (thousands "6,964", decimals
    /// "3.38") in the Turkish form ("6.964", "3,38"). A dotted run of several parts ("1.2.3", a version) and
    /// plain digits are left alone; the text itself is returned when nothing changes.
    /// </summary>
    public static string TurkishNumbers(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf(',') < 0 && text.IndexOf('.') < 0)
        {
            return text;
        }

        return EnglishNumber.Replace(text, static m =>
        {
            var chars = m.Value.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = chars[i] switch
                {
                    ',' => '.',
                    '.' => ',',
                    var c => c,
                };
            }

            return new string(chars);
        });
    }

    private static readonly Regex EnglishNumber = new(
        @"(?<![\d.,])(?:\d{1,3}(?:,\d{3})+(?:\.\d+)?|\d+\.\d+)(?![.,]?\d)",
        RegexOptions.CultureInvariant);

    /// <summary>Turkish upper case: i becomes İ, ı becomes I, everything else follows the invariant rule.</summary>
    public static string Upper(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            builder.Append(c switch
            {
                'i' => '\u0130',
                '\u0131' => 'I',
                _ => char.ToUpperInvariant(c),
            });
        }

        return builder.ToString();
    }

    private bool Decide()
    {
        string stored;
        try
        {
            stored = _store?.GetString(LanguageKey, string.Empty) ?? string.Empty;
        }
        catch (Exception)
        {
            // An unreadable choice counts as no choice.
            stored = string.Empty;
        }

        if (stored.Length > 0)
        {
            return string.Equals(stored, "tr", StringComparison.Ordinal);
        }

        return IsTurkishLanguage(_systemLanguage);
    }

    /// <summary>Whether a language tag or locale ("tr", "tr-TR", "tr_TR.UTF-8") names Turkish.</summary>
    internal static bool IsTurkishLanguage(string language)
    {
        var span = language.AsSpan().Trim();
        int end = span.IndexOfAny('-', '_', '.');
        var code = end >= 0 ? span[..end] : span;
        return code.Equals("tr", StringComparison.OrdinalIgnoreCase);
    }

    private static string Finish(string text, string trimmed, string translated, bool upper)
    {
        if (upper)
        {
            translated = Upper(translated);
        }

        if (trimmed.Length == text.Length)
        {
            return translated;
        }

        int start = text.IndexOf(trimmed, StringComparison.Ordinal);
        return string.Concat(text.AsSpan(0, start), translated, text.AsSpan(start + trimmed.Length));
    }

    private static bool HasLetter(string text)
    {
        foreach (char c in text)
        {
            if (char.IsLetter(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsUpper(string text)
    {
        int letters = 0;
        foreach (char c in text)
        {
            if (char.IsLetter(c))
            {
                if (char.IsLower(c))
                {
                    return false;
                }

                letters++;
            }
        }

        return letters >= 2;
    }

    /// <summary>The exact table and the ordered templates, built once from the translation pairs.</summary>
    internal sealed class Tables
    {
        private static readonly Regex Placeholder = new(@"\{\d+\}", RegexOptions.CultureInvariant);

        private Tables(Dictionary<string, string> exact, IReadOnlyList<Template> templates)
        {
            Exact = exact;
            Templates = templates;
        }

        public Dictionary<string, string> Exact { get; }

        public IReadOnlyList<Template> Templates { get; }

        public static Tables Build(IEnumerable<KeyValuePair<string, string>> entries)
        {
            var exact = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var templates = new List<Template>();
            foreach (var (english, turkish) in entries)
            {
                if (!english.Contains('{'))
                {
                    exact[english] = turkish;
                    continue;
                }

                var pattern = new StringBuilder("^");
                int literal = 0, last = 0;
                foreach (Match placeholder in Placeholder.Matches(english))
                {
                    pattern.Append(Regex.Escape(english[last..placeholder.Index])).Append("(.+?)");
                    literal += placeholder.Index - last;
                    last = placeholder.Index + placeholder.Length;
                }

                pattern.Append(Regex.Escape(english[last..])).Append('$');
                literal += english.Length - last;
                var regex = new Regex(pattern.ToString(), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline);
                templates.Add(new Template(english, regex, turkish, literal, templates.Count));
            }

            // Longest literal text first, so the more specific of two overlapping templates wins; ties keep table order.
            templates.Sort((a, b) => a.LiteralLength != b.LiteralLength ? b.LiteralLength.CompareTo(a.LiteralLength) : a.Order.CompareTo(b.Order));

            // Keys that differ only in letter case ("CHAPTER {0}", "Chapter {0}") match the same texts; the first one
            // tried is told about the others so that a text written like one of them gets that one's Turkish.
            foreach (var group in templates.GroupBy(t => t.English, StringComparer.OrdinalIgnoreCase))
            {
                var members = group.ToArray();
                if (members.Length > 1)
                {
                    members[0].CaseVariants = Array.ConvertAll(
                        members,
                        t => (t, new Regex(t.Pattern.ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline)));
                }
            }

            return new Tables(exact, templates.AsReadOnly());
        }
    }

    /// <summary>One template: its English key, the pattern made from it and the Turkish format.</summary>
    internal sealed record Template(string English, Regex Pattern, string Turkish, int LiteralLength, int Order)
    {
        /// <summary>
        /// Set on the first of several templates whose keys differ only in letter case: each of them (this one
        /// included) with its pattern matched case-sensitively.
        /// </summary>
        public IReadOnlyList<(Template Template, Regex ExactCase)>? CaseVariants { get; set; }

        /// <summary>
        /// Of this template and its case variants, the first whose key is written in the same letter case as
        /// <paramref name="text"/> (which the pattern has matched); this template when none is.
        /// </summary>
        public Template WrittenLike(string text)
        {
            if (CaseVariants is not null)
            {
                foreach (var (variant, exactCase) in CaseVariants)
                {
                    if (exactCase.IsMatch(text))
                    {
                        return variant;
                    }
                }
            }

            return this;
        }
    }
}
