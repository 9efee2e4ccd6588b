namespace BlockQuorvel.Gameplay.Tests.Profile;

public sealed class PlayerProfileTests
{
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void A_fresh_store_gets_a_lower_case_hex_id_and_a_default_name()
    {
        var profile = new PlayerProfile(_store);

        Assert.Matches("^[0-9a-f]{32}$", profile.Id);
        Assert.Equal(profile.Id, _store.GetString("qv.profile.id", null));
        Assert.Equal("Player" + profile.Id[^4..].ToUpperInvariant(), profile.Name);
        Assert.False(profile.HasCustomName);
        Assert.False(_store.HasKey("qv.profile.secret"));
    }

    [Theory]
    [InlineData("abcd00009f3a", "Player9F3A")]
    [InlineData("ab", "Player0000")]
    public void The_default_name_comes_from_the_end_of_the_id(string id, string expected)
    {
        _store.SetString("qv.profile.id", id);
        Assert.Equal(expected, new PlayerProfile(_store).DefaultName());
    }

    [Fact]
    public void The_secret_is_made_once_and_a_malformed_one_is_replaced()
    {
        var profile = new PlayerProfile(_store);
        var secret = profile.Secret;

        Assert.Matches("^[0-9a-f]{32}$", secret);
        Assert.Equal(secret, profile.Secret);
        Assert.NotEqual(profile.Id, secret);

        _store.SetString("qv.profile.secret", "short");
        var replaced = profile.Secret;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.NotEqual(secret, replaced);
    }

    [Theory]
    [InlineData("  Blue   Fox!! ", "Blue Fox")] // leading blanks go, runs collapse, punctuation drops
    [InlineData("Blue\tFox", "BlueFox")] // a tab is dropped, not turned into a blank
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")] // cut at sixteen
    [InlineData("!!!...", "")]
    [InlineData("Çağrı_-9", "Çağrı_-9")] // letters in the Unicode sense stay
    [InlineData("fifteen chars ab c", "fifteen chars ab")] // the cut leaves no trailing blank
    [InlineData("a\U0001F600b", "ab")] // both halves of an emoji drop
    [InlineData(null, "")]
    [InlineData("\u3164\u3164\u3164", "")] // Hangul fillers are letters by category, yet show nothing
    [InlineData("\u115F\u1160\uFFA0", "")]
    [InlineData("\u0640\u0640\u0640", "")] // the elongation mark alone
    [InlineData("___ ---", "")] // no letter or digit at all
    [InlineData("\uFFA0Ali\u3164", "Ali")]
    [InlineData("\u0645\u0640\u062D", "\u0645\u0640\u062D")] // elongation between letters stays
    public void Names_are_cleaned(string? raw, string expected) => Assert.Equal(expected, PlayerProfile.Sanitize(raw));

    [Fact]
    public void Setting_a_name_that_cleans_to_nothing_removes_the_stored_one()
    {
        var profile = new PlayerProfile(_store);
        Assert.Equal("Blue Fox", profile.SetName(" Blue  Fox"));
        Assert.True(profile.HasCustomName);
        Assert.Equal("Blue Fox", profile.Name);

        Assert.Equal(profile.DefaultName(), profile.SetName("?!"));
        Assert.False(_store.HasKey("qv.profile.name"));
        Assert.Equal(profile.DefaultName(), profile.Name);
    }
}
