using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Runs a <see cref="GameScript"/> through the host's real input path (its synthetic input enters each frame where
/// the system's does). The host's loop calls <see cref="Tick"/> once before every frame; the runner survives
/// restarts of the application's state because it lives outside the tree. The first step runs once
/// <paramref name="ready"/> says the game is interactive. A failing step ends the script with
/// <see cref="Failure"/> set ("line N: why") and asks the host to quit.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameHost _host;
    private readonly GameScript _script;
    private readonly Func<bool> _ready;
    private readonly Action<string, Action<bool>>? _screenshot;
    private int _next;
    private Func<bool>? _waitFor;
    private double _deadline = double.PositiveInfinity;
    private Func<string>? _timeoutReason;
    private int _settleFrames;

    /// <summary>Creates the runner.</summary>
    /// <param name="host">The host whose input the steps go through.</param>
    /// <param name="script">The steps.</param>
    /// <param name="ready">Whether the game is ready for the first step.</param>
    /// <param name="screenshot">Saves the next frame to a path and reports whether it worked; null means "shot" fails.</param>
    /// <exception cref="ArgumentNullException"><paramref name="host"/>, <paramref name="script"/> or <paramref name="ready"/> is null.</exception>
    public ScriptRunner(GameHost host, GameScript script, Func<bool> ready, Action<string, Action<bool>>? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(ready);
        _host = host;
        _script = script;
        _ready = ready;
        _screenshot = screenshot;
    }

    /// <summary>Whether every step has run, the script failed, or it quit.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the script failed ("line N: …"), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether a "quit" step ran.</summary>
    public bool Quit { get; private set; }

    /// <summary>Advances the script; call once before every frame.</summary>
    public void Tick()
    {
        if (IsDone || !_ready())
        {
            return;
        }

        while (!IsDone)
        {
            if (_waitFor is not null)
            {
                if (_waitFor())
                {
                    _waitFor = null;
                    _deadline = double.PositiveInfinity;
                }
                else if (_host.Time.RealElapsed >= _deadline)
                {
                    Fail(_timeoutReason?.Invoke() ?? "timed out.");
                    return;
                }
                else
                {
                    return;
                }
            }

            if (_settleFrames > 0)
            {
                _settleFrames--;
                return;
            }

            if (_next >= _script.Steps.Count)
            {
                IsDone = true;
                return;
            }

            Run(_script.Steps[_next++]);
        }
    }

    private void Run(GameScript.Step step)
    {
        var input = _host.Synthetic;
        switch (step.Kind)
        {
            case GameScript.StepKind.ClickTarget:
                ClickTarget(step);
                break;
            case GameScript.StepKind.ClickAt:
                input.Click(step.Point, PixelOrigin.TopLeft);
                AfterInput();
                break;
            case GameScript.StepKind.Drag:
                input.Drag(step.Point, step.To, Math.Max(1, (int)Math.Round(step.Seconds * 60)), PixelOrigin.TopLeft);
                AfterInput();
                break;
            case GameScript.StepKind.Key:
                input.KeyPress(step.Key, step.Modifiers);
                AfterInput();
                break;
            case GameScript.StepKind.Pad:
                input.PadPress(step.Pad);
                AfterInput();
                break;
            case GameScript.StepKind.Type:
                input.Type(step.Text);
                AfterInput();
                break;
            case GameScript.StepKind.Wait:
            {
                double end = _host.Time.RealElapsed + step.Seconds;
                WaitFor(() => _host.Time.RealElapsed >= end, double.PositiveInfinity, null);
                break;
            }

            case GameScript.StepKind.Until:
                WaitFor(
                    () => UiInspector.FindShownText(_host, step.Text) is not null,
                    step.Seconds,
                    () => $"line {step.Line}: '{step.Text}' was not visible within {step.Seconds:0.###} s.");
                break;
            case GameScript.StepKind.Expect:
                if (UiInspector.FindShownText(_host, step.Text) is null)
                {
                    Fail($"line {step.Line}: '{step.Text}' is not visible.");
                }

                break;
            case GameScript.StepKind.ExpectNot:
                if (UiInspector.FindShownText(_host, step.Text) is { } shown)
                {
                    Fail($"line {step.Line}: '{step.Text}' is visible ({UiInspector.PathOf(shown.Node)}).");
                }

                break;
            case GameScript.StepKind.Shot:
                Shot(step);
                break;
            case GameScript.StepKind.Dump:
                try
                {
                    WriteFile(step.Text, UiInspector.Dump(_host));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Fail($"line {step.Line}: the dump could not be written to {step.Text}: {ex.Message}");
                }

                break;
            case GameScript.StepKind.Quit:
                Quit = true;
                IsDone = true;
                _host.RequestQuit();
                break;
        }
    }

    /// <summary>How long a click waits for its target to become pressable (a window still popping in).</summary>
    private const double ClickWaitSeconds = 2;

    private void ClickTarget(GameScript.Step step)
    {
        // The target may still be arriving (scaled in, fading in, not yet accepting input): wait for it to be
        // pressable, and fail on the step's line with the last reason rather than click into nothing.
        string problem = "";
        Vector2 centre = default;
        WaitFor(
            () => Pressable(step, out centre, out problem),
            ClickWaitSeconds,
            () => $"line {step.Line}: {problem}",
            () =>
            {
                _host.Synthetic.Click(centre);
                AfterInput();
            });
    }

    private bool Pressable(GameScript.Step step, out Vector2 centre, out string problem)
    {
        centre = default;
        _host.UpdateLayout();
        var target = UiInspector.Resolve(_host, step.Text, out problem);
        if (target is null)
        {
            return false;
        }

        centre = target.ScreenRect.Center;
        var hit = _host.Pointers.Raycast(centre);
        if (hit is null || !(hit.IsSelfOrDescendantOf(target) || target.IsSelfOrDescendantOf(hit)))
        {
            problem = $"the click on '{step.Text}' ({UiInspector.PathOf(target)}) would hit {(hit is null ? "nothing" : UiInspector.PathOf(hit))} instead.";
            return false;
        }

        for (var node = target; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Button>() is { IsInteractable: false })
            {
                problem = $"'{step.Text}' ({UiInspector.PathOf(target)}) does not accept clicks yet.";
                return false;
            }

            if (node.GetComponent<Button>() is not null)
            {
                break;
            }
        }

        return true;
    }

    private void Shot(GameScript.Step step)
    {
        if (_screenshot is null)
        {
            Fail($"line {step.Line}: screenshots cannot be taken here.");
            return;
        }

        bool? result = null;
        _screenshot(step.Text, ok => result = ok);
        WaitFor(
            () => result is not null,
            10,
            () => $"line {step.Line}: the screenshot {step.Text} was not saved.",
            () =>
            {
                if (result == false)
                {
                    Fail($"line {step.Line}: the screenshot could not be written to {step.Text}.");
                }
            });
    }

    private void WaitFor(Func<bool> condition, double seconds, Func<string>? reason, Action? then = null)
    {
        _waitFor = () =>
        {
            if (!condition())
            {
                return false;
            }

            then?.Invoke();
            return true;
        };
        _deadline = double.IsPositiveInfinity(seconds) ? double.PositiveInfinity : _host.Time.RealElapsed + seconds;
        _timeoutReason = reason;
    }

    // Queued input is delivered over the next frames; the next step runs once it has all arrived and one more
    // frame has handled it.
    private void AfterInput()
    {
        WaitFor(() => _host.Synthetic.IsIdle, 30, () => "the input was not delivered.");
        _settleFrames = 1;
    }

    private void Fail(string why)
    {
        Failure = why;
        IsDone = true;
        _waitFor = null;
        _host.RequestQuit();
    }

    private static void WriteFile(string path, string text)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(full, text);
    }
}
