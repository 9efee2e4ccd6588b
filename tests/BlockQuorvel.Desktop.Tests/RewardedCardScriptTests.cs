/*
 * Plays the rewarded card from a script, then starts the game again on the same data folder to see
 * which coin balance was saved. The first run checks what the player sees, the second what was
 * kept.
 */
namespace BlockQuorvel.Desktop.Tests;

/// <summary>The rewarded card behind the coin counter, in scripted runs (a class of its own: the card's countdown is long).</summary>
public sealed class RewardedCardScriptTests
{
    private const string MenuReady = ScriptTests.MenuReady;

    /// <summary>
    /// The cases are a card watched to its end (100 coins), one closed about a second into its 15
    /// second countdown (0), and no ads, where the card must not open (0).
    /// </summary>
    [Theory]
    [InlineData("card", "click CoinPill\nuntil Reward in 15 s 3\nuntil Reward earned! 18\nclick Close\nuntil 100 3\nexpect-not Close\nquit\n")]
    [InlineData("card", "click CoinPill\nuntil Reward in 15 s 3\nclick Close\nwait 1\nexpect 0\nexpect-not 100\nquit\n")]
    [InlineData("none", "click CoinPill\nuntil DAILY CHALLENGE 3\nexpect-not Reward in 15 s\nexpect 0\nquit\n")]
    public void The_coin_counter_pays_only_for_a_card_watched_to_the_end(string ads, string steps)
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string script = ScriptTests.Write(dir, MenuReady + steps);

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--ads", ads, "--script", script });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        // The expected balance is read from the steps themselves: a new paying case must contain
        // "until 100", or the second run expects 0.
        bool paid = steps.Contains("until 100", StringComparison.Ordinal);
        var check = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--ads", "none", "--script", ScriptTests.Write(dir, MenuReady + (paid ? "expect 100\n" : "expect 0\n") + "quit\n") });
        Assert.True(check.ExitCode == 0, $"the coins were not kept: {check.Error}");
    }
}
