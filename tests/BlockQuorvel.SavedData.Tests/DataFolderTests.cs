/*
 * Checks which folder DataFolder.Resolve picks for Unix, for macOS and for an explicit override.
 * The environment is handed in as a lookup function, so the tests never change the variables of
 * the real process.
 */
namespace BlockQuorvel.SavedData.Tests;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/BlockQuorvel")] // XDG_DATA_HOME wins on Linux
    [InlineData(null, "/home/ann", "/home/ann/.local/share/BlockQuorvel")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/BlockQuorvel")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/BlockQuorvel")] // relative values are ignored
    public void Linux_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        // The expected paths use Unix separators; on Windows the cases return here and count as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(null, name => environment.GetValueOrDefault(name), DataPlatform.Unix));
    }

    [Fact]
    public void An_override_is_used_as_a_full_path_and_an_empty_one_is_refused()
    {
        // The lookup answers every name with a path, so this passes only if the override wins over
        // the environment.
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Resolve("some/dir", _ => "/ignored", DataPlatform.Unix));
        // Blanks count as empty, so "  " is refused instead of falling back to HOME.
        var ex = Assert.Throws<ArgumentException>(() => DataFolder.Resolve("  ", _ => null, DataPlatform.Unix));
        Assert.Equal("overridePath", ex.ParamName);
    }

    [Fact]
    public void MacOS_uses_application_support()
    {
        var folder = DataFolder.Resolve(null, name => name == "HOME" ? "/Users/ann" : null, DataPlatform.MacOS);
        Assert.Equal(Path.Combine("/Users/ann", "Library", "Application Support", "BlockQuorvel"), folder);
    }
}
