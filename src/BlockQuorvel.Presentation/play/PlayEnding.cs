using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// What both play screens do around the end of a game, in one place: every trace line goes to the crash
/// report and to the run's trace (in the tool's format); when nothing fits, a power-up in stock is offered
/// once before the result (never in self-play, so that it plays exactly what the tool plays); the revive
/// is paid by one rewarded video at a time; and whether a revive can be offered never fails on the ads.
/// </summary>
internal sealed class PlayEnding(Node screen, Func<TextWriter?> trace)
{
    private readonly RewardedRevive _revive = new();
    private Node? _rescue;
    private bool _rescueOffered;

    /// <summary>Whether the offer of a power-up, made when nothing fits, is showing.</summary>
    public bool IsOfferingRescue => _rescue is { IsDestroyed: false };

    /// <summary>A new game or attempt: the offer may be made again, and a video still showing is forgotten.</summary>
    public void Reset()
    {
        CloseRescue();
        _rescueOffered = false;
        _revive.Reset();
    }

    public void Trace(string line)
    {
        CrashReports.Trace.Add(line);
        trace()?.WriteLine(line);
    }

    public void TracePowerUp(PowerUpKind kind, int cells, bool over) => Trace(MoveLine.PowerUp(kind, cells, over));

    /// <summary>
    /// Shows the offer when it was not made yet in this game, it is not self-play and a power-up that can help
    /// is in stock. USE runs <paramref name="accept"/> with the power-up, NO THANKS <paramref name="decline"/>
    /// (each closes the offer with <see cref="CloseRescue"/>). Returns whether the offer is showing.
    /// </summary>
    public bool OfferRescue(GameSession session, Func<PowerUpKind, int> stockOf, bool selfPlay, Action<PowerUpKind> accept, Action decline)
    {
        if (_rescueOffered || selfPlay || PowerUpClick.RescueWith(stockOf, session) is not PowerUpKind kind)
        {
            return false;
        }

        _rescueOffered = true;
        var card = UiKit.CreateCard(screen, "Rescue", new Vector2(900, 330), UiKit.Panel, UiKit.Gold, 4f);
        card.Root.AnchorMin = new Vector2(0.5f, 0.5f);
        card.Root.AnchorMax = new Vector2(0.5f, 0.5f);
        card.Root.AnchoredPosition = new Vector2(0f, 80f);
        _rescue = card.Root;
        var icon = UiKit.Icon(card.Root, "Icon", SpriteFactory.PowerUp(kind), SpriteFactory.IsArt(SpriteFactory.PowerUp(kind)) ? Color32.White : UiKit.Gold, 90);
        UiKit.PlaceTop(icon.Node, -360, -30, 90, 90);
        var question = TextFactory.Create("Question", card.Root, PowerUpClick.RescueQuestion(kind), 42, Color32.White);
        UiKit.PlaceTop(question.Node, 50, -28, 720, 100);
        question.Wrap = true;
        question.BestFit = true;
        question.BestFitMinSize = 24;
        question.BestFitMaxSize = 42;
        var use = ButtonFactory.CreateTextButton("Use", card.Root, "USE", UiKit.Green, Color32.White, 44, () => Answer(() => accept(kind)));
        UiKit.PlaceAnchored(use.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), -215, 28, 380, 110);
        var no = ButtonFactory.CreateTextButton("No", card.Root, "NO THANKS", UiKit.Card, Color32.White, 36, () => Answer(decline));
        UiKit.PlaceAnchored(no.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 215, 28, 380, 110);
        UiAnim.Play(card.Root, UiAnim.Punch(card.Root, 0.08f, 0.3f));
        return true;
    }

    public void CloseRescue()
    {
        if (_rescue is { IsDestroyed: false })
        {
            _rescue.Destroy();
        }

        _rescue = null;
    }

    private void Answer(Action action)
    {
        if (!IsOfferingRescue)
        {
            return;
        }

        action();
    }

    /// <summary>Whether the result may offer the revive: it is allowed and a video is ready (false if the ads fail).</summary>
    public static bool CanOfferRevive(bool allowed, IRewardedAdService ads)
    {
        try
        {
            return allowed && ads.IsReady;
        }
        catch (Exception exception)
        {
            PlatformLog.Warning("BlockQuorvel: reklam durumu sorulamadı: " + exception.Message);
            return false;
        }
    }

    /// <summary>Shows a video when one is ready and none is showing; <paramref name="revive"/> runs if it paid out.</summary>
    public void Revive(IRewardedAdService ads, Action<bool> setButton, Action revive) => _revive.Offer(ads, screen, setButton, revive);
}
