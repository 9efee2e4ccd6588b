/*
 * Checks how a polled gamepad state turns into single presses, with a dead zone for the stick and
 * timed repeats for directions. The first tests drive GamepadReader directly through PressesOver
 * or by hand, and the others send a scripted or a backend pad through a whole GameHost. The reader
 * remembers the previous poll, so one reader has to serve a whole run, and the InputFrame has to
 * be cleared before each poll.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class GamepadInputTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Held is a set of bits, so the buttons are combined with OR and any number can be down
    /// together. The state is always connected; the case for a missing pad builds its own.
    /// </summary>
    private static GamepadState Pad(float x = 0, float y = 0, params PadButton[] held)
    {
        var s = new GamepadState { Connected = true, StickX = x, StickY = y };
        foreach (PadButton b in held)
        {
            s.Held |= GamepadState.Bit(b);
        }

        return s;
    }

    // Presses seen over a run of polls of the same state, frame by frame.
    private static List<PadButton> PressesOver(GamepadState state, double seconds)
    {
        // The reader is kept for the whole run because it needs the earlier polls to tell a new
        // press from a held button and to time the repeats.
        var reader = new GamepadReader();
        var input = new InputFrame();
        var seen = new List<PadButton>();
        for (double t = 0; t < seconds; t += Frame)
        {
            // Without this, presses from earlier frames would stay in the list and be counted
            // again on every poll.
            input.Clear();
            reader.Process(state, 0, Frame, input);
            seen.AddRange(input.PadPressed);
        }

        return seen;
    }

    /// <summary>
    /// For the repeat case, the presses come at the start, after the delay, and one and two
    /// intervals later, which makes four. The extra half interval ends the run well between two
    /// repeats, so frame rounding cannot change the count. When the stick leans both ways, the
    /// larger axis wins: 0.8 right beats 0.6 down.
    /// </summary>
    public static TheoryData<string, GamepadState, double, PadButton[]> HeldCases => new()
    {
        { "a face button counts once however long it is held", Pad(held: PadButton.A), 1.0, [PadButton.A] },
        { "the stick inside the dead zone is no direction", Pad(0.45f, -0.3f), 1.0, [] },
        { "the stick leaning mostly right is right, not down", Pad(0.8f, -0.6f), 0.2, [PadButton.Right] },
        { "the stick pushed up (y up) is up", Pad(0f, 0.9f), 0.2, [PadButton.Up] },
        { "a held direction waits, then repeats", Pad(held: PadButton.Down), GamepadReader.RepeatDelay + (2.5 * GamepadReader.RepeatInterval), [PadButton.Down, PadButton.Down, PadButton.Down, PadButton.Down] },
        { "a NaN axis from a broken driver is ignored", Pad(float.NaN, 1f), 1.0, [] },
        { "nothing comes from a pad that is not connected", new GamepadState { Held = GamepadState.Bit(PadButton.A) }, 0.5, [] },
    };

    [Theory]
    [MemberData(nameof(HeldCases))]
    public void Held_state_becomes_presses(string because, GamepadState state, double seconds, PadButton[] expected)
    {
        Assert.True(expected.SequenceEqual(PressesOver(state, seconds)), because);
    }

    [Fact]
    public void A_slow_frame_gives_one_repeat_not_a_burst()
    {
        var reader = new GamepadReader();
        var input = new InputFrame();
        GamepadState left = Pad(held: PadButton.Left);
        reader.Process(left, 0, Frame, input);
        // The first press is dropped here, so the assertion counts only what the two-second poll
        // adds.
        input.Clear();
        reader.Process(left, 0, 2.0, input);
        Assert.Single(input.PadPressed);
    }

    [Fact]
    public void Scripted_presses_reach_the_frame_and_B_asks_to_go_back()
    {
        using GameHost host = Host();
        int backs = 0;
        host.BackPressed += () => backs++;
        var seen = new List<PadButton>();
        // PadPressed covers one frame only, so the presses are gathered while the frames run.
        host.Updating += () => seen.AddRange(host.Input.PadPressed);

        // The script takes seven frames, and Step(8) runs one more. The shoulder button is held
        // over two frame changes but must be seen once, and the stick pushed right must arrive as
        // PadButton.Right.
        host.Synthetic.PadPress(PadButton.A).NextFrame()
            .PadDown(PadButton.LeftShoulder).NextFrame().NextFrame().PadUp(PadButton.LeftShoulder).NextFrame()
            .Stick(1f, 0f).NextFrame().Stick(0f, 0f).NextFrame()
            .PadPress(PadButton.B);
        host.Step(8);

        Assert.Equal(new[] { PadButton.A, PadButton.LeftShoulder, PadButton.Right, PadButton.B }, seen);
        Assert.Equal(1, backs);
        Assert.True(host.Input.GamepadConnected);
    }

    [Fact]
    public void The_headless_backend_pad_is_read_like_a_real_one()
    {
        using GameHost host = Host();
        host.Step();
        Assert.False(host.Input.GamepadConnected);
        // The state stays set on the backend, so Start is still held in the second step below.
        // WasPadPressed must then be false, as holding is not pressing.
        host.Headless!.Gamepad = Pad(held: PadButton.Start);
        host.Step();
        Assert.True(host.Input.WasPadPressed(PadButton.Start));
        host.Step();
        Assert.False(host.Input.WasPadPressed(PadButton.Start));
    }
}
