/*
 * Checks the factories that build buttons, badges, reward chips, cards, labels and scroll lists. A
 * test makes a UiFixture, whose art function decides which images exist: where it returns null the
 * widget is drawn and tinted in code, where it returns a texture the widget can wear the image.
 * The test then builds widgets on the content layer and reads back their nodes and components,
 * finding children by names such as "Label", "Icon" or "Gloss", so renaming those nodes in a
 * factory breaks tests here. Clicks go through the fixture's real hit test.
 */
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;

namespace BlockQuorvel.Presentation.Tests.Ui;

[Collection(ArtSourceCollection.Name)]
public sealed class WidgetFactoryTests
{
    /// <summary>
    /// A null expectation means no art image. Hue decides among the coloured rows: green lies near
    /// 136 degrees and gets art, while 0, 255, 170 lies at 160 and gets none. Dark blue has a hue
    /// near 228, close to the 218 of the blue row, but is refused for its darkness. The first
    /// column only names the row in the test list.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, string?> PillColours => new()
    {
        { "grey", 140, 140, 150, null },
        { "dark blue", 10, 20, 60, null },
        { "hue 160", 0, 255, 170, null },
        { "blue", 47, 123, 255, "btn_blue" },
        { "green", 43, 224, 92, "btn_green" },
        { "purple", 180, 92, 255, "btn_purple" },
        { "red", 255, 61, 74, null },
        { "gold", 255, 200, 30, null },
    };

    [Theory]
    [MemberData(nameof(PillColours))]
    public void PillArtFor_ChoosesArtByHueAndRefusesGreysAndDarkColours(string _, byte r, byte g, byte b, string? expected) =>
        Assert.Equal(expected, ButtonFactory.PillArtFor(new Color32(r, g, b, 255)));

    /// <summary>
    /// The lower bound is half the size but not under 14: 40 gives 20, while 24 would give 12 and
    /// 16 would give 8, and both stop at 14.
    /// </summary>
    [Theory]
    [InlineData(40f, 20, 40)]
    [InlineData(30f, 15, 30)]
    [InlineData(24f, 14, 24)]
    [InlineData(16f, 14, 16)]
    public void TextButton_LabelShrinksToFitBetweenHalfItsSizeAndItsSize(float size, int min, int max)
    {
        using var ui = new UiFixture();
        var button = ButtonFactory.CreateTextButton("Play", ui.Content, "PLAY", UiKit.Green, Color32.White, size);
        var label = button.Node.Find("Label")!.GetComponent<Label>()!;
        Assert.True(label.BestFit && label.Wrap && label.TruncateVertically);
        Assert.Equal((min, max), (label.BestFitMinSize, label.BestFitMaxSize));
    }

    [Fact]
    public void TextButton_AClickOnItsLabelGoesThroughTheHitTestToTheButtonButNotWhileDisabled()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.CountingButton();
        var label = button.Node.Find("Label")!;

        Assert.Same(button.Node, ui.HitAt(label));
        ui.Click(label);
        Assert.Equal(1, clicks());

        // The label still lies over the button, so the unchanged count comes from Interactable
        // alone.
        button.Interactable = false;
        ui.Click(label);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void TextButton_WithPillArtUsesItExceptForThemeButtons()
    {
        using var ui = new UiFixture(art: name => name == "Art/btn_green" ? UiFixture.Art(name) : null);

        // The source knows only the green pill, the one chosen for UiKit.Green. White leaves the
        // image's own colours untinted, and the gloss belongs to the drawn pill.
        var plain = ButtonFactory.CreateTextButton("Play", ui.Content, "PLAY", UiKit.Green, Color32.White, 40);
        var image = plain.Node.GetComponent<Image>()!;
        Assert.True(UiFixture.IsArt(image.Sprite));
        Assert.Equal(Color32.White, image.Color);
        Assert.Null(plain.Node.Find("Gloss"));

        // The "Theme_" name sets this button apart: with the same colour and art source it keeps
        // the drawn pill, tinted green, with shadow and gloss.
        var themed = ButtonFactory.CreateTextButton("Theme_ice", ui.Content, "Ice", UiKit.Green, Color32.White, 40);
        var themedImage = themed.Node.GetComponent<Image>()!;
        Assert.Equal("QV_Pill", themedImage.Sprite!.Name);
        Assert.Equal(UiKit.Green, themedImage.Color);
        Assert.True(themedImage.ShadowEnabled);
        Assert.NotNull(themed.Node.Find("Gloss"));
    }

