using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A script of steps for scripted play: one step a line, "#" starts a comment line, blank lines are skipped.
/// Steps: <c>click TARGET</c>, <c>click X,Y</c>, <c>drag X,Y X,Y SECONDS</c>, <c>key NAME</c> (such as Escape,
/// F10, Alt+Enter), <c>pad BUTTON</c> (a gamepad button: A, B, Start, Up, RightShoulder…), <c>type TEXT</c>, <c>wait SECONDS</c>, <c>until TEXT [SECONDS]</c>, <c>expect TEXT</c>,
/// <c>expect-not TEXT</c>, <c>shot FILE</c>, <c>dump FILE</c>, <c>quit</c>. Pixel positions are window pixels from
/// the top-left corner. A whole script is read before any step runs, so a bad line is reported at once.
/// </summary>
public sealed class GameScript
{
    /// <summary>The seconds <c>until</c> waits when it names none.</summary>
    public const double DefaultUntilSeconds = 10;

    private GameScript(IReadOnlyList<Step> steps)
    {
        Steps = steps;
    }

    /// <summary>What a step does.</summary>
    public enum StepKind
    {
        /// <summary>Click a text, a node path or a unique node name.</summary>
        ClickTarget,

        /// <summary>Click a window pixel.</summary>
        ClickAt,

        /// <summary>Drag from one pixel to another over some seconds.</summary>
        Drag,

        /// <summary>Press and release a key (with modifiers).</summary>
        Key,

        /// <summary>Press and release a gamepad button.</summary>
        Pad,

        /// <summary>Type text.</summary>
        Type,

        /// <summary>Let time pass.</summary>
        Wait,

        /// <summary>Wait until a text is visible.</summary>
        Until,

        /// <summary>Fail unless a text is visible.</summary>
        Expect,

        /// <summary>Fail when a text is visible.</summary>
        ExpectNot,

        /// <summary>Save a screenshot.</summary>
        Shot,

        /// <summary>Write the visible interface as text.</summary>
        Dump,

