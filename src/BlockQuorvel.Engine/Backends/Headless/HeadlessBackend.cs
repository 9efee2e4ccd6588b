using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// A backend without a window, for tests: frames are stepped by the test (each lasting
/// <see cref="FrameDelta"/> seconds), pointer and keyboard input is injected and applied at the next frame,
/// every drawn graphic is recorded in <see cref="Draws"/>, text is measured with fixed advances
/// (half the font size per character), audio is silent, and opened addresses are kept in <see cref="OpenedUrls"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly List<PointerSample> _pendingPointers = new();
    private readonly List<int> _pendingChars = new();
    private readonly List<(Key Key, bool Control)> _pendingKeys = new();
    private readonly Recorder _recorder = new();
    private readonly List<Uri> _opened = new();
    private float _pendingWheel;
    private Vector2 _mouse;

    /// <summary>Creates a headless window of the given size in pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is below 1.</exception>
    public HeadlessBackend(int width = 1080, int height = 1920)
    {
        Resize(width, height);
    }

    /// <summary>The real seconds each frame lasts (1/60 by default).</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;

    /// <inheritdoc />
    public int WindowWidth { get; private set; }

    /// <inheritdoc />
    public int WindowHeight { get; private set; }

    /// <summary>Whether the window counts as closed by the user.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Whether the window counts as minimised (the application is paused).</summary>
    public bool IsMinimized { get; set; }

    /// <summary>Whether the window counts as focused.</summary>
    public bool IsFocused { get; set; } = true;

    /// <inheritdoc />
    public IRenderer Renderer => _recorder;

    /// <inheritdoc />
    public ITextMeasurer TextMeasurer { get; } = new FixedMeasurer();

    /// <inheritdoc />
    public AudioOutput Audio { get; } = new SilentAudio();

    /// <inheritdoc />
    public string? Clipboard { get; set; }

    /// <summary>Every graphic drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<DrawRecord> Draws => _recorder.Records;

    /// <summary>Addresses handed to the browser.</summary>
    public IReadOnlyList<Uri> OpenedUrls => _opened;

    /// <summary>The frame rate last asked for.</summary>
    public int TargetFrameRate { get; private set; }

    /// <summary>Changes the window size (applied at the next frame).</summary>
    public void Resize(int width, int height)
    {
        if (width < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "Genişlik en az 1 olmalıdır.");
        }

        if (height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "Yükseklik en az 1 olmalıdır.");
        }

        WindowWidth = width;
        WindowHeight = height;
    }

    /// <summary>Queues a pointer going down at a screen point (pixels, y up).</summary>
    public void PressPointer(Vector2 position, int pointerId = 0)
    {
        Track(pointerId, position);
        _pendingPointers.Add(new PointerSample(pointerId, PointerAction.Down, position));
    }

    /// <summary>Queues a pointer movement.</summary>
    public void MovePointer(Vector2 position, int pointerId = 0)
    {
        Track(pointerId, position);
        _pendingPointers.Add(new PointerSample(pointerId, PointerAction.Move, position));
    }

    /// <summary>Queues a pointer going up.</summary>
    public void ReleasePointer(Vector2 position, int pointerId = 0)
    {
        Track(pointerId, position);
        _pendingPointers.Add(new PointerSample(pointerId, PointerAction.Up, position));
    }

    /// <summary>Queues a press and a release at the same point (one click in the next frame).</summary>
    public void Click(Vector2 position, int pointerId = 0)
    {
        PressPointer(position, pointerId);
        ReleasePointer(position, pointerId);
    }

    /// <summary>Queues a click at the centre of a node's rectangle on screen.</summary>
    public void Click(Node node, int pointerId = 0)
    {
        ArgumentNullException.ThrowIfNull(node);
        Click(node.LocalToScreen(node.Rect.Center), pointerId);
    }

    /// <summary>Queues wheel steps at a screen point (positive = up).</summary>
    public void Wheel(float steps, Vector2 at)
    {
        _mouse = at;
        _pendingWheel += steps;
    }

    /// <summary>Queues typed text (each code point as a typed character).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }

            _pendingChars.Add(cp);
        }
    }

    /// <summary>Queues a key press, optionally with Ctrl held.</summary>
    public void PressKey(Key key, bool control = false) => _pendingKeys.Add((key, control));

    /// <summary>The gamepad as the next polls see it (not connected by default); set it to plug one in or hold buttons.</summary>
    public GamepadState Gamepad { get; set; }

    private void Track(int pointerId, Vector2 position)
    {
        if (pointerId == 0)
        {
            _mouse = position;
        }
    }

    /// <inheritdoc />
    public double BeginFrame(InputFrame input)
    {
        input.Clear();
        foreach (PointerSample s in _pendingPointers)
        {
            input.AddPointer(s);
        }

        foreach (int c in _pendingChars)
        {
            input.AddCharacter(c);
        }

        input.Control = false;
        input.Alt = false;
        input.Shift = false;
        foreach ((Key key, bool control) in _pendingKeys)
        {
            input.AddKey(key, control ? KeyModifiers.Control : KeyModifiers.None);
        }

        input.Wheel = _pendingWheel;
        input.MousePosition = _mouse;
        input.MouseInside = true;
        _pendingPointers.Clear();
        _pendingChars.Clear();
        _pendingKeys.Clear();
        _pendingWheel = 0;
        input.Gamepad = Gamepad;
        return FrameDelta;
    }

    /// <inheritdoc />
    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    /// <inheritdoc />
    public bool OpenUrl(Uri address)
    {
        _opened.Add(address);
        return true;
    }

    /// <inheritdoc />
    public void Present()
    {
    }

    /// <inheritdoc />
    public void WaitForNextFrame()
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Advance(Font font, int codepoint, float size) => size * 0.5f;
    }

    private sealed class Recorder : IRenderer
    {
        private readonly Stack<Rect> _clips = new();

        public List<DrawRecord> Records { get; } = new();

        public void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor)
        {
            Records.Clear();
            _clips.Clear();
            _clips.Push(new Rect(0, 0, windowWidth, windowHeight));
        }

        public void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color)
        {
        }

        public void DrawGlyph(Font font, int codepoint, float size, Vector2 topLeft, in Matrix3x2 toScreen, Color32 color)
        {
        }

        public void PushClip(Rect screenRect) => _clips.Push(screenRect);

        public void PopClip() => _clips.Pop();

        public void BeginGroup(float alpha)
        {
        }

        public void EndGroup()
        {
        }

        public bool PrefersPreparedLayers => false;

        public int BeginLayer() => throw new NotSupportedException();

        public void EndLayer() => throw new NotSupportedException();

        public void CompositeLayer(int layer, float alpha) => throw new NotSupportedException();

        public void OnGraphic(Graphic graphic, Rect screenBounds, Color32 color, float groupAlpha) =>
            Records.Add(new DrawRecord(graphic, screenBounds, color, groupAlpha, _clips.Peek()));

        public void EndFrame()
        {
        }
    }
}