    [Fact]
    public void Recolor_SwitchesBetweenArtAndTheTintedDrawnPill()
    {
        using var ui = new UiFixture(art: name => name == "Art/btn_blue" ? UiFixture.Art(name) : null);
        // Only the blue image is available, so the button starts as a drawn red pill and has to go
        // to art and back.
        var button = ButtonFactory.CreateTextButton("Go", ui.Content, "GO", UiKit.Red, Color32.White, 40);
        var image = button.Node.GetComponent<Image>()!;

        ButtonFactory.Recolor(button, UiKit.Blue);
        Assert.True(UiFixture.IsArt(image.Sprite));

        ButtonFactory.Recolor(button, UiKit.Red);
        // Going back must undo what the art changed: the sprite, the white colour and the pixel
        // multiplier.
        Assert.Equal(("QV_Pill", UiKit.Red, 1f), (image.Sprite!.Name, image.Color, image.PixelsPerUnitMultiplier));
        ui.Host.Step();
        Assert.Equal(1f, image.PixelsPerUnitMultiplier); // the art's slice fit no longer resizes the drawn pill
    }

    [Fact]
    public void IconButton_ClicksAndTintsItsIconWhenPressed()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var button = ButtonFactory.CreateIconButton("Settings", ui.Content, SpriteFactory.Gear, Color32.White, () => clicks++);
        UiKit.PlaceCenter(button.Node, 0, 0, 120, 120);
        ui.Host.Step();

