/*
 * Checks the in-memory store that other tests rely on: one value per key, whatever its type, and
 * typed reads that fall back to the caller's default.
 */
namespace BlockQuorvel.Gameplay.Tests.Storage;

public sealed class MemoryKeyValueStoreTests
{
    [Fact]
    public void Writing_another_type_replaces_the_value_and_reads_of_the_old_type_give_the_default()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("qv.k", "text");
        store.SetInt("qv.k", 7);

        // The key exists but now holds an integer, so a string read behaves as if it were missing,
        // and no conversion to float takes place either.
        Assert.Equal("fallback", store.GetString("qv.k", "fallback"));
        Assert.Null(store.GetString("qv.k", null));
        Assert.Equal(0.5f, store.GetFloat("qv.k", 0.5f));
        Assert.Equal(7, store.GetInt("qv.k", 0));

        store.SetFloat("qv.k", 2.5f);
        Assert.Equal(-1, store.GetInt("qv.k", -1));
        Assert.Equal(2.5f, store.GetFloat("qv.k", 0));
        Assert.Single(store.Keys);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_delete_removes_any_type()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("qv.Key", 1);
        Assert.False(store.HasKey("qv.key"));

        store.DeleteKey("qv.Key");
        Assert.False(store.HasKey("qv.Key"));
        // Deleting an absent key must pass without an exception.
        store.DeleteKey("qv.absent");
    }

    [Fact]
    public void A_null_string_is_stored_as_empty_and_save_only_counts()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("qv.k", null);
        store.Save();
        store.Save();

        // Getting the empty string and not x proves that the null was stored as a value.
        Assert.Equal(string.Empty, store.GetString("qv.k", "x"));
        Assert.Equal(2, store.SaveCount);
    }
}
