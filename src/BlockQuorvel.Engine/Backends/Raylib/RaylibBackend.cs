using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace BlockQuorvel.Engine;

/// <summary>
/// The real window, through raylib: GLFW/X11 window, premultiplied-alpha drawing, fonts with the Turkish
/// letters, mouse input as pointer 0, the keyboard's key and character queues, audio (silent without a
/// device). All calls must come from the thread that created it. Check <see cref="DisplayCheck"/> first:
/// without a display raylib crashes the process.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static int _generations;
    private readonly RaylibTextures _textures;
    private readonly RaylibFonts _fonts;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio _audio;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastPoll;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _mouseDown;
    private string? _screenshotPath;
    private bool _disposed;
    private int _targetFrameRate;
    private RaylibInputHook? _hook;
    private double _nextFrameDue;

    /// <summary>Opens the window.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="options"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No display is available, or the window could not be opened.</exception>
    public RaylibBackend(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.Open(out string problem, out IntPtr probe))
        {
            throw new InvalidOperationException(problem);
        }

        try
        {
            OpenWindow(options);
        }
        finally
        {
            DisplayCheck.Close(probe); // held until the window's own connection exists
        }

        _targetFrameRate = Math.Max(0, options.TargetFrameRate);
        int generation = Interlocked.Increment(ref _generations);
        _textures = new RaylibTextures(generation);
        _fonts = new RaylibFonts(generation);
        _renderer = new RaylibRenderer(_textures, _fonts);
        _audio = new RaylibAudio(options.EnableAudio, generation);
        _lastPoll = _clock.Elapsed.TotalSeconds;
        _hook = options.SampleInputOnly ? null : RaylibInputHook.TryInstall();
    }

    /// <summary>
    /// Whether every press and release reaches the game even when both arrive between two frames (input
    /// callbacks installed); false when the backend samples raylib's states once a frame instead.
    /// </summary>
    public bool SeesEveryTransition => _hook is not null;

    private static void OpenWindow(RaylibWindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("BlockQuorvel: the window could not be opened.");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Max(1, options.MinWidth), Math.Max(1, options.MinHeight));
        if (options.Position is { } pos)
        {
            Raylib.SetWindowPosition(pos.X, pos.Y);
        }

        // Frames are paced here rather than inside EndDrawing, so that the driver's time can be measured alone.
        Raylib.SetTargetFPS(0);
    }

    /// <inheritdoc />
    public int WindowWidth => Raylib.GetScreenWidth();

    /// <inheritdoc />
    public int WindowHeight => Raylib.GetScreenHeight();

    /// <inheritdoc />
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc />
    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <inheritdoc />
    public bool IsFocused => Raylib.IsWindowFocused();

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public ITextMeasurer TextMeasurer => _fonts;

    /// <summary>
    /// Starts reading and rasterising a font's glyphs on a worker thread, so that its first use in a frame only
    /// hands the finished atlas to the card (without this, the first frame with text does all of it). Call it
    /// as early as start-up knows the font, before the window opens; safe from any thread; the built-in font
    /// needs nothing.
    /// </summary>
    public static void PrepareFont(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (font.FilePath is { } path)
        {
            // The worker's file read logs through raylib too: quiet it before the window would, so that standard
            // output carries only what the game prints (self-play traces are read from it).
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibFonts.Prepare(path);
        }
    }

    /// <inheritdoc />
    public AudioOutput Audio => _audio;

    /// <inheritdoc />
    public string? Clipboard
    {
        get => Raylib.GetClipboardText_();
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }

    /// <summary>Draw calls (runs of quads on one texture, layer composites) of the frame drawn last.</summary>
    public int DrawCallsLastFrame => _renderer.DrawCallsLastFrame;

    /// <summary>Quads drawn in the last frame by the renderer's own batch (the software renderer's cost follows them).</summary>
    public int QuadsLastFrame => _renderer.QuadsLastFrame;

    /// <summary>Whether the window covers the screen (borderless full screen).</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between a window and borderless full screen.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>The window's top-left corner on the desktop, in pixels.</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            Vector2 p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>The rectangles of the connected monitors (x, y, width, height; y down, as the desktop counts).</summary>
    public IReadOnlyList<(int X, int Y, int Width, int Height)> Monitors
    {
        get
        {
            var list = new List<(int, int, int, int)>();
            int n = Raylib.GetMonitorCount();
            for (int i = 0; i < n; i++)
            {
                Vector2 p = Raylib.GetMonitorPosition(i);
                list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }

            return list;
        }
    }

    /// <summary>
    /// The monitors' work areas (less the desktop's panels, task bars and docks), in the order of
    /// <see cref="Monitors"/>, where the system tells them (Linux); null where it does not.
    /// </summary>
    public IReadOnlyList<(int X, int Y, int Width, int Height)>? WorkAreas
    {
        get
        {
            var areas = RaylibWorkAreas.TryRead();
            return areas is not null && areas.Count == Raylib.GetMonitorCount() ? areas : null;
        }
    }

    /// <summary>Moves the window.</summary>
    public void SetWindowPosition(int x, int y) => Raylib.SetWindowPosition(x, y);

    /// <summary>
    /// Sets the window's icon (title bar, task bar) from RGBA pixels, 8 bits a channel, top row first; the
    /// pixels are copied. Desktops that take icons only from the application's files ignore it.
    /// </summary>
    /// <exception cref="ArgumentException">The size is not positive or the pixels are fewer than it needs.</exception>
    public unsafe void SetWindowIcon(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("Simge boyutu ile piksel sayısı uyuşmuyor.", nameof(rgba));
        }

        fixed (byte* pixels = rgba)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Resizes the window.</summary>
    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    /// <summary>
    /// Saves the next presented frame as a PNG file (the folder must exist). Raised with the path and whether it
    /// was written.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _screenshotPath = Path.GetFullPath(path);
        _renderer.CaptureNextFrame = true;
    }

    /// <summary>Raised after a requested screenshot was (true) or could not be (false) written.</summary>
    public event Action<string, bool>? ScreenshotSaved;

    /// <inheritdoc />
    public double BeginFrame(InputFrame input)
    {
        _renderer.FrameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _lastPoll;
        _lastPoll = now;
        input.Clear();
        int h = Raylib.GetScreenHeight();
        Vector2 m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        input.MousePosition = mouse;
        input.MouseInside = Raylib.IsCursorOnScreen();
        input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (_hook is not null)
        {
            ReadHookedEvents(input, h);
        }
        else
        {
            SampleStates(input);
        }

        // Where the mouse ended up, after the presses and releases on the way.
        if (mouse != _lastMouse)
        {
            if (!float.IsNaN(_lastMouse.X))
            {
                input.AddPointer(new PointerSample(0, PointerAction.Move, mouse));
            }

            _lastMouse = mouse;
        }

        if (_mouseDown && _hook is null && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouseDown = false;
            input.AddPointer(new PointerSample(0, PointerAction.Up, mouse));
        }

        input.Wheel = Raylib.GetMouseWheelMove();

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.AddCharacter(c);
        }

        input.Gamepad = PollGamepad();
        Raylib.BeginDrawing();
        return dt;
    }

    private static readonly (GamepadButton From, PadButton To)[] PadButtons =
    {
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
    };

    // The first connected gamepad's buttons and left stick (raylib's stick y points down; ours up).
    private static GamepadState PollGamepad()
    {
        var state = default(GamepadState);
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            state.Connected = true;
            foreach ((GamepadButton from, PadButton to) in PadButtons)
            {
                if (Raylib.IsGamepadButtonDown(pad, from))
                {
                    state.Held |= GamepadState.Bit(to);
                }
            }

            // Some pads report the triggers only as axes (-1 released, 1 pulled).
            if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0f)
            {
                state.Held |= GamepadState.Bit(PadButton.LeftTrigger);
            }

            if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f)
            {
                state.Held |= GamepadState.Bit(PadButton.RightTrigger);
            }

            state.StickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            state.StickY = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            break;
        }

        return state;
    }

    // Every transition the callbacks queued since the last frame, in order: a click inside one frame is a
    // press and a release here, and a key keeps the modifiers held when it went down.
    private void ReadHookedEvents(InputFrame input, int height)
    {
        List<RaylibInputHook.HookEvent> events = _hook!.Events;
        for (int i = 0; i < events.Count; i++)
        {
            RaylibInputHook.HookEvent e = events[i];
            if (e.IsKey)
            {
                if (e.Action == RaylibInputHook.ActionRelease)
                {
                    continue;
                }

                Key key = Map((KeyboardKey)e.Code);
                if (key == Key.None || (e.Action == RaylibInputHook.ActionRepeat && !Repeats(key)))
                {
                    continue;
                }

                input.AddKey(key, ModifiersOf(e.Mods));
                continue;
            }

            var at = new Vector2(e.MouseTopLeft.X, height - e.MouseTopLeft.Y);
            if (e.Code == (int)MouseButton.Left)
            {
                if (at != _lastMouse)
                {
                    if (!float.IsNaN(_lastMouse.X))
                    {
                        input.AddPointer(new PointerSample(0, PointerAction.Move, at));
                    }

                    _lastMouse = at;
                }

                if (e.Action == RaylibInputHook.ActionPress && !_mouseDown)
                {
                    _mouseDown = true;
                    input.AddPointer(new PointerSample(0, PointerAction.Down, at));
                }
                else if (e.Action == RaylibInputHook.ActionRelease && _mouseDown)
                {
                    _mouseDown = false;
                    input.AddPointer(new PointerSample(0, PointerAction.Up, at));
                }
            }
            else if (e.Code == (int)MouseButton.Side && e.Action == RaylibInputHook.ActionPress)
            {
                input.AddKey(Key.Back, input.Modifiers);
            }
            else if (e.Code == (int)MouseButton.Right && e.Action == RaylibInputHook.ActionPress)
            {
                input.AddKey(Key.SecondaryButton, input.Modifiers);
            }
        }

        _hook.Clear();
        Raylib.GetKeyPressed(); // raylib's own queue is not read; it empties itself every poll
    }

    private void SampleStates(InputFrame input)
    {
        Vector2 m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseDown)
        {
            if (mouse != _lastMouse && !float.IsNaN(_lastMouse.X))
            {
                input.AddPointer(new PointerSample(0, PointerAction.Move, mouse));
            }

            _lastMouse = mouse;
            _mouseDown = true;
            input.AddPointer(new PointerSample(0, PointerAction.Down, mouse));
        }

        if (_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _mouseDown = false;
            input.AddPointer(new PointerSample(0, PointerAction.Up, mouse));
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Side))
        {
            input.AddKey(Key.Back);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            input.AddKey(Key.SecondaryButton);
        }

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            Key key = Map((KeyboardKey)k);
            if (key != Key.None)
            {
                input.AddKey(key);
            }
        }

        // Held editing keys repeat.
        AddRepeat(input, KeyboardKey.Backspace, Key.Backspace);
        AddRepeat(input, KeyboardKey.Delete, Key.Delete);
        AddRepeat(input, KeyboardKey.Left, Key.Left);
        AddRepeat(input, KeyboardKey.Right, Key.Right);
    }

    private static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right;

    private static KeyModifiers ModifiersOf(int mods) =>
        ((mods & RaylibInputHook.ModControl) != 0 ? KeyModifiers.Control : 0)
        | ((mods & RaylibInputHook.ModAlt) != 0 ? KeyModifiers.Alt : 0)
        | ((mods & RaylibInputHook.ModShift) != 0 ? KeyModifiers.Shift : 0);

    private static void AddRepeat(InputFrame input, KeyboardKey rl, Key key)
    {
        if (Raylib.IsKeyPressedRepeat(rl))
        {
            input.AddKey(key);
        }
    }

    private static Key Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.KpEnter => Key.KeypadEnter,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.F10 => Key.F10,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.F12 => Key.F12,
        KeyboardKey.V => Key.V,
        KeyboardKey.C => Key.C,
        KeyboardKey.A => Key.A,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => Key.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => Key.Alt,
        _ => Key.None,
    };

    /// <inheritdoc />
    public void SetTargetFrameRate(int framesPerSecond) => _targetFrameRate = Math.Max(0, framesPerSecond);

    /// <inheritdoc />
    public void WaitForNextFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_targetFrameRate <= 0)
        {
            _nextFrameDue = now;
            return;
        }

        double period = 1.0 / _targetFrameRate;
        _nextFrameDue = Math.Max(_nextFrameDue + period, now - period);
        double wait = _nextFrameDue - now;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (_clock.Elapsed.TotalSeconds < _nextFrameDue)
        {
            Thread.SpinWait(50);
        }
    }

    /// <inheritdoc />
    public bool OpenUrl(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        try
        {
            using Process? p = Process.Start(BrowserStart(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS()));
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            PlatformLog.Warning("BlockQuorvel: the browser could not be started: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// How the system browser is started for a checked http(s) address, never through a command interpreter:
    /// Windows opens the address with its registered handler; macOS and the other systems pass it as the one
    /// argument of "open" or "xdg-open". Their output is left on ours: a browser that outlives a closed pipe
    /// could be killed writing to it.
    /// </summary>
    internal static ProcessStartInfo BrowserStart(Uri address, bool windows, bool macOS)
    {
        if (windows)
        {
            return new ProcessStartInfo { FileName = address.AbsoluteUri, UseShellExecute = true };
        }

        var start = new ProcessStartInfo(macOS ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }

    /// <inheritdoc />
    public void Present()
    {
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            bool ok;
            if (_renderer.HasCapture)
            {
                ok = _renderer.SaveCapture(path);
            }
            else
            {
                // Asked for after this frame's drawing began: read the window back instead.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
                try
                {
                    ok = Raylib.ExportImage(shot, path);
                }
                finally
                {
                    Raylib.UnloadImage(shot);
                }

                _renderer.CaptureNextFrame = false;
            }

            ScreenshotSaved?.Invoke(path, ok);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Closes the window and releases every texture, font and sound.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _hook?.Detach();
        _audio.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }
}
