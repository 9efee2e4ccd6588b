using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// What a click on a power-up button does, decided from the stock and the coins: use one in stock; with none,
/// ask before spending coins on one (a purchase is never made by a single click); with too few coins, offer
/// the rewarded video.
/// </summary>
public static class PowerUpClick
{
    /// <summary>The answer to one click.</summary>
    public enum Action
    {
        /// <summary>One is in stock: use (or arm) it.</summary>
        Use,

        /// <summary>None in stock, coins enough: ask whether to buy one for <see cref="PlayerWallet.PowerUpPrice"/> coins.</summary>
        AskToBuy,

        /// <summary>None in stock and too few coins: offer the video, if any.</summary>
        OfferVideo,
    }

    /// <summary>The answer for a stock of <paramref name="stock"/> and a balance of <paramref name="coins"/>.</summary>
    public static Action Decide(int stock, long coins) =>
        stock > 0 ? Action.Use
        : coins >= PlayerWallet.PowerUpPrice ? Action.AskToBuy
        : Action.OfferVideo;

    /// <summary>The question asked before a purchase (English; the interface translates it).</summary>
    public static string Question(PowerUpKind kind) => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        kind switch
        {
            PowerUpKind.Hammer => "Buy a hammer for {0} coins?",
            PowerUpKind.Bomb => "Buy a bomb for {0} coins?",
            _ => "Buy a shuffle for {0} coins?",
        },
        PlayerWallet.PowerUpPrice);

    /// <summary>
    /// The power-up to offer when nothing fits any more, before the game-over screen: a bomb, else a hammer (either
    /// only when the board has a plain block to break), else a shuffle; null when none is in stock.
    /// </summary>
    public static PowerUpKind? RescueWith(Func<PowerUpKind, int> stockOf, bool hasPlainBlock)
    {
        ArgumentNullException.ThrowIfNull(stockOf);
        foreach (var kind in (ReadOnlySpan<PowerUpKind>)[PowerUpKind.Bomb, PowerUpKind.Hammer, PowerUpKind.Shuffle])
        {
            if (stockOf(kind) > 0 && (kind == PowerUpKind.Shuffle || hasPlainBlock))
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>The power-up to offer a game in which nothing fits (see the other overload), from its board.</summary>
    public static PowerUpKind? RescueWith(Func<PowerUpKind, int> stockOf, GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var board = session.Board;
        for (var row = 0; row < board.Height; row++)
        {
            for (var column = 0; column < board.Width; column++)
            {
                if (session.IsPlainBlock(new GridCoord(column, row)))
                {
                    return RescueWith(stockOf, true);
                }
            }
        }

        return RescueWith(stockOf, false);
    }

    /// <summary>The offer made when nothing fits (English; the interface translates it).</summary>
    public static string RescueQuestion(PowerUpKind kind) => kind switch
    {
        PowerUpKind.Bomb => "Nothing fits. Use a bomb?",
        PowerUpKind.Hammer => "Nothing fits. Use a hammer?",
        _ => "Nothing fits. Use a shuffle?",
    };
}
