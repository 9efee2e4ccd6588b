/*
 * Covers the Reward value: how it is built, compared, checked for emptiness and turned into text.
 * Its constructor refuses negative amounts and normalises the unlock id, and the text and equality
 * tests rely on that form.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Rewards;

public sealed class RewardTests
{
    [Fact]
    public void A_reward_describes_itself_in_fixed_order()
    {
        // Parts with a zero amount are left out, and ToString joins the rest with a comma. A known
        // cosmetic shows its display name, an unknown id such as mystery appears as it is.
        var reward = new Reward(0, 2, 0, 1, "neon");

        Assert.Equal(["Hammer x2", "Bomb x1", "Unlock: Neon"], reward.Describe());
        Assert.Equal("Hammer x2, Bomb x1, Unlock: Neon", reward.ToString());
        Assert.Equal("+250 pts, Shuffle x3, Unlock: mystery", new Reward(250, 0, 3, 0, "mystery").ToString());
        Assert.Equal(string.Empty, Reward.None.ToString());
    }

    /// <summary>
    /// Storing an empty id as null leaves one form of "no unlock", so equality and IsEmpty need not
    /// tell two apart. An unlock alone makes a reward non-empty.
    /// </summary>
    [Fact]
    public void Empty_unlock_ids_become_null_and_empty_rewards_are_empty()
    {
        Assert.Null(new Reward(1, 0, 0, 0, "").UnlockId);
        Assert.True(new Reward(0, 0, 0, 0, null).IsEmpty);
        Assert.False(new Reward(0, 0, 0, 0, "neon").IsEmpty);
        Assert.True(Reward.None.IsEmpty);
    }

    [Theory]
    [InlineData(PowerUpKind.Hammer, 4, 0, 0)]
    [InlineData(PowerUpKind.Shuffle, 0, 4, 0)]
    [InlineData(PowerUpKind.Bomb, 0, 0, 4)]
    public void A_power_up_reward_fills_only_its_kind(PowerUpKind kind, int hammers, int shuffles, int bombs)
    {
        var reward = Reward.OfPowerUp(kind, 4, 10, "gem");
        Assert.Equal(new Reward(10, hammers, shuffles, bombs, "gem"), reward);
        Assert.Equal(4, reward.PowerUpCount(kind));
    }

    [Theory]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(0, -1, 0, 0)]
    [InlineData(0, 0, -1, 0)]
    [InlineData(0, 0, 0, -1)]
    public void A_negative_amount_is_refused(int points, int hammers, int shuffles, int bombs)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new Reward(points, hammers, shuffles, bombs));
        Assert.Equal("points", ex.ParamName);
        // Only the start is compared, because .NET appends the parameter name to the message.
        Assert.StartsWith("Ödül miktarları negatif olamaz.", ex.Message, StringComparison.Ordinal);
    }
}
