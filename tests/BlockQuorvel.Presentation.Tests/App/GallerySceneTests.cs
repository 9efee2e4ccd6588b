/*
 * Builds the gallery scene in a headless 540 by 960 host and looks its nodes up by name and path,
 * so renaming a gallery node breaks these tests. They cover the full set of icons, skins and
 * themes, the chosen language, the animations and their replay, and the optional sound. Time moves
 * only through Step and StepSeconds, which is why each test advances the host before it reads an
 * animated value.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class GallerySceneTests
{
    [Fact]
    public void Build_ShowsEveryIconAndEverySkinInEveryColour()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var refs = GalleryScene.Build(host, "sunset", "en");
        host.Step(5);

        var gallery = refs.Content.Find("Gallery")!;
        Assert.Equal(21, gallery.Find("Icons")!.ChildCount);
        foreach (var skin in SpriteFactory.SkinIds)
        {
            // Block colours count from 1, so the nodes run from skin_1 to skin_7 for each skin.
            for (int c = 1; c <= 7; c++)
            {
                Assert.NotNull(gallery.FindPath($"Blocks/{skin}_{c}"));
            }
        }

        Assert.NotNull(refs.Canvas.Find("Decor"));
        Assert.Equal(ThemeCatalog.All.Count, gallery.Find("Themes")!.ChildCount);
        Assert.NotNull(gallery.FindDescendant("ScrollView")!.GetComponent<ScrollView>());
        Assert.Equal("Çağrı Işıköz", gallery.FindDescendant("NameField")!.GetComponent<InputField>()!.Text);
    }

    /// <summary>
    /// The title and the row follow the language argument, but the Turkish_0 sample reads the same
    /// in both cases, since it is there to show Turkish letters.
    /// </summary>
    [Theory]
    [InlineData("en", "THEMES · Ice", "Level 3")]
    [InlineData("tr", "TEMALAR · Buz", "Seviye 3")]
    public void Build_HonoursThemeAndLanguage(string language, string title, string row)
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var refs = GalleryScene.Build(host, "ice", language);
        host.Step();

        var gallery = refs.Content.Find("Gallery")!;
        Assert.Equal(title, gallery.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal(row, gallery.FindDescendant("Row_3")!.Find("Label")!.GetComponent<Label>()!.Text);
        Assert.Equal("GÜNLÜK MEYDAN OKUMA · SERİ 5", gallery.FindDescendant("Turkish_0")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Animations_SettleAndBurstSparksAreRemoved()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var refs = GalleryScene.Build(host, null, "en");
        host.StepSeconds(3);

        var animated = refs.Content.FindPath("Gallery/Animated")!;
        Assert.Equal("12,345", animated.Find("CountUp")!.GetComponent<Label>()!.Text);
        // Sparks are children of the animated node while they fly, so one left over here would
        // mean that bursts pile up with each replay.
        Assert.DoesNotContain(animated.Children, c => c.Name == "Spark");
        Assert.Equal(System.Numerics.Vector2.One, animated.Find("PopIn")!.Scale);
    }

    [Fact]
    public void Replay_PlaysTheAnimationsAgainFromRest()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var refs = GalleryScene.Build(host, null, "en");
        host.StepSeconds(2);
        var animated = refs.Content.FindPath("Gallery/Animated")!;
        var counter = animated.Find("CountUp")!.GetComponent<Label>()!;
        var shake = animated.Find("Shake")!;
        // Taken after two seconds, when the shake has ended. The second click below lands
        // mid-shake, and a replay that took the displaced position as its rest would leave the
        // node shifted for good.
        var rest = shake.AnchoredPosition;

        host.Headless!.Click(animated.Find("Replay")!);
        host.Step(3);
        // Three frames in, the counter must have left its final text; without this check a Replay
        // button that did nothing would pass the rest of the test.
        Assert.NotEqual("12,345", counter.Text);
        host.Headless.Click(animated.Find("Replay")!); // again, mid-way
        host.StepSeconds(2);

        Assert.Equal("12,345", counter.Text);
        Assert.Equal(rest, shake.AnchoredPosition);
        Assert.DoesNotContain(animated.Children, c => c.Name == "Spark");
    }

    [Theory]
    [InlineData(false, "headless galleries stay quiet unless asked")]
    [InlineData(true, "the desktop gallery loops the menu music and clicks sound")]
    public void With_sound_the_music_loops_and_buttons_play_the_button_cue(bool withSound, string reason)
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var refs = GalleryScene.Build(host, null, "en", withSound: withSound);
        host.Step(2);
        host.Headless!.Click(refs.Content.FindPath("Gallery/Animated/Replay")!);
        host.Step(2);

        // The silent audio records each play, so sound can be checked without a device. Comparing
        // withSound with each result tests both ways: the clip or node must be present when sound
        // is on and absent when it is off.
        var played = ((SilentAudio)host.Audio).Played;
        Assert.True(withSound == played.Any(p => p.Clip.Name == "QV_Music" && p.Loop), reason);
        Assert.True(withSound == played.Any(p => p.Clip.Name == "QV_Button" && !p.Loop), reason);
        Assert.True(withSound == (host.Root.Find("QV_Audio") is not null), reason);
    }
}
