using System.Globalization;
using System.Text;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Reads the visible interface: which labels are shown, which node a script or test means by a text, a path or a
/// name, and a text dump of every visible node. Visible means active, not fully transparent, not scaled to nothing
/// (a button at the start of its pop-in), at least partly inside the window and not clipped away by a clipping
/// ancestor; a text under a window's dimmer is still visible. Paths
/// are below the host's root, such as "QV_App/QV_Canvas/SafeArea/Content/MainMenu".
/// </summary>
public static class UiInspector
{
    /// <summary>The path of <paramref name="node"/> below the host's root.</summary>
    public static string PathOf(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        string full = node.Path;
        string root = node.Host.Root.Name + "/";
        return full.StartsWith(root, StringComparison.Ordinal) ? full[root.Length..] : full;
    }

    /// <summary>Whether <paramref name="node"/> is visible (see the type's summary).</summary>
    public static bool IsVisible(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return false;
        }

        if (node.Graphic is { } graphic && (!graphic.Enabled || graphic.Color.A == 0))
        {
            return false;
        }

        // A scale of zero on the node or any ancestor collapses it to a point: nothing can be seen or pressed.
        if (MathF.Abs(node.ScreenMatrix.GetDeterminant()) < 1e-6f)
        {
            return false;
        }

        var screen = node.Host.Screen;
        var window = new Rect(0, 0, screen.WindowWidth, screen.WindowHeight);
        var rect = node.ScreenRect;
        if (!rect.Overlaps(window) && !(rect.Width == 0 && window.Contains(rect.Center)))
        {
            return false;
        }

        for (var up = node.Parent; up is not null; up = up.Parent)
        {
            if (up.GetComponent<GroupOpacity>() is { Alpha: <= 0f })
            {
                return false;
            }

            if (up.GetComponent<ClipMask>() is { Enabled: true } && !rect.Overlaps(up.ScreenRect))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The visible labels with some text, in drawing order.</summary>
    public static List<Label> ShownLabels(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var found = new List<Label>();
        Collect(host.Root, found);
        return found;
    }

    private static void Collect(Node node, List<Label> found)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (node.Graphic is Label { Text.Length: > 0 } label && IsVisible(node))
        {
            found.Add(label);
        }

        foreach (var child in node.Children)
        {
            Collect(child, found);
        }
    }

    /// <summary>Whether a label shows <paramref name="text"/>: its whole text, or one whole line of it, equals it.</summary>
    public static bool Shows(Label label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        if (string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            return true;
        }

        foreach (var line in label.Text.Split('\n'))
        {
            if (string.Equals(line.TrimEnd('\r'), text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The topmost visible label showing <paramref name="text"/>, or null.</summary>
    public static Label? FindShownText(GameHost host, string text)
    {
        var labels = ShownLabels(host);
        for (int i = labels.Count - 1; i >= 0; i--)
        {
            if (Shows(labels[i], text))
            {
                return labels[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The node a target names: a node path below the root, else a shown text (a label on a button means the
    /// button), else the name of exactly one visible node. Null with the reason in <paramref name="problem"/>.
    /// </summary>
    public static Node? Resolve(GameHost host, string target, out string problem)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(target);
        problem = string.Empty;
        if (target.Contains('/') && host.Root.FindPath(target) is { } byPath)
        {
            if (IsVisible(byPath))
            {
                return byPath;
            }

            problem = $"'{target}' is not visible.";
            return null;
        }

        if (FindShownText(host, target) is { } label)
        {
            return label.Node.GetComponentInParent<Button>()?.Node ?? label.Node;
        }

        var named = new List<Node>();
        CollectNamed(host.Root, target, named);
        if (named.Count == 1)
        {
            return named[0];
        }

        problem = named.Count == 0
            ? $"No visible text, path or node name is '{target}'."
            : $"'{target}' names {named.Count} visible nodes: {string.Join(", ", named.Take(4).Select(PathOf))}.";
        return null;
    }

    private static void CollectNamed(Node node, string name, List<Node> found)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (string.Equals(node.Name, name, StringComparison.Ordinal) && IsVisible(node))
        {
            found.Add(node);
        }

        foreach (var child in node.Children)
        {
            CollectNamed(child, name, found);
        }
    }

    /// <summary>
    /// The visible interface as text, one line per visible node: its path, its kind of component, its screen
    /// rectangle (x, y from the window's top-left corner, width × height in pixels) and its text when it has one.
    /// </summary>
    public static string Dump(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var text = new StringBuilder();
        foreach (var child in host.Root.Children)
        {
            DumpNode(child, text);
        }

        return text.ToString();
    }

    private static void DumpNode(Node node, StringBuilder text)
    {
        if (!node.ActiveSelf || !IsVisible(node))
        {
            if (node.ActiveSelf && !node.IsDestroyed)
            {
                // A node out of view may still hold visible children (a zero-sized holder, for one).
                foreach (var child in node.Children)
                {
                    DumpNode(child, text);
                }
            }

            return;
        }

        var r = node.ScreenRect;
        float top = node.Host.Screen.WindowHeight - r.YMax;
        text.Append(PathOf(node)).Append('\t').Append(KindOf(node)).Append('\t')
            .Append(string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{top:0} {r.Width:0}x{r.Height:0}"));
        if (node.Graphic is Label { Text.Length: > 0 } label)
        {
            text.Append('\t').Append(label.Text.Replace("\n", "\\n", StringComparison.Ordinal));
        }

        text.Append('\n');
        foreach (var child in node.Children)
        {
            DumpNode(child, text);
        }
    }

    private static string KindOf(Node node)
    {
        string? kind = null;
        foreach (var component in node.Components)
        {
            if (component is Button or InputField or Slider or ScrollView)
            {
                return component.GetType().Name;
            }

            kind ??= component.GetType().Name;
        }

        return kind ?? "Rect";
    }
}