        /// <summary>Quit the game.</summary>
        Quit,
    }

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<Step> Steps { get; }

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> naming its line number and the reason.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    /// <exception cref="FormatException">A line is not a step.</exception>
    public static GameScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<Step>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int number = i + 1;
            int space = line.IndexOfAny([' ', '\t']);
            string word = (space < 0 ? line : line[..space]).ToLowerInvariant();
            string rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            steps.Add(ParseStep(number, word, rest));
        }

        return new GameScript(steps);
    }

    private static Step ParseStep(int line, string word, string rest)
    {
        FormatException Bad(string why) => new($"line {line}: {why}");
        string Required(string what) => rest.Length > 0 ? rest : throw Bad($"'{word}' needs {what}.");
        switch (word)
        {
            case "click":
            {
                string target = Required("a text, a node path, a node name or X,Y");
                return TryPoint(target, out var at)
                    ? new Step(line, StepKind.ClickAt) { Point = at }
                    : new Step(line, StepKind.ClickTarget) { Text = target };
            }

            case "drag":
            {
                string[] parts = Required("X,Y X,Y SECONDS").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 3 || !TryPoint(parts[0], out var from) || !TryPoint(parts[1], out var to)
                    || !TrySeconds(parts[2], out double seconds))
                {
                    throw Bad("'drag' needs X,Y X,Y SECONDS, such as drag 100,800 300,400 0.5.");
                }

                return new Step(line, StepKind.Drag) { Point = from, To = to, Seconds = seconds };
            }

            case "key":
            {
                string name = Required("a key name such as Escape, F10 or Alt+Enter");
                if (!TryKey(name, out var key, out var modifiers))
                {
                    throw Bad($"'{name}' is not a key; use a name such as Escape, Enter, Back, F10, A or Alt+Enter.");
                }

                return new Step(line, StepKind.Key) { Key = key, Modifiers = modifiers, Text = name };
            }

            case "pad":
            {
                string name = Required("a gamepad button such as A, B, Start, Up or RightShoulder");
                if (!Enum.TryParse(name, ignoreCase: true, out PadButton button) || button == PadButton.None || int.TryParse(name, out _))
                {
                    throw Bad($"'{name}' is not a gamepad button; use one of {string.Join(", ", Enum.GetNames<PadButton>().Skip(1))}.");
                }

                return new Step(line, StepKind.Pad) { Pad = button, Text = name };
            }

            case "type":
                return new Step(line, StepKind.Type) { Text = Required("the text to type") };
            case "wait":
                return TrySeconds(Required("a number of seconds"), out double wait)
                    ? new Step(line, StepKind.Wait) { Seconds = wait }
                    : throw Bad($"'wait' needs a number of seconds from 0 to 3600, not '{rest}'.");
            case "until":
            {
                string text = Required("the text to wait for");
                double seconds = DefaultUntilSeconds;
                int last = text.LastIndexOf(' ');
                if (last > 0 && TrySeconds(text[(last + 1)..], out double given))
                {
                    seconds = given;
                    text = text[..last].TrimEnd();
                }

                return new Step(line, StepKind.Until) { Text = text, Seconds = seconds };
            }

            case "expect":
                return new Step(line, StepKind.Expect) { Text = Required("the text that must be visible") };
            case "expect-not":
                return new Step(line, StepKind.ExpectNot) { Text = Required("the text that must not be visible") };
            case "shot":
                return new Step(line, StepKind.Shot) { Text = Required("a file name") };
            case "dump":
                return new Step(line, StepKind.Dump) { Text = Required("a file name") };
            case "quit":
                return rest.Length == 0 ? new Step(line, StepKind.Quit) : throw Bad("'quit' takes nothing after it.");
            default:
                throw Bad($"'{word}' is not a step; the steps are click, drag, key, pad, type, wait, until, expect, expect-not, shot, dump and quit.");
        }
    }

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        string[] xy = text.Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0 || x > 65535 || y > 65535)
        {
            return false;
        }

        point = new Vector2(x, y);
        return true;
    }

    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && seconds <= 3600;

    /// <summary>Reads a key name with optional "Ctrl+", "Alt+" and "Shift+" in front; case does not matter.</summary>
    public static bool TryKey(string name, out Key key, out KeyModifiers modifiers)
    {
        ArgumentNullException.ThrowIfNull(name);
        key = Key.None;
        modifiers = KeyModifiers.None;
        string[] parts = name.Split('+');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].Trim().ToLowerInvariant())
            {
                case "ctrl" or "control":
                    modifiers |= KeyModifiers.Control;
                    break;
                case "alt":
                    modifiers |= KeyModifiers.Alt;
                    break;
                case "shift":
                    modifiers |= KeyModifiers.Shift;
                    break;
                default:
                    return false;
            }
        }

        string last = parts[^1].Trim();
        last = last.ToLowerInvariant() switch
        {
            "esc" => nameof(Key.Escape),
            "return" => nameof(Key.Enter),
            _ => last,
        };
        return last.Length > 0 && !int.TryParse(last, out _) && Enum.TryParse(last, ignoreCase: true, out key) && key != Key.None;
    }

    /// <summary>One step of a script.</summary>
    /// <param name="Line">Its line number (from 1).</param>
    /// <param name="Kind">What it does.</param>
    public sealed record Step(int Line, StepKind Kind)
    {
        /// <summary>The target, the text, the key's name or the file.</summary>
        public string Text { get; init; } = string.Empty;

        /// <summary>The pixel of a click or a drag's start (top-left origin).</summary>
        public Vector2 Point { get; init; }

        /// <summary>A drag's end.</summary>
        public Vector2 To { get; init; }

        /// <summary>Seconds of a wait, a drag or an until.</summary>
        public double Seconds { get; init; }

        /// <summary>The key.</summary>
        public Key Key { get; init; }

        /// <summary>The gamepad button of a pad step.</summary>
        public PadButton Pad { get; init; }

        /// <summary>The key's modifiers.</summary>
        public KeyModifiers Modifiers { get; init; }
    }
}
