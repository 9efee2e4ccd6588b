using System.Diagnostics.CodeAnalysis;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The translation every shown text passes through. The interface is written in English; when Turkish is the
/// language, <see cref="T"/> returns the Turkish text. The language is read from the preference store ("qv.lang")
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

    /// <summary>Turkish upper case: i becomes İ, ı becomes I, every other character follows the invariant rule.</summary>
    public static string Upper(string text) => Localizer.Upper(text);
}
