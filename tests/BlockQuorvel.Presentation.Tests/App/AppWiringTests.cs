/*
 * Runs the whole app in a harness and checks that a request made in one place, by a click or a
 * call to the root, takes effect in another: the music, the current screen, the session, the
 * browser or the server. Each test builds its own harness and steps frames so that screens and
 * windows settle before the checks. Where a server is involved a fake one answers, and
 * StepUntilReal waits for what depends on its traffic.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;
using BlockQuorvel.Presentation.Tests.Online;

namespace BlockQuorvel.Presentation.Tests.App;

/// <summary>
/// What the root does with the requests of its screens and services: the music of each screen, the daily
/// challenge button, the settings' REPLAY, the privacy page, a chosen name frame and an available app update.
/// </summary>
[Collection(ArtSourceCollection.Name)]
public sealed class AppWiringTests
{
    private const string Server = "http://game.test";

    [Fact]
    public void The_play_screens_play_the_gameplay_music_and_every_other_screen_the_menu_music()
    {
        // Recorded clips for both, so that the two can be told apart.
        using var clips = new Audio.TempResources().WithClip("Audio/music_menu").WithClip("Audio/music_game");
        using var h = new AppHarness(configure: c => c with { WithAudio = true }, hostResources: clips.Store);
        var music = h.App.Music!;
        // Without this guard, one clip shared by both would let the later comparisons pass
        // whatever was playing.
        Assert.NotSame(music.MenuClip, music.GameClip);
        // While a change is under way the new clip is pending, so reading that first gives the
        // screen's choice without waiting for the switch to finish.
        AudioClip Wanted() => music.PendingClip ?? music.CurrentClip;
        Assert.Same(music.MenuClip, Wanted());

        h.Click("CLASSIC");
        h.StepSeconds(0.5);
        Assert.Same(music.GameClip, Wanted());

        h.App.ShowScreen(h.App.MainMenu!);
        h.Step(2);
        Assert.Same(music.MenuClip, Wanted());

        h.App.PlayDaily();
        h.StepSeconds(0.5);
        Assert.Same(music.GameClip, Wanted());

        h.App.ShowScreen(h.App.AdventureMap!);
        h.Step(2);
        Assert.Same(music.MenuClip, Wanted());
    }

    [Fact]
    public void The_daily_rewards_challenge_button_closes_the_window_and_plays_todays_challenge()
    {
        using var h = new AppHarness(loginGiftWaiting: true);
        h.StepUntil(() => h.App.DailyLoginWindow!.IsOpen, 3, "the daily rewards");

        h.Click("DAILY CHALLENGE");
        h.StepSeconds(0.5);

        var level = Assert.IsType<AdventureLevelScreen>(h.App.CurrentScreen);
        Assert.True(level.IsDaily);
        // The daily level's number depends on how many levels there are, so it is asked for
        // instead of written down.
        Assert.Equal(h.App.Services.Progression.Daily.LevelNumberFor(h.App.Services.Levels.Count), level.CurrentLevel);
        Assert.False(h.App.DailyLoginWindow!.IsOpen);
    }

    [Theory]
    [InlineData("classic")]
    [InlineData("level")]
    [InlineData("daily")]
    public void Replay_in_the_settings_starts_again_what_is_being_played(string what)
    {
        using var h = new AppHarness();
        // Read anew on each call, since a replay may put another session in place. The numbered
        // level and the daily challenge share one screen, so both take the second branch.
        GameSession Session() => what == "classic" ? ((ClassicScreen)h.App.Classic!).Session : ((AdventureLevelScreen)h.App.AdventureLevel!).Game!.Session;
        switch (what)
        {
            case "classic":
                h.Click("CLASSIC");
                break;
            case "level":
                h.App.ShowScreen(h.App.AdventureLevel!);
                ((AdventureLevelScreen)h.App.AdventureLevel!).Play(1);
                break;
            default:
                h.App.PlayDaily();
                break;
        }

        h.StepSeconds(0.5);
        CloseWindows(h);
        var played = h.App.CurrentScreen;
        var session = Session();
        // Taken before the move: a replay must return to the count the game began with, which need
        // not be 0.
        var start = session.Board.FilledCellCount;
        var choice = MovePolicy.Choose(session, PolicyKind.First, 1)!.Value;
        Assert.True(session.TryPlace(choice.Slot, choice.Origin).Success);
        // The move has to score, or the zero after the replay would prove nothing.
        Assert.NotEqual(0, Session().Score.Score);

        h.App.OpenSettings(inGame: true);
        h.Click("REPLAY");
        h.StepSeconds(0.5);

        Assert.Same(played, h.App.CurrentScreen);
        Assert.Equal(0, Session().Score.Score);
        Assert.Equal(start, Session().Board.FilledCellCount);
        if (what != "classic")
        {
            var level = (AdventureLevelScreen)h.App.AdventureLevel!;
            Assert.Equal(what == "daily", level.IsDaily);
        }
    }

    [Theory]
    [InlineData("https://example.test/our-privacy", "https://example.test/our-privacy")]
    [InlineData("", Server + "/privacy")] // without an address of its own, the game server's page
    public void Privacy_policy_opens_the_configured_page_in_the_browser(string configured, string opened)
    {
        var server = new FakeServer();
        using var h = new AppHarness(configure: c => c with { PrivacyPolicyUrl = configured, ServerUrl = Server, Transport = server.Transport });

        h.App.OpenSettings(inGame: false);
        h.Click("PRIVACY POLICY");

        // Single fails when no page was opened as well as when more than one was.
        Assert.Equal(new Uri(opened), Assert.Single(h.Host.Headless!.OpenedUrls));
    }

    [Fact]
    public void A_name_frame_equipped_in_the_collection_is_submitted_at_once()
    {
        TestKey.Ensure();
        var server = new FakeServer().Answer("/api/leaderboard/submit", "{}");
        using var h = new AppHarness(configure: c => c with { ServerUrl = Server, Transport = server.Transport });
        int Sent() => server.To("/api/leaderboard/submit").Count();
        // Waiting for the submission of the start fixes the baseline at 1, so the next one can be
        // put down to the equipped frame.
        h.StepUntilReal(() => Sent() == 1, 5, "the submission of the start");
        // Unlocked before the collection is opened, so that the frame can be equipped there.
        h.App.Services.Progression.Cosmetics.Unlock("gold");

        h.Click("TROPHIES");
        h.StepSeconds(0.8);
        h.Click("COLLECTION");
        h.StepSeconds(0.8);
        var screen = (AchievementsScreen)h.App.Achievements!;
        // Moves the list to one end to bring the frame's button into view; the two frames after it
        // let the layout follow before the click.
        screen.Root.FindDescendant("CollectionScroll")!.GetComponent<ScrollView>()!.VerticalNormalizedPosition = 0f;
        h.Step(2);
        h.ClickNode(screen.CollectionContent.Find("Cos_gold")!.Find("Equip")!);

        // Unforced submissions wait 20 s after the last one.
        h.StepUntilReal(() => Sent() == 2, 5, "the frame's submission");
        // The second submission came within the 5 s limit, short of the 20 s wait, so equipping
        // must have forced it.
        Assert.Contains("\"frame\":\"gold\"", server.To("/api/leaderboard/submit").Last().Body, StringComparison.Ordinal);
    }

    [Fact]
    public void An_app_update_named_by_the_manifest_opens_the_update_prompt()
    {
        var data = Directory.CreateTempSubdirectory("bq-wiring-").FullName;
        // The manifest is plain key=value lines. Its version code, 999999, has to exceed the app's
        // own for the prompt to open.
        var server = new FakeServer().Answer("/ota/manifest.txt", "versionCode=999999\nversionName=99.0\napkUrl=" + Server + "/ota/app.apk\n");
        try
        {
            // Declared inside the try block, so the harness is disposed before the finally block
            // deletes the folder it was given.
            using var h = new AppHarness(configure: c => c with { ServerUrl = Server, Transport = server.Transport, DataFolder = data, UpdateManifestUrl = Server + "/ota/manifest.txt" });

            // The prompt is open from the frame the manifest arrives; its title shows once the window has faded in.
            h.StepUntilReal(() => h.App.UpdatePromptWindow is { IsOpen: true }, 5, "the update prompt");
            h.StepSeconds(0.5);

            Assert.True(h.IsShown("UPDATE AVAILABLE"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The tutorial opens the first time a game starts; it is not what these tests look at.
    private static void CloseWindows(AppHarness h)
    {
        // Gives up after three tries instead of looping for ever on a window that stays open; a
        // window that is null counts as closed.
        for (var i = 0; i < 3 && h.App.HowToPlayWindow is { IsOpen: true } w; i++)
        {
            w.Close();
            h.StepSeconds(0.4);
        }
    }
}
