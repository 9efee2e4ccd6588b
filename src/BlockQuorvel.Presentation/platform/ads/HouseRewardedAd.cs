using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// One rewarded card of the game's own ad layer. It can be shown once; the card is built on the main thread
/// and every event is raised on the layer's own thread, in order. As with a video that played to its end,
/// the reward is granted when the countdown ends (or, at the latest, when the card is closed after it), so
/// it always comes before the closed event.
/// </summary>
public sealed class HouseRewardedAd : IRewardedAd
{
    private readonly GameHost _host;
    private readonly object _gate = new();
    private State _state = State.Loaded;
    private HouseAdCard? _card;
    private bool _rewarded;

    internal HouseRewardedAd(GameHost host)
    {
        _host = host;
    }

    private enum State
    {
        Loaded,
        Showing,
        Done,
        Destroyed,
    }

    /// <inheritdoc />
    public event Action? Opened;

    /// <inheritdoc />
    public event Action? Closed;

    /// <inheritdoc />
    public event Action<AdError>? FailedToShow;

    /// <inheritdoc />
    public bool CanShow()
    {
        lock (_gate)
        {
            return _state == State.Loaded;
        }
    }

    /// <inheritdoc />
    public void Show(Action<AdReward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        lock (_gate)
        {
            if (_state != State.Loaded)
            {
                RaiseFailed("the ad was already shown or released");
                return;
            }

            _state = State.Showing;
        }

        _host.Post(() =>
        {
            lock (_gate)
            {
                if (_state != State.Showing)
                {
                    return;
                }
            }

            try
            {
                _card = HouseAdCard.Open(_host, earned => OnCardClosed(earned, onReward), () => Reward(onReward));
            }
            catch (Exception ex)
            {
                lock (_gate)
                {
                    _state = State.Done;
                }

                RaiseFailed("the card could not be shown: " + ex.Message);
                return;
            }

            AdSdkThread.Raise(() => Opened?.Invoke());
        });
    }

    /// <inheritdoc />
    public void Destroy()
    {
        lock (_gate)
        {
            _state = State.Destroyed;
        }

        // A card still on screen goes with its ad; it is removed on the main thread.
        if (_card is { } card)
        {
            _card = null;
            _host.Post(card.Dismiss);
        }
    }

    private void OnCardClosed(bool earned, Action<AdReward> onReward)
    {
        lock (_gate)
        {
            if (_state != State.Showing)
            {
                return;
            }

            _state = State.Done;
        }

        _card = null;
        if (earned)
        {
            Reward(onReward);
        }

        AdSdkThread.Raise(() => Closed?.Invoke());
    }

    private void Reward(Action<AdReward> onReward)
    {
        if (_rewarded)
        {
            return;
        }

        _rewarded = true;
        AdSdkThread.Raise(() => onReward(new AdReward("coins", 1)));
    }

    private void RaiseFailed(string message)
    {
        var error = new AdError(1, message);
        AdSdkThread.Raise(() => FailedToShow?.Invoke(error));
    }
}
