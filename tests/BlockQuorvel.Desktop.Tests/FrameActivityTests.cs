/*
 * Replays short timelines through FrameActivity and checks how the last frame is classified. Each
 * case is a string of steps; the test fills the gaps between them with quiet frames, because the
 * classifier keeps state from call to call and must be fed in time order. The cases sit just
 * either side of two quiet seconds: 1.9 seconds after the latest input, scene change, bot move or
 * end of start-up is still Other, 2.1 is Idle.
 */
using System.Globalization;
using BlockQuorvel.Desktop;

namespace BlockQuorvel.Desktop.Tests;

public sealed class FrameActivityTests
{
    // Steps separated by ';': "SECONDS SCENE [input] [held] [bot]". Between two steps the frames run at 60 a
    // second showing the earlier step's scene with nothing happening (a held piece stays held). "bot" marks the
    // bot acting at that step's time. The case checks the kind of the last step's frame.
    public static TheoryData<string, string, FrameKind> Cases => new()
    {
        { "a screen left alone is still settling before the quiet time", "0 Menu; 1.9 Menu", FrameKind.Other },
        { "a screen left alone settles into idle", "0 Menu; 2.1 Menu", FrameKind.Idle },
        { "a click starts the quiet time again", "0 Menu; 3 Menu input; 4.9 Menu", FrameKind.Other },
        { "the quiet time after a click ends", "0 Menu; 3 Menu input; 5.1 Menu", FrameKind.Idle },
        { "a window opening over an idle screen is not idle", "0 Menu; 3 Missions; 4.5 Missions", FrameKind.Other },
        { "a window open and settled is idle", "0 Menu; 3 Missions; 5.1 Missions", FrameKind.Idle },
        { "a player holding a piece still is dragging", "0 Play; 1 Play input held; 1.5 Play held", FrameKind.Dragging },
        { "a player moving a held piece is dragging", "0 Play; 1 Play input held; 1.5 Play input held", FrameKind.Dragging },
        { "the frame that drops the piece is not a drag", "0 Play; 1 Play input held; 2 Play input", FrameKind.Other },
        { "the bot's drag is not the player's", "0 Play; 1 Play input held bot; 1.05 Play input held bot", FrameKind.Other },
        { "a self-played game is never idle", "0 Play bot; 0.5 Play bot; 1 Play bot; 1.5 Play bot; 3.4 Play", FrameKind.Other },
        { "a game the bot stopped playing settles", "0 Play bot; 1 Play bot; 3.1 Play", FrameKind.Idle },
        { "start-up is never idle", "0 (starting); 5 (starting)", FrameKind.Other },
        { "the quiet time counts from the first interactive frame", "0 (starting); 5 Menu; 6.9 Menu", FrameKind.Other },
        { "a menu quiet since it became interactive is idle", "0 (starting); 5 Menu; 7.1 Menu", FrameKind.Idle },
        { "a piece held during start-up is no drag", "0 (starting) held", FrameKind.Other },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_are_classified_by_what_happened_lately(string why, string steps, FrameKind expected)
    {
        var activity = new FrameActivity();
        FrameKind last = FrameKind.Other;
        // Null until the first step has run, which keeps the filler loop from running before there
        // is a scene to show.
        double? previous = null;
        string scene = string.Empty;
        bool held = false;
        // Negative infinity means the bot has not acted yet, so no time difference can look
        // recent.
        double botAt = double.NegativeInfinity;
        foreach (string step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] words = step.Split(' ');
            double at = double.Parse(words[0], CultureInfo.InvariantCulture);
            // Starts one frame after the previous step and stops before this one. For "0 Menu; 2.1
            // Menu" that gives about 125 quiet frames between the two steps.
            for (double t = (previous ?? at) + 1.0 / 60; previous is not null && t < at; t += 1.0 / 60)
            {
                Quiet(t);
            }

            // Updated only after the filler loop, since the quiet frames must still show the
            // earlier step's scene and held piece.
            scene = words[1];
            held = words.Contains("held");
            if (words.Contains("bot"))
            {
                // Kept across later steps, so a step without "bot" still passes the time of the
                // bot's last action.
                botAt = at;
            }

            // The third argument is false only for the "(starting)" scene, which stands for a game
            // that is not interactive yet.
            last = activity.Classify(at, scene, scene != "(starting)", words.Contains("input"), held, botAt);
            previous = at;
        }

        Assert.True(expected == last, $"{why}: {last}");

        // Reads the captured variables at the moment of the call, so it follows the current scene,
        // hold and bot time without being passed them.
        void Quiet(double t) => activity.Classify(t, scene, scene != "(starting)", false, held, botAt);
    }
}
