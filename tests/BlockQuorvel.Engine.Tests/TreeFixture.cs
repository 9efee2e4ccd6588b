/*
 * Builds clickable nodes on a headless host, so input can be tested without a window. ButtonAt
 * adds a Button to the node Box makes, and ScreenCenter gives the screen point in the middle of
 * such a node.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>Small helpers to build trees on a headless host.</summary>
internal static class TreeFixture
{
    public static GameHost Host(int width = 1080, int height = 1920) => GameHost.CreateHeadless(width, height);

    public static Node Box(Node parent, string name, Vector2 position, Vector2 size, bool clickTarget = true)
    {
        Node node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        node.AddComponent<Image>().RaycastTarget = clickTarget;
        return node;
    }

    public static (Node Node, Button Button, List<string> Log) ButtonAt(Node parent, string name, Vector2 position, Vector2 size, List<string>? log = null)
    {
        log ??= new List<string>();
        Node node = Box(parent, name, position, size);
        Button button = node.AddComponent<Button>();
        // Calls given the same list share one log, so a test can read the order of clicks across
        // several buttons.
        List<string> sink = log;
        button.Clicked += () => sink.Add(name);
        return (node, button, log);
    }

    public static Vector2 ScreenCenter(Node node) => node.LocalToScreen(node.Rect.Center);
}
