/*
 * Checks how ProgressRepository reads stored values as player progress and what it writes back, by
 * looking at the raw keys of an in-memory store. xUnit builds a new instance of the class for each
 * test case, so _store starts empty every time. Tests about older or damaged data fill the store
 * first and construct the repository afterwards, because construction itself may stamp the version
 * and save. The key names and the list format are written out as literals, so renaming one in the
 * repository fails here just as it would lose what players already have stored.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Storage;

public sealed class ProgressRepositoryTests
{
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void A_fresh_store_reads_as_a_new_player_and_is_stamped_once()
    {
        var repo = new ProgressRepository(_store);

        Assert.Equal(0, repo.LoadBestScore());
        Assert.Empty(repo.LoadStars());
        Assert.Equal(1, repo.GetHighestUnlockedLevel(150));
        Assert.All(Enum.GetValues<PowerUpKind>(), kind => Assert.Equal(3, repo.LoadPowerUpCount(kind)));
        Assert.Equal(GameSettings.Default, repo.LoadSettings());
        // The constructor has written version 1 and saved once. The count is checked after five
        // kinds of load, so it also shows that reading missing values does not save their
        // defaults.
        Assert.Equal(1, _store.GetInt("qv.version", 0));
        Assert.Equal(1, _store.SaveCount);
        Assert.Equal("classic", repo.LoadThemeId("classic"));
    }

    [Fact]
    public void A_stamped_store_is_not_written_at_construction()
    {
        // A stamp of 3 rather than 1 shows that the constructor leaves any version it finds here
        // alone, instead of writing its own over it.
        _store.SetInt("qv.version", 3);
        _ = new ProgressRepository(_store);

        Assert.Equal(3, _store.GetInt("qv.version", 0));
        Assert.Equal(0, _store.SaveCount);
    }

    [Fact]
    public void Constructing_without_a_store_names_it()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => new ProgressRepository(null!));
        Assert.Equal("store", ex.ParamName);
    }

    /// <summary>
    /// The list is positional: piece n holds the stars of level n. A damaged piece must therefore
    /// become 0 in its place, since dropping it would move the stars of all later levels down by
    /// one.
    /// </summary>
    [Theory]
    [InlineData("3,,2,x,5", new[] { 3, 0, 2, 0, 3 })] // empty and damaged pieces read 0, large ones clamp
    [InlineData("1,2,", new[] { 1, 2, 0 })] // a trailing comma keeps an empty piece
    [InlineData(" 2,-1,+3", new[] { 0, 0, 0 })] // digits only: no blanks, no signs
    [InlineData("99999999999999999999,007", new[] { 3, 3 })] // too long for any integer type, still plain digits
    [InlineData("", new int[0])]
    public void Damaged_star_lists_read_as_clamped_defaults(string stored, int[] expected)
    {
        _store.SetString("qv.adventure.stars", stored);
        Assert.Equal(expected, new ProgressRepository(_store).LoadStars());
    }

    [Fact]
    public void A_star_list_longer_than_the_stored_maximum_is_cut()
    {
        // Each of the 2500 pieces is worth one star, so a total of 2000 shows that the sum is
        // taken over the cut list and not over the stored text.
        _store.SetString("qv.adventure.stars", string.Join(',', Enumerable.Repeat("1", 2500)));
        var repo = new ProgressRepository(_store);

        Assert.Equal(2000, repo.LoadStars().Count);
        Assert.Equal(2000, repo.GetTotalStars());
    }

    [Fact]
    public void Recording_a_level_fills_the_gap_and_never_lowers_stars()
    {
        var repo = new ProgressRepository(_store);

        // Levels 1 to 4 have no entry yet, so four zeros are written before the 2 to keep it in
        // fifth place. Level 1 still has no stars, which is why the highest unlocked level stays
        // 1.
        Assert.True(repo.RecordLevelResult(5, 2));
        Assert.Equal("0,0,0,0,2", _store.GetString("qv.adventure.stars", null));
        Assert.Equal(1, repo.GetHighestUnlockedLevel(150));

        // The result tells whether the stored stars rose. Fewer stars and equal stars both return
        // false and leave the text as it was.
        Assert.False(repo.RecordLevelResult(5, 1));
        Assert.False(repo.RecordLevelResult(5, 2));
        Assert.Equal("0,0,0,0,2", _store.GetString("qv.adventure.stars", null));

        Assert.True(repo.RecordLevelResult(5, 3));
        Assert.Equal(3, repo.GetLevelStars(5));
        // Level 6 lies past the end of the five-piece list and reads as 0 instead of failing.
        Assert.Equal(0, repo.GetLevelStars(6));
    }

    [Fact]
    public void Unlocking_walks_from_level_one_and_stops_at_the_level_count()
    {
        _store.SetString("qv.adventure.stars", "3,1,0,2,3");
        var repo = new ProgressRepository(_store);

        // Levels 1 and 2 have stars and level 3 has none, so the walk ends at 3 and the stars of
        // levels 4 and 5 do not count. With only 2 levels in the game the answer is held at 2.
        Assert.Equal(3, repo.GetHighestUnlockedLevel(150));
        Assert.Equal(2, repo.GetHighestUnlockedLevel(2));
        Assert.Equal(4, repo.GetCompletedLevelCount());
        Assert.Equal(9, repo.GetTotalStars());
        Assert.Equal(2, repo.CountLevelsWithStars(3));
        // A threshold of 0 still leaves out the level without stars: the answer is 4 and not 5.
        Assert.Equal(4, repo.CountLevelsWithStars(0));

        // Closing the gap at level 3 lets the walk run through level 5, which opens level 6, or
        // stops at 5 when the game has only five levels.
        repo.RecordLevelResult(3, 1);
        Assert.Equal(6, repo.GetHighestUnlockedLevel(150));
        Assert.Equal(5, repo.GetHighestUnlockedLevel(5));
    }

    [Fact]
    public void Best_scores_keep_the_highest_value()
    {
        var repo = new ProgressRepository(_store);

        // Five billion does not fit a 32-bit integer, so the score has to survive as decimal text.
        // Only a strictly higher score returns true; an equal one is no new best.
        Assert.True(repo.SaveBestScore(5_000_000_000));
        Assert.Equal("5000000000", _store.GetString("qv.classic.best", null));
        Assert.False(repo.SaveBestScore(5_000_000_000));
        Assert.False(repo.SaveBestScore(12));
        Assert.Equal(5_000_000_000, repo.LoadBestScore());

        // Unlike SaveBestScore, this returns the best score that holds after the call, so a lower
        // 499 gives back 500.
        Assert.Equal(500, repo.RecordLevelBest(12, 500));
        Assert.Equal(500, repo.RecordLevelBest(12, 499));
        Assert.Equal("500", _store.GetString("qv.adventure.best.12", null));
    }

    [Theory]
    [InlineData(" 42", 0)] // the classic best allows digits only
    [InlineData("-5", 0)]
    [InlineData("abc", 0)]
    [InlineData("99999999999999999999", 0)] // beyond 64 bits
    [InlineData("42", 42)]
    public void The_classic_best_reads_digits_only(string stored, long expected)
    {
        // A number too large for 64 bits reads as 0 here, whereas an oversized piece in the star
        // list clamps to 3.
        _store.SetString("qv.classic.best", stored);
        Assert.Equal(expected, new ProgressRepository(_store).LoadBestScore());
    }

    [Theory]
    [InlineData(" 42", 42)] // level bests allow white space and a sign
    [InlineData("+42 ", 42)]
    [InlineData("junk", 0)]
    public void A_level_best_reads_loosely(string stored, long expected)
    {
        _store.SetString("qv.adventure.best.3", stored);
        // Recording a score of 0 serves as a read: it cannot beat a stored positive best, so the
        // parsed stored value comes back.
        Assert.Equal(expected, new ProgressRepository(_store).RecordLevelBest(3, 0));
    }

    [Theory]
    [InlineData(150, 99)]
    [InlineData(-4, 0)]
    [InlineData(42, 42)]
    public void Power_up_counts_are_clamped_when_saved(int given, int stored)
    {
        var repo = new ProgressRepository(_store);
        repo.SavePowerUpCount(PowerUpKind.Bomb, given);

        // The fallback of -1 lies outside the saved range of 0 to 99, so a missing key cannot pass
        // for a stored 0.
        Assert.Equal(stored, _store.GetInt("qv.powerup.bomb", -1));
        Assert.Equal(stored, repo.LoadPowerUpCount(PowerUpKind.Bomb));
    }

    /// <summary>
    /// A negative number and a value of the wrong type are treated differently: -7 hammers read as
    /// 0, while text under the shuffle key counts as missing and gives the starting 3. The damaged
    /// settings, the NaN offset included, must still load as the defaults.
    /// </summary>
    [Fact]
    public void Damaged_counters_read_as_zero_or_the_default()
    {
        _store.SetInt("qv.powerup.hammer", -7);
        _store.SetString("qv.powerup.shuffle", "5"); // wrong type: as if absent
        _store.SetInt("qv.ota.levelsVersion", -2);
        _store.SetString("qv.settings.sound", "0");
        _store.SetInt("qv.settings.music", 5);
        _store.SetFloat("qv.settings.fingerOffset", float.NaN);
        var repo = new ProgressRepository(_store);

        Assert.Equal(0, repo.LoadPowerUpCount(PowerUpKind.Hammer));
        Assert.Equal(3, repo.LoadPowerUpCount(PowerUpKind.Shuffle));
        Assert.Equal(0, repo.LoadLevelsContentVersion());
        Assert.Equal(GameSettings.Default, repo.LoadSettings());
    }

    [Fact]
    public void Settings_round_trip_through_their_keys()
    {
        var repo = new ProgressRepository(_store);
        // 3.25 has an exact binary form, so the offset can be compared without a tolerance. The
        // third flag is not looked up by key; the comparison of the whole settings object covers
        // it.
        var settings = new GameSettings(false, true, false, 3.25f);
        repo.SaveSettings(settings);

        Assert.Equal(0, _store.GetInt("qv.settings.sound", -1));
        Assert.Equal(1, _store.GetInt("qv.settings.music", -1));
        Assert.Equal(3.25f, _store.GetFloat("qv.settings.fingerOffset", 0));
        Assert.Equal(settings, repo.LoadSettings());
    }

    [Fact]
    public void Only_migrate_and_flush_save()
    {
        var repo = new ProgressRepository(_store);
        repo.SaveBestScore(10);
        repo.RecordLevelResult(1, 3);
        repo.SaveSettings(GameSettings.Default);
        repo.SaveThemeId("ice");
        // The one save is the constructor's version stamp. The four writes above changed the store
        // without saving it, so callers must call Flush for them to be kept.
        Assert.Equal(1, _store.SaveCount);

        repo.Flush();
        Assert.Equal(2, _store.SaveCount);
        Assert.Equal("ice", repo.LoadThemeId("classic"));
    }

    /// <summary>
    /// Each call passes a value just outside its allowed range, such as levels 0 and 2001 for
    /// 1..2000, or stars 0 and 4 for 1..3. The texts are what the repository really throws and must
    /// match it letter for letter.
    /// </summary>
    public static TheoryData<Action<ProgressRepository>, string, string> ArgumentFaults => new()
    {
        { r => r.SaveBestScore(-1), "score", "Negatif olamaz." },
        { r => r.SaveLevelsContentVersion(-1), "version", "Sürüm negatif olamaz." },
        { r => r.GetLevelStars(0), "level", "Seviye 1'den başlar." },
        { r => r.RecordLevelResult(0, 1), "level", "Seviye 1..2000 aralığında olmalı." },
        { r => r.RecordLevelResult(2001, 1), "level", "Seviye 1..2000 aralığında olmalı." },
        { r => r.RecordLevelResult(1, 0), "stars", "Yıldız 1..3 olmalı." },
        { r => r.RecordLevelResult(1, 4), "stars", "Yıldız 1..3 olmalı." },
        { r => r.GetHighestUnlockedLevel(0), "levelCount", "En az 1 seviye olmalı." },
    };

    [Theory]
    [MemberData(nameof(ArgumentFaults))]
    public void Out_of_range_arguments_name_the_parameter(Action<ProgressRepository> call, string parameter, string message)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => call(new ProgressRepository(_store)));
        Assert.Equal(parameter, ex.ParamName);
        // Only the start is compared, because .NET appends the parameter name to the message of an
        // argument exception.
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_theme_id_is_refused(string? id)
    {
        // Assert.Throws accepts the exact type only, so null must raise a plain ArgumentException
        // too; the derived ArgumentNullException would fail the test.
        var ex = Assert.Throws<ArgumentException>(() => new ProgressRepository(_store).SaveThemeId(id!));
        Assert.Equal("id", ex.ParamName);
        Assert.StartsWith("Tema kimliği boş olamaz.", ex.Message, StringComparison.Ordinal);
    }
}