        // TargetGraphic is the graphic that takes the press tint, here the icon; the click below
        // also lands on the icon but is answered by the button.
        Assert.Same(button.Node.Find("Icon")!.GetComponent<Image>(), button.TargetGraphic);
        ui.Click(button.Node.Find("Icon")!);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Zero and negative counts hide the badge, so no text is compared for them. 99 is the last
    /// count shown exactly; from 100 on the text stays "99+".
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(-3, false, null)]
    [InlineData(5, true, "5")]
    [InlineData(99, true, "99")]
    [InlineData(100, true, "99+")]
    [InlineData(2500, true, "99+")]
    public void SetBadge_ShowsPositiveCountsCappedAt99Plus(int count, bool shown, string? text)
    {
        using var ui = new UiFixture();
        var badge = UiKit.CreateBadge(ui.Content);
        Assert.False(badge.ActiveSelf);

        UiKit.SetBadge(badge, count);
        Assert.Equal(shown, badge.ActiveSelf);
        if (text is not null)
        {
            Assert.Equal(text, badge.Find("Count")!.GetComponent<Label>()!.Text);
        }

        UiKit.SetBadge(null, count); // a missing badge is ignored
    }

    [Fact]
    public void RewardChips_ListPointsThenPowerUpsThenTheCosmeticAndShrinkTogetherToAWidthLimit()
    {
        using var ui = new UiFixture();
        // Zero counts give no chip, so this reward yields two: one for the 50 points and one for
        // the 2 power-ups.
        var reward = new Reward(50, 2, 0, 0);

        var area = ui.Content.CreateChild("Chips");
        float width = UiKit.AddRewardChips(area, reward, 92, 0, 0);
        var texts = area.Children.Select(c => c.Find("Text")!.GetComponent<Label>()!.Text).ToArray();
        Assert.Equal(new[] { "+50 pts", "x2" }, texts);
        float first = UiKit.ChipWidth("+50 pts", 92), second = UiKit.ChipWidth("x2", 92);
        // The row is both chip widths plus one gap of 10, centred on x = 0: the first chip's
        // centre lies half its own width in from the left edge at -width / 2.
        Assert.Equal(first + 10 + second, width, 3);
        Assert.Equal(first, area.GetChild(0).Size.X, 3);
        Assert.Equal(-width / 2 + first / 2, area.GetChild(0).AnchoredPosition.X, 3);

        var narrow = ui.Content.CreateChild("Narrow");
        // Half the natural width forces a scale of 0.5 on the whole row: the chip height of 92
        // becomes 46 and the gap of 10 becomes 5.
        float limit = width / 2;
        float shrunk = UiKit.AddRewardChips(narrow, reward, 92, 0, 0, maxWidth: limit);
        Assert.Equal(limit, shrunk, 2);
        Assert.Equal(46f, narrow.GetChild(0).Size.Y, 3);
        // Left edge of the second chip minus right edge of the first; the positions are chip
        // centres.
        float gap = narrow.GetChild(1).AnchoredPosition.X - narrow.GetChild(1).Size.X / 2 - (narrow.GetChild(0).AnchoredPosition.X + narrow.GetChild(0).Size.X / 2);
        Assert.Equal(5f, gap, 3);

        // With all parts filled, the chips follow the order of the constructor's arguments, and
        // the id "gold" shows as "Gold Frame".
        var full = UiKit.ChipsOf(new Reward(10, 1, 2, 3, "gold"));
        Assert.Equal(new[] { "+10 pts", "x1", "x2", "x3", "Gold Frame" }, full.Select(c => c.Text));

        // Rewards pay points, not coins: the points chip never wears the coin.
        Assert.Same(SpriteFactory.Points, full[0].Icon);
        Assert.NotSame(SpriteFactory.Coin, full[0].Icon);

        // Each power-up chip says which power-up it is, with or without art.
        Assert.DoesNotContain(full.Skip(1).Take(3), c => c.Icon == SpriteFactory.Gift);
        Assert.Equal(3, full.Skip(1).Take(3).Select(c => c.Icon).Distinct().Count());
    }

    /// <summary>
    /// Reward.None and null behave alike: the returned width is 0 and no chip node is added, so a
    /// caller needs no check beforehand.
    /// </summary>
    [Fact]
    public void RewardChips_AddNothingForAnEmptyOrMissingReward()
    {
        using var ui = new UiFixture();
        Assert.Equal(0f, UiKit.AddRewardChips(ui.Content, Reward.None, 92, 0, 0));
        Assert.Equal(0f, UiKit.AddRewardChips(ui.Content, null, 92, 0, 0));
        Assert.DoesNotContain(ui.Content.Children, c => c.Name.StartsWith("Chip", StringComparison.Ordinal));
    }

    [Fact]
    public void Measure_AddsGapsOnlyBetweenChips()
    {
        Assert.Equal(0f, UiKit.Measure([], 60, 10));
        // A single chip has no neighbour, so the gap of 10 stays out of the total.
        Assert.Equal(UiKit.ChipWidth("+5", 60), UiKit.Measure(["+5"], 60, 10), 3);
        // The sum is 129.2 for "x2" at height 60. Written out in numbers, it pins the formula that
        // the other chip checks take from ChipWidth itself.
        Assert.Equal(20f + 54f + 2 * 27.6f, UiKit.ChipWidth("x2", 60), 3);
    }

    [Fact]
    public void Card_WindowArtReplacesTheBorderAndClearsTheFill()
    {
        using var ui = new UiFixture(art: name => name == "Art/window_panel" ? UiFixture.Art(name) : null);
        var card = UiKit.CreateCard(ui.Content, "Card", new Vector2(400, 300), UiKit.Panel, UiKit.Border, 4);
        // The border of 4 comes off on both sides: 400 - 8 by 300 - 8.
        Assert.Equal(new Vector2(392, 292), card.Content.Size);
        // The source has no row image, and the false result tells the caller that no art was
        // applied.
        Assert.False(UiKit.ApplyRowArt(card));

        Assert.True(UiKit.ApplyWindowArt(card, 46));
        Assert.True(UiFixture.IsArt(card.Border.Sprite));
        Assert.Equal(2f, card.Border.PixelsPerUnitMultiplier, 3);
        // The art sits on the border image, so the fill has to turn clear or it would cover the
        // picture.
        Assert.Equal(0, card.Fill.Color.A);
    }

    /// <summary>
    /// Ids are matched with their case: "gold" is known, "Gold" is not. Unknown ids give white with
    /// alpha 0, so a frame in that colour is invisible.
    /// </summary>
    [Theory]
    [InlineData("bronze", 217, 139, 74, 255)]
    [InlineData("silver", 201, 214, 232, 255)]
    [InlineData("gold", 255, 200, 30, 255)]
    [InlineData("rainbow", 180, 92, 255, 255)]
    [InlineData("none", 255, 255, 255, 0)]
    [InlineData("Gold", 255, 255, 255, 0)]
    public void FrameColor_KnowsTheFourFramesAndIsClearOtherwise(string id, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), UiKit.FrameColor(id));

    [Fact]
    public void TextFactory_TranslatesAndNeverCatchesClicks()
    {
        using var ui = new UiFixture();
        // The fixture has just set English, so Turkish must be chosen after it; the next fixture's
        // constructor sets English again.
        Loc.Initialize(null, "en", "tr");
        var label = TextFactory.Create("Title", ui.Content, "COLLECT", 40, Color32.White);
        Assert.Equal("TOPLA", label.Text);
        // Labels stay out of the hit test, so a click on one reaches the button it belongs to.
        Assert.False(label.RaycastTarget);
        // Bold makes up for the brand font when that font is not there.
        Assert.Equal(!TextFactory.HasBrandFont, label.Bold);
    }

    [Fact]
    public void Scroll_ScrollsVerticallyWithTheListSettings()
    {
        using var ui = new UiFixture();
        var content = UiKit.CreateScroll(ui.Content, "List", out var scroll);
        Assert.Same(content, scroll.Content);
        Assert.NotNull(scroll.Node.GetComponent<ClipMask>());
        // The scroll's own image takes the pointer, so a drag that starts in a gap between rows
        // still has a target inside the list.
        Assert.True(scroll.Node.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal((true, false, 0.08f, 0.12f, 40f), (scroll.Vertical, scroll.Horizontal, scroll.Elasticity, scroll.DecelerationRate, scroll.ScrollSensitivity));
        Assert.Equal(100f, content.Size.Y);
    }

    /// <summary>
    /// Layout and canvas y run in opposite directions, so only the sign of y changes and the two
    /// conversions undo each other.
    /// </summary>
    [Fact]
    public void LayoutConversions_FlipTheVerticalAxis()
    {
        Assert.Equal(new Vector2(3, -4), UiFactory.ToLocal(new Float2(3, 4)));
        Assert.Equal(new Float2(3, 4), UiFactory.ToLayout(new Vector2(3, -4)));
    }
}
