using System.Diagnostics.CodeAnalysis;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The translation every shown text passes through. The interface is written in English; when Turkish is the
/// language, <see cref="T"/> returns the Turkish text. The language is read from the saved values ("qv.lang")
/// or, when the player never chose, from the system language.
/// </summary>
public static class Loc
{
    /// <summary>The storage key of the player's language choice.</summary>
    public const string LanguageKey = Localizer.LanguageKey;

    private static Localizer _current = new(null, SystemInfo.Language);

    /// <summary>Whether texts are shown in Turkish (decided on first use, then kept).</summary>
    public static bool IsTurkish => _current.IsTurkish;

    /// <summary>
    /// Sets where the language comes from: the persistent store holding the player's choice and the system
    /// language (such as "tr-TR"). <paramref name="forcedLanguage"/> ("en" or "tr") overrides both for this
    /// process without storing anything; any other value is ignored.
    /// </summary>
    public static void Initialize(IKeyValueStore? store, string? systemLanguage, string? forcedLanguage = null)
    {
        bool? forced = forcedLanguage switch
        {
            "tr" => true,
            "en" => false,
            _ => null,
        };
        _current = new Localizer(store, systemLanguage, forced);
    }

    /// <summary>Stores and applies the language choice at once, and forgets cached translations.</summary>
    public static void SetTurkish(bool turkish) => _current.SetTurkish(turkish);

    /// <summary>The text to show in the current language.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? T(string? text) => _current.T(text);

    /// <summary>
    /// How numbers are written in the current language: in Turkish "." groups thousands and "," starts the
    /// decimals (6.964, 3,38); in English the other way round. Give it to a label's <c>SetNumber</c>.
    /// </summary>
    public static System.Globalization.NumberFormatInfo Numbers => IsTurkish ? TurkishFormat : System.Globalization.NumberFormatInfo.InvariantInfo;

    private static readonly System.Globalization.NumberFormatInfo TurkishFormat = CreateTurkishFormat();

    private static System.Globalization.NumberFormatInfo CreateTurkishFormat()
    {
        var format = (System.Globalization.NumberFormatInfo)System.Globalization.NumberFormatInfo.InvariantInfo.Clone();
        format.NumberGroupSeparator = ".";
        format.NumberDecimalSeparator = ",";
        return System.Globalization.NumberFormatInfo.ReadOnly(format);
    }

    /// <summary>Turkish upper case: i becomes İ, ı becomes I, every other character follows the invariant rule.</summary>
    public static string Upper(string text) => Localizer.Upper(text);
}
