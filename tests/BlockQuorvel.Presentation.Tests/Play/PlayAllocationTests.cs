using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Presentation.Tests.Kit;
using Xunit.Abstractions;

namespace BlockQuorvel.Presentation.Tests.Play;

/// <summary>
/// Prints the classic screen's per-frame managed allocation while nothing changes and while a piece is held and
/// swept over the board (a figure to read, not a pass mark).
/// </summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class PlayAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void AllocationPerFrame_IdleAndDragging_IsPrinted()
    {
        using var h = new AppHarness(configure: c => c with { Classic = new ClassicOptions { Seed = 4, StartAtOnce = true } });
        var screen = (ClassicScreen)h.App.Classic!;
        h.StepSeconds(2);

        long Measure(int frames, Action? perFrame = null)
        {
            h.Step(10);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                perFrame?.Invoke();
                h.Step();
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var idle = Measure(120);
        var slot = screen.Playfield.Tray!.GetSlotRect(0).ScreenRect.Center;
        h.Host.Headless!.PressPointer(slot);
        h.Step();
        var board = screen.Playfield.Board!.Node.ScreenRect;
        var frame = 0;
        void Sweep()
        {
            // Back and forth across the board, so the snapped origin and its preview change many times.
            frame++;
            var t = (frame % 60) / 60f;
            h.Host.Headless.MovePointer(new Vector2(board.X + (t * board.Width), board.Y + (board.Height * 0.3f)));
        }

        Measure(60, Sweep);
        var dragging = Measure(120, Sweep);

        // The same sweep over a board whose left half is full: the held piece turns "won't fit" and back.
        for (int row = 0; row < 8; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                screen.Session.Board.FillCell(new BlockQuorvel.Core.GridCoord(column, row), 2);
            }
        }

        Measure(60, Sweep);
        var wontFit = Measure(120, Sweep);
        h.Host.Headless.ReleasePointer(new Vector2(10, 10));
        h.Step(30);

        output.WriteLine($"idle: {idle / 120.0:0.#} bytes/frame, dragging: {dragging / 120.0:0.#} bytes/frame, dragging in and out of won't-fit: {wontFit / 120.0:0.#} bytes/frame");
        Assert.True(screen.Playfield.DraggedSlot < 0);
    }
}
