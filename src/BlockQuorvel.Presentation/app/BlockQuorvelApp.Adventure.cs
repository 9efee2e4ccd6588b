using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The adventure screens' place in the root: the map (back goes home, PLAY plays the selected level) and the level
/// screen (its map buttons go to the map), the daily challenge, and opening the map or the daily challenge at once.
/// </summary>
public sealed partial class BlockQuorvelApp
{
    private bool _adventureStartHandled;

    partial void CreateAdventureMapScreen(Node content)
    {
        var node = content.CreateChild("AdventureMap");
        var map = node.AddComponent<AdventureMapScreen>();
        map.Initialize(Services);
        map.BackRequested += GoHome;
        map.PlayRequested += PlayFromMap;
        AdventureMap = map;
    }

    partial void CreateAdventureLevelScreen(Node content)
    {
        var options = _run.Config.Adventure;
        var node = content.CreateChild("AdventureLevel");
        var screen = node.AddComponent<AdventureLevelScreen>();
        screen.Options = options;
        screen.Initialize(Services);
        screen.MapRequested += ShowAdventureMap;
        screen.SettingsRequested += () => OpenSettings(true);
        AdventureLevel = screen;
        if (AdventureMap is AdventureMapScreen map)
        {
            map.LevelScreen = screen;
            if (options.Autoplay is not null)
            {
                var autoplay = Node.CreateChild("QV_AdventureAutoplay").AddComponent<AdventureAutoplay>();
                autoplay.Begin(map, screen, options);
            }
        }

        if (options.Start != AdventureStart.None && !_adventureStartHandled)
        {
            _adventureStartHandled = true;
            BecameInteractive += OpenAdventureAtOnce;
        }
    }

    // Self-play skips the first-time tutorial, which would wait for a person.
    private void PlayFromMap(int level)
    {
        if (_run.Config.Adventure.Autoplay is null)
        {
            PlayLevel(level);
        }
        else if (AdventureLevel is not null)
        {
            ShowScreen(AdventureLevel);
            PlayLevelOnScreen(level);
        }
    }

    partial void PlayLevelOnScreen(int level) => (AdventureLevel as AdventureLevelScreen)?.Play(level);

    partial void PlayDailyOnScreen() => (AdventureLevel as AdventureLevelScreen)?.PlayDaily();

    partial void ReplayAdventureLevel() => (AdventureLevel as AdventureLevelScreen)?.Replay();

    /// <summary>Shows the adventure level screen playing today's daily challenge, then the tutorial once.</summary>
    public void PlayDaily()
    {
        if (AdventureLevel is not AdventureLevelScreen screen)
        {
            ComingSoon();
            return;
        }

        ShowScreen(screen);
        screen.PlayDaily();
        if (_run.Config.Adventure.Autoplay is null)
        {
            ShowTutorialOnce();
        }
    }

    /// <summary>Shows the adventure map (home when there is none).</summary>
    public void ShowAdventureMap()
    {
        if (AdventureMap is not null)
        {
            ShowScreen(AdventureMap);
        }
        else
        {
            GoHome();
        }
    }

    private void OpenAdventureAtOnce()
    {
        BecameInteractive -= OpenAdventureAtOnce;
        if (_run.Config.Adventure.Start == AdventureStart.Daily)
        {
            PlayDaily();
        }
        else
        {
            ShowAdventureMap();
        }
    }
}
