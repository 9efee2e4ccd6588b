namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// The journeys in Journeys/ played through the real window by a new player on the game's own server: what the
/// gift pays is named, the leaderboard and cloud save say they live on this computer, the settings give units
/// and prices, missions say what is missing, a game pauses on a real pause screen and the daily challenge
/// names itself; in Turkish the numbers and units are Turkish. Either can be run by hand with --script.
/// </summary>
public sealed class JourneyTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("tr")]
    public void A_new_player_sees_honest_rewards_screens_that_say_where_they_go_and_their_own_language(string language)
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string script = Path.Combine(AppContext.BaseDirectory, "Journeys", $"what-a-player-sees.{language}.txt");

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--lang", language, "--script", script });

        Assert.True(run.ExitCode == 0, run.Error);

        // The game's own server publishes no update manifest: that is no fault and says nothing, in either language.
        Assert.DoesNotContain("OTA", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("alınamadı", run.Error, StringComparison.Ordinal);
    }
}
