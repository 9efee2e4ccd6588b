using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A revive paid by a rewarded video, as both play screens offer it: one video at a time, the revive button
/// off while it shows and on again after, nothing done once the screen is gone, and the screen's revive run
/// only when the video paid out.
/// </summary>
internal sealed class RewardedRevive
{
    private bool _waiting;

    /// <summary>Forgets a video still showing (a new game): its answer then finds the screen rebuilt or gone.</summary>
    public void Reset() => _waiting = false;

    /// <summary>Shows a video when one is ready and none is showing; <paramref name="revive"/> runs if it paid out.</summary>
    public void Offer(IRewardedAdService ads, Node screen, Action<bool> setButton, Action revive)
    {
        if (_waiting || !ads.IsReady)
        {
            return;
        }

        _waiting = true;
        setButton(false);
        ads.Show(rewarded =>
        {
            _waiting = false;
            if (screen.IsDestroyed)
            {
                return;
            }

            setButton(true);
            if (rewarded)
            {
                revive();
            }
        });
    }
}
