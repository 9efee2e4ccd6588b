/*
 * Checks the rules behind a click on a power-up: what it does for a given stock and coin balance,
 * how the purchase question is worded, and which power-up is offered when no piece fits. The rows
 * sit on the edges of the rules, and their reason text becomes the failure message.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Rewards;

public sealed class PowerUpClickTests
{
    /// <summary>
    /// Stock is looked at before coins, and the price counts as enough: 150 coins lead to the
    /// question, 149 to the video.
    /// </summary>
    [Theory]
    [InlineData(1, 0, PowerUpClick.Action.Use, "one in stock is used whatever the coins")]
    [InlineData(0, 150, PowerUpClick.Action.AskToBuy, "exactly the price: ask first")]
    [InlineData(0, 149, PowerUpClick.Action.OfferVideo, "a coin short: the video instead")]
    [InlineData(-2, 5000, PowerUpClick.Action.AskToBuy, "a broken negative stock counts as none")]
    public void A_click_uses_asks_before_buying_or_offers_the_video(int stock, long coins, PowerUpClick.Action action, string reason) =>
        Assert.True(PowerUpClick.Decide(stock, coins) == action, reason);

    [Fact]
    public void The_question_names_the_power_up_and_the_price()
    {
        Assert.Equal("Buy a bomb for 150 coins?", PowerUpClick.Question(PowerUpKind.Bomb));
        Assert.Equal("Buy a shuffle for 150 coins?", PowerUpClick.Question(PowerUpKind.Shuffle));
    }

    [Theory]
    [InlineData(1, 1, 1, true, PowerUpKind.Bomb, "the bomb first")]
    [InlineData(0, 2, 1, true, PowerUpKind.Hammer, "then the hammer")]
    [InlineData(3, 3, 1, false, PowerUpKind.Shuffle, "nothing to break: only a shuffle helps")]
    [InlineData(0, 0, 0, true, null, "none in stock: no offer")]
    [InlineData(2, 0, 0, false, null, "a bomb with nothing to break is no help")]
    public void Nothing_fitting_offers_the_power_up_that_can_help(int bombs, int hammers, int shuffles, bool plain, PowerUpKind? offered, string reason)
    {
        // Gives RescueWith a stock lookup built from the row; a kind other than bomb or hammer
        // reads the shuffle count.
        int Stock(PowerUpKind kind) => kind switch { PowerUpKind.Bomb => bombs, PowerUpKind.Hammer => hammers, _ => shuffles };
        Assert.True(PowerUpClick.RescueWith(Stock, plain) == offered, reason);
    }
}
