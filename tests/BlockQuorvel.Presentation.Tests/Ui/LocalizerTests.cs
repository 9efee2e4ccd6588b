/*
 * Checks how the localizer turns English texts into Turkish and how it chooses between the two
 * languages. T tries an exact entry, then templates with placeholders, then the text line by line;
 * numbers get Turkish separators, and unknown texts come back in English. The language comes from
 * a forced value, else the stored choice, else the system language, and it stays fixed until
 * SetTurkish. Most tests use the real table in LocTr, while those on template order and escaping
 * build small tables of their own.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Ui;

public sealed class LocalizerTests
{
    /// <summary>
    /// The forced value wins over the English system language, and the empty store keeps cases
    /// independent.
    /// </summary>
    private static Localizer Turkish() => new(new MemoryKeyValueStore(), "en-US", forcedTurkish: true);

    /// <summary>
    /// Templates nest: in "Locked: Clear Chapter 2" the captured "Clear Chapter 2" is translated by
    /// its own template to "2. bölümü bitir" and then put into "Kilitli: {0}". When several
    /// templates fit, the longer one wins, so "Streak: 3 days" does not fall to the singular form
    /// with a stray "s".
    /// </summary>
    [Theory]
    [InlineData("HOME", "ANA MENÜ", "exact text")]
    [InlineData("Home", "ANA MENÜ", "exact lookups ignore case")]
    [InlineData("  HOME  ", "  ANA MENÜ  ", "surrounding white space is kept")]
    [InlineData("DAILY CHALLENGE · STREAK 5", "GÜNLÜK MEYDAN OKUMA · SERİ 5", "template with a number")]
    [InlineData("daily challenge · streak 5", "GÜNLÜK MEYDAN OKUMA · SERİ 5", "templates match ignoring case")]
    [InlineData("Locked: Clear Chapter 2", "Kilitli: 2. bölümü bitir", "a captured group is translated through its own template")]
    [InlineData("Level\n7", "Seviye\n7", "template across a line break")]
    [InlineData("DAILY REWARDS\nEVENTS", "GÜNLÜK ÖDÜLLER\nETKİNLİKLER", "no exact entry: line by line")]
    [InlineData("Streak: 3 days", "Seri: 3 gün", "the longer template wins over Streak: {0} day")]
    [InlineData("Chapter 4: 7/10", "Bölüm 4: 7/10", "three placeholders")]
    [InlineData("Score 500 points in Classic", "Klasik'te 500 puan yap", "the longer of two overlapping templates")]
    [InlineData("Score 500 in Classic", "Klasik'te 500 skor yap", "the shorter one still matches alone")]
    [InlineData("Chapter 3", "Bölüm 3", "of two keys differing only in case, the one written like the text")]
    [InlineData("CHAPTER 3", "BÖLÜM 3", "the upper-case key of the same pair")]
    [InlineData("chapter 3", "BÖLÜM 3", "written like neither: the first in table order")]
    [InlineData("Nothing like this exists", "Nothing like this exists", "unknown single line stays English")]
    [InlineData("12,345", "12.345", "a bare number groups thousands with a dot")]
    [InlineData("+250", "+250", "no separators")]
    [InlineData("3.38", "3,38", "decimals after a comma")]
    [InlineData("1,234 / 5,000", "1.234 / 5.000", "each number of a text")]
    [InlineData("1.2.3", "1.2.3", "a dotted version is no number")]
    [InlineData("0/450", "0/450", "plain digits")]
    [InlineData("+6,964 coins", "+6.964 jeton", "a number inside a template, and coins are jeton")]
    [InlineData("Earn 25,000 total points", "Toplam 25.000 puan kazan", "a grouped number in a description")]
    [InlineData("1.50 cells", "1,50 hücre", "the finger offset with its unit")]
    [InlineData("GREAT!", "HARİKA!", "upper input, upper Turkish")]
    [InlineData("ENGLISH", "ENGLISH", "the language button keeps its name")]
    [InlineData("LEVEL UP! LV. 12", "SEVİYE ATLADIN! SV. 12", "template of two literal parts")]
    public void T_InTurkish(string english, string expected, string reason)
    {
        // Assert.True is used so that a failure can print the reason along with the text received.
        Assert.True(Turkish().T(english) == expected, $"{reason}: got \"{Turkish().T(english)}\"");
    }

    [Theory]
    [InlineData("HOME")]
    [InlineData("Locked: Clear Chapter 2")]
    [InlineData("  Score  ")]
    public void T_InEnglish_ReturnsEveryTextUnchanged(string text)
    {
        var english = new Localizer(new MemoryKeyValueStore(), "tr-TR", forcedTurkish: false);
        // Same demands the very string instance, so English passes straight through with nothing
        // trimmed or rebuilt.
        Assert.Same(text, english.T(text));
    }

    [Fact]
    public void T_OfNullOrEmpty_IsUnchanged()
    {
        Assert.Null(Turkish().T(null));
        Assert.Equal(string.Empty, Turkish().T(string.Empty));
    }

    [Fact]
    public void T_AllUpperInput_GivesAllUpperResultWithTurkishDottedCapitals()
    {
        // "Level {0}" translates to "Seviye {0}"; the upper-case input asks for "SEVİYE".
        Assert.Equal("SEVİYE 3", Turkish().T("LEVEL 3"));
        Assert.Equal("Seviye 3", Turkish().T("Level 3"));
    }

    /// <summary>
    /// Ten more distinct texts than the cache holds are translated. The count must stop at the
    /// limit, and a text that finds no room must still be translated.
    /// </summary>
    [Fact]
    public void T_CachesUpToTheLimitAndStillTranslatesBeyondIt()
    {
        var loc = Turkish();
        for (int i = 0; i < Localizer.MaxCacheEntries + 10; i++)
        {
            loc.T("Level " + i);
        }

        Assert.Equal(Localizer.MaxCacheEntries, loc.CacheCount);
        Assert.Equal("Seviye 99999", loc.T("Level 99999"));
    }

    /// <summary>
    /// An empty stored value counts as no choice, like a missing key, and the system language
    /// decides. Any other value is a choice, and only "tr" means Turkish, so "xx" gives English
    /// even on a Turkish system.
    /// </summary>
    [Theory]
    [InlineData("tr", "en-US", true, "stored choice wins")]
    [InlineData("en", "tr-TR", false, "stored choice wins over a Turkish system")]
    [InlineData("", "tr_TR.UTF-8", true, "no choice: system language")]
    [InlineData(null, "tr", true, "no key: system language")]
    [InlineData(null, "de-DE", false, "other system languages are English")]
    [InlineData(null, "", false, "unknown system language is English")]
    [InlineData("xx", "tr-TR", false, "an unknown stored value is a choice that is not Turkish")]
    public void IsTurkish_FromStoredChoiceThenSystemLanguage(string? stored, string system, bool expected, string reason)
    {
        var store = new MemoryKeyValueStore();
        if (stored is not null)
        {
            // A null case leaves the key out of the store altogether, which differs from storing
            // an empty text.
            store.SetString(Localizer.LanguageKey, stored);
        }

        Assert.True(new Localizer(store, system).IsTurkish == expected, reason);
    }

    /// <summary>
    /// A failing store must not stop the game from starting in the system's language.
    /// </summary>
    [Fact]
    public void IsTurkish_UnreadableStoreCountsAsNoChoice()
    {
        Assert.True(new Localizer(new ThrowingStore(), "tr-TR").IsTurkish);
    }

    [Fact]
    public void IsTurkish_IsDecidedOnceAndKept()
    {
        var store = new MemoryKeyValueStore();
        var loc = new Localizer(store, "en");
        Assert.False(loc.IsTurkish);

        // Writing to the store directly does not switch the language any more; SetTurkish is the
        // way to do that.
        store.SetString(Localizer.LanguageKey, "tr");

        Assert.False(loc.IsTurkish);
    }

    [Fact]
    public void SetTurkish_StoresSavesAndForgetsCachedTexts()
    {
        var store = new MemoryKeyValueStore();
        var loc = new Localizer(store, "en");
        // Asked once before the switch, so an English answer kept by mistake would show up
        // afterwards.
        Assert.Equal("HOME", loc.T("HOME"));

        loc.SetTurkish(true);

        Assert.Equal("tr", store.GetString(Localizer.LanguageKey, null));
        Assert.Equal(1, store.SaveCount);
        Assert.Equal("ANA MENÜ", loc.T("HOME"));

        loc.SetTurkish(false);
        Assert.Equal("en", store.GetString(Localizer.LanguageKey, null));
        Assert.Equal("HOME", loc.T("HOME"));
        // The Turkish text was dropped by the switch, and English lookups add nothing to the
        // cache.
        Assert.Equal(0, loc.CacheCount);
    }

    /// <summary>
    /// Invariant upper-casing would turn "i" into "I", which in Turkish is the capital of the
    /// dotless "ı". The two letters must stay distinct.
    /// </summary>
    [Theory]
    [InlineData("istanbul", "İSTANBUL", "dotted small i becomes dotted capital İ")]
    [InlineData("ılık", "ILIK", "dotless small ı becomes plain I")]
    [InlineData("çğöşü", "ÇĞÖŞÜ", "other letters follow the invariant rule")]
    [InlineData("İI", "İI", "capitals stay")]
    public void Upper_UsesTurkishCasing(string text, string expected, string reason)
    {
        Assert.True(Localizer.Upper(text) == expected, reason);
    }

    [Fact]
    public void Tables_HoldEveryPair()
    {
        var tables = Localizer.Tables.Build(LocTr.Entries);
        // Every pair lands in exactly one table: a template or an exact text.
        Assert.Equal(LocTr.Entries.Count, tables.Templates.Count + tables.Exact.Count);
        Assert.NotEmpty(tables.Templates);
    }

    /// <summary>
    /// Only the text outside the placeholders counts as length. "A {0}" and "C {0}" tie and keep
    /// their order, while "B {0} longer" moves to the front so that it is tried first.
    /// </summary>
    [Fact]
    public void Tables_OrderTemplatesByLiteralLengthKeepingTableOrderOnTies()
    {
        var tables = Localizer.Tables.Build([LocTr.E("A {0}", "1"), LocTr.E("B {0} longer", "2"), LocTr.E("C {0}", "3")]);
        Assert.Equal(["B {0} longer", "A {0}", "C {0}"], tables.Templates.Select(t => t.English));
    }

    /// <summary>
    /// The brackets and the question mark of the key must match as plain characters, not as a regex
    /// group and quantifier. "xx 7!" has neither, so it comes back unchanged.
    /// </summary>
    [Fact]
    public void Tables_EscapeRegexCharactersInKeys()
    {
        var tables = Localizer.Tables.Build([LocTr.E("(x) {0}?", "[{0}]")]);
        var loc = new Localizer(null, null, true, tables);
        Assert.Equal("[7]", loc.T("(x) 7?"));
        Assert.Equal("xx 7!", loc.T("xx 7!"));
    }

    /// <summary>
    /// A placeholder missing from the translation would lose a value, and an extra one would have
    /// nothing to fill it. Both directions are checked for {0}, {1} and {2}, and a failure names
    /// the English key.
    /// </summary>
    [Fact]
    public void Entries_KeepThePlaceholdersOfTheirKeys()
    {
        foreach (var (english, turkish) in LocTr.Entries)
        {
            for (int k = 0; k < 3; k++)
            {
                string placeholder = "{" + k + "}";
                Assert.True(english.Contains(placeholder) == turkish.Contains(placeholder), english);
            }
        }
    }

    /// <summary>
    /// Every member throws, so the test holds whichever of them the localizer calls first.
    /// </summary>
    private sealed class ThrowingStore : IKeyValueStore
    {
        public bool HasKey(string key) => throw new IOException();

        public int GetInt(string key, int defaultValue) => throw new IOException();

        public void SetInt(string key, int value) => throw new IOException();

        public float GetFloat(string key, float defaultValue) => throw new IOException();

        public void SetFloat(string key, float value) => throw new IOException();

        public string? GetString(string key, string? defaultValue) => throw new IOException();

        public void SetString(string key, string? value) => throw new IOException();

        public void DeleteKey(string key) => throw new IOException();

        public void Save() => throw new IOException();
    }
}
