/*
 * Checks that reduced motion is stored and applied, and that animations then keep their message
 * but lose their movement. The first test goes through the settings window and a second app on the
 * same store; the others set the switch on the host directly. It has to be set before an animation
 * is started, and the tests then step frame by frame, comparing positions and scales with values
 * read beforehand.
 */
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Play;

[Collection(ArtSourceCollection.Name)]
public sealed class ReducedMotionTests
{
    [Fact]
    public void TheSwitch_IsStoredAppliedAtOnceAndKeptAfterARestart()
    {
        // Both harnesses share this store, which stands for a restart: the first app is disposed
        // before the second is built, so the setting can reach the second through the store alone.
        var store = new MemoryKeyValueStore();
        using (var app = new AppHarness(store: store))
        {
            Assert.False(Motion.IsReduced(app.Host));
            app.ClickNode(app.App.MainMenu!.Node.FindDescendant("top_settings")!);
            app.StepSeconds(0.5);
            var window = app.App.SettingsWindow!;
            Assert.False(window.ReduceMotion.On);

            app.ClickNode(window.ReduceMotion.Track.Node);
            Assert.True(Motion.IsReduced(app.Host));
            Assert.Equal(1, store.GetInt(ComfortSettings.ReduceMotionKey, 0));
            Assert.True(window.ReduceMotion.On);
            // The knob itself no longer overshoots on its way across.
            float furthest = float.MinValue;
            // The largest x over 20 frames is kept. Ending on 52 shows both that the knob arrives
            // and that it never passes its end point on the way.
            for (int i = 0; i < 20; i++)
            {
                app.Step();
                furthest = MathF.Max(furthest, window.ReduceMotion.Knob.AnchoredPosition.X);
            }

            Assert.Equal(52f, furthest, 3);
        }

        using var again = new AppHarness(store: store);
        Assert.True(Motion.IsReduced(again.Host));
        again.ClickNode(again.App.MainMenu!.Node.FindDescendant("top_settings")!);
        again.StepSeconds(0.5);
        Assert.True(again.App.SettingsWindow!.ReduceMotion.On);
    }

    [Fact]
    public void AFourLineClear_NeitherShakesNorSwells_FlashesShortAndSoft_AndStillPraises()
    {
        // Placing the 2×2 square at (6, 6) completes rows 6 and 7 and columns 6 and 7 at once.
        using var f = new PlayFixture(["O2", "O2", "O2"], "", "", "", "", "", "", "######..", "######..");
        Motion.SetReduced(f.Host, true);
        // The rows given above fill columns 0 to 5 of rows 6 and 7. This loop fills columns 6 and
        // 7 of rows 0 to 5, which leaves just the 2×2 corner open.
        for (var row = 0; row < 6; row++)
        {
            f.Session.Board.FillCell(new GridCoord(7, row), 1);
            f.Session.Board.FillCell(new GridCoord(6, row), 1);
        }

        // The cells were filled on the board after the playfield was bound, so the views have to
        // be told to redraw.
        f.Playfield.RefreshAll();
        var board = f.Playfield.Board!;
        // Read before the drop, so that a shake started by the clear would show as a difference.
        var origin = board.Node.AnchoredPosition;
        f.Drag(0, f.PointerFor(0, new GridCoord(6, 6)));
        var clear = Assert.Single(f.Placed).LineClear;
        var praise = board.Node.Find("Praise")!.GetComponent<Label>()!;
        Assert.Equal("INCREDIBLE!", praise.Text);
        var praiseAt = praise.Node.AnchoredPosition;
        var effects = board.Node.Find("Effects")!;

        // The usual length grows with the number of cleared cells: two rows and two columns cover
        // 16 + 16 - 4 = 28 cells. Reduced motion keeps a share of that length.
        float calmLength = (BoardView.ClearDuration + (BoardView.ClearStaggerPerCell * clear.ClearedCells.Count)) * Motion.FlashLengthShare;
        double elapsed = 0;
        // The extra 0.1 seconds lets the last flash end before the effects are checked as
        // inactive.
        while (elapsed < calmLength + 0.1)
        {
            Assert.Equal(origin, board.Node.AnchoredPosition);
            Assert.Equal(Vector2.One, praise.Node.Scale);
            Assert.Equal(praiseAt, praise.Node.AnchoredPosition);
            // Inactive children are skipped, as they are not on show; an active flash must keep
            // its size and stay under the peak alpha.
            foreach (var flash in effects.Children.Where(c => c.ActiveSelf))
            {
                Assert.Equal(Vector2.One, flash.Scale);
                Assert.True(flash.GetComponent<Image>()!.Color.A <= Color32.ToByte(Motion.FlashPeakAlpha), "a soft flash");
            }

            f.Host.Step();
            elapsed += f.Host.Time.Delta;
        }

        Assert.All(effects.Children, c => Assert.False(c.ActiveSelf)); // done in half the time
        Assert.NotNull(board.Node.Find("Praise")); // the result is still announced for its whole time
    }

    [Fact]
    public void PopsBecomeFades_AndPunchesPulsesShakesAndFloatingTextsStayStill_BurstsHaveFewerSparks()
    {
        using var host = GameHost.CreateHeadless(1080, 1920);
        Motion.SetReduced(host, true);
        var node = host.Root.CreateChild("Target");
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 100));
        var position = node.AnchoredPosition;

        // With reduced motion the pop starts at full size at once and fades the node's opacity
        // instead of scaling it.
        UiAnim.Play(node, UiAnim.PopIn(node, 0f, 0.3f, 0.5f));
        Assert.Equal(Vector2.One, node.Scale);
        // Half of the 0.3 second pop: the fade has begun, so the alpha is above zero.
        host.StepSeconds(0.15);
        Assert.Equal(Vector2.One, node.Scale);
        Assert.InRange(node.GetComponent<GroupOpacity>()!.Alpha, 0.01f, 1f); // still fading in
        host.StepSeconds(0.3);

        // Each motion is stepped for ten frames and checked after each one, so a brief jump that
        // returns to the start would be caught too.
        foreach (var motion in new[] { UiAnim.Punch(node), UiAnim.Pulse(node), UiAnim.Shake(node, 30f) })
        {
            UiAnim.Play(node, motion);
            for (int i = 0; i < 10; i++)
            {
                host.Step();
                Assert.Equal(Vector2.One, node.Scale);
                Assert.Equal(position, node.AnchoredPosition);
            }
        }

        UiAnim.Play(node, UiAnim.Burst(node, Vector2.Zero, 28, [Color32.White]));
        // The burst asks for 28 sparks, and the count is divided by the particle divisor.
        Assert.Equal(28 / Motion.ParticleDivisor, node.Children.Count(c => c.Name == "Spark"));

        var layer = host.Root.CreateChild("Texts").AddComponent<FloatingTextLayer>();
        layer.Show("+20", new Float2(100, 100), 56, Color32.White);
        var text = layer.Node.Children.Single(c => c.ActiveSelf);
        var at = text.AnchoredPosition;
        host.StepSeconds(0.4);
        // The text is still shown, but 0.4 seconds later it has neither risen nor grown.
        Assert.Equal(at, text.AnchoredPosition);
        Assert.Equal(Vector2.One, text.Scale);
    }
}
