using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;

namespace BlockQuorvel.Engine;

/// <summary>
/// The frame loop and everything the game asks of the platform. One host owns one interface tree
/// (<see cref="Root"/>, stretched over the canvas), the clocks, the routines, pointer input, the screen, audio,
/// resources and the data folder. Each <see cref="RunFrame"/>: poll input → layout → pointer events → back key →
/// <see cref="Updating"/> callbacks → component updates → routines → layout → draw → present → pending restart.
/// Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static readonly ConcurrentDictionary<Type, bool> UpdatesByType = new();
    private readonly List<Component> _updatables = new();
    private readonly List<AspectKeeper> _keepers = new();
    private readonly Stack<List<Component>> _scratchLists = new();
    private readonly SceneDrawer _drawer;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly GamepadReader _gamepad = new();
    private Action<GameHost>? _startup;
    private bool _restartRequested;
    private bool _quitRequested;
    private bool _paused;
    private bool _focused = true;
    private bool _inFrame;
    private bool _disposed;

    /// <summary>Creates a host over a backend.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="backend"/> is null.</exception>
    public GameHost(IBackend backend, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        options ??= new HostOptions();
        Backend = backend;
        Time = new FrameTime();
        Routines = new RoutineRunner(Time);
        Pointers = new PointerDispatcher(this);
        Input = new InputFrame();
        Synthetic = new SyntheticInput();
        Focus = new FocusNavigator(this);
        Screen = new ScreenInfo();
        Screen.Apply(backend.WindowWidth, backend.WindowHeight);
        Resources = options.Resources ?? ResourceFiles.Default;
        DefaultFont = options.DefaultFont ?? Resources.LoadGameFont(out _);
        SystemLanguage = options.SystemLanguage ?? Engine.SystemInfo.Language;
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? HostOptions.DefaultDataDirectory);
        Root = new Node(this, "Root", null);
        Root.Stretch();
        _drawer = new SceneDrawer(this);
    }

    /// <summary>Changes with every change of any node's rectangle, parent, children or activity.</summary>
    internal long TreeVersion { get; set; }

    /// <summary>
    /// Changes with everything a button's state colour depends on besides the button itself: pointer presses and
    /// the hovered node, parents, and groups' interactability.
    /// </summary>
    internal long InteractionVersion { get; set; }

    /// <summary>Changes with every change of a graphic's colours (which leaves sizes, matrices and bounds valid).</summary>
    internal long LookVersion { get; set; }

    /// <summary>Every group opacity component of the tree (the drawer looks here instead of walking for fades).</summary>
    internal List<GroupOpacity> GroupList { get; } = new();

    /// <summary>Whether some active group is below full opacity this frame.</summary>
    internal bool HasFadingGroup()
    {
        List<GroupOpacity> groups = GroupList;
        for (int i = 0; i < groups.Count; i++)
        {
            GroupOpacity g = groups[i];
            if (g.Enabled && g.Alpha < 1f && g.Alpha > 0f && g.Node.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    internal void AddKeeper(AspectKeeper keeper)
    {
        _keepers.Add(keeper);
    }

    internal void RemoveKeeper(AspectKeeper keeper) => _keepers.Remove(keeper);

    /// <summary>Creates a host on a new <see cref="HeadlessBackend"/> of the given window size, for tests.</summary>
    public static GameHost CreateHeadless(int width = 1080, int height = 1920, HostOptions? options = null)
    {
        var backend = new HeadlessBackend(width, height);
        options ??= new HostOptions();
        if (options.DataDirectory is null)
        {
            options = options with { DataDirectory = Path.Combine(Path.GetTempPath(), "BlockQuorvel-headless-" + Guid.NewGuid().ToString("N")) };
        }

        if (options.DefaultFont is null)
        {
            options = options with { DefaultFont = Font.Builtin };
        }

        return new GameHost(backend, options);
    }

    /// <summary>The backend (a <see cref="HeadlessBackend"/> in tests, a <see cref="RaylibBackend"/> in the game).</summary>
    public IBackend Backend { get; }

    /// <summary>The backend as a <see cref="HeadlessBackend"/>, or null.</summary>
    public HeadlessBackend? Headless => Backend as HeadlessBackend;

    /// <summary>The root of the interface tree, stretched over the canvas.</summary>
    public Node Root { get; }

    /// <summary>Frame time and real time.</summary>
    public FrameTime Time { get; }

    /// <summary>Running routines.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Pointer routing (drag threshold, hovered node, raycasts).</summary>
    public PointerDispatcher Pointers { get; }

    /// <summary>This frame's input.</summary>
    public InputFrame Input { get; }

    /// <summary>
    /// Scripted input (any backend): pointer presses, moves and releases at window pixels, wheel steps, keys with
    /// modifiers and typed text, entering each frame where the system's input does.
    /// </summary>
    public SyntheticInput Synthetic { get; }

    /// <summary>
    /// Keyboard and gamepad focus over the interactable controls (Tab, arrows, the d-pad; Enter, Space, A
    /// activate), shown by a ring above the focused control.
    /// </summary>
    public FocusNavigator Focus { get; }

    /// <summary>Window, viewport, canvas and safe area.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>The canvas size in units (1080 wide).</summary>
    public Vector2 CanvasSize => Screen.CanvasSize;

    /// <summary>Shipped resources.</summary>
    public ResourceFiles Resources { get; }

    /// <summary>The font of labels that name none.</summary>
    public Font DefaultFont { get; set; }

    /// <summary>Glyph metrics of the backend.</summary>
    public ITextMeasurer TextMeasurer => Backend.TextMeasurer;

    /// <summary>Audio output.</summary>
    public AudioOutput Audio => Backend.Audio;

    /// <summary>The system language, a lower-case two-letter code.</summary>
    public string SystemLanguage { get; }

    /// <summary>The application's persistent data folder (created on first use of <see cref="EnsureDataDirectory"/>).</summary>
    public string DataDirectory { get; }

    /// <summary>
    /// Whether the window is cleared every frame. By default (false) the clear is left out when the first thing
    /// drawn is an opaque, unrotated image over the whole window (a screen's background), which then covers it.
    /// </summary>
    public bool AlwaysClear { get; set; }

    /// <summary>The colour of the window outside the game (and behind it).</summary>
    public Color32 BackgroundColor { get; set; } = new(10, 18, 38, 255);

    /// <summary>
    /// The colours, top and bottom, of a vertical gradient that fills the window beside the game's column when
    /// the window is wider than the column (null: <see cref="BackgroundColor"/> shows there).
    /// </summary>
    public (Color32 Top, Color32 Bottom)? WindowBackdrop { get; set; }

    /// <summary>The field being edited, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The clipboard's text.</summary>
    public string? Clipboard
    {
        get => Backend.Clipboard;
        set => Backend.Clipboard = value;
    }

    /// <summary>Where the last frame's time went.</summary>
    public FrameTimings LastFrame { get; private set; }

    /// <summary>Whether the application is paused (window minimised).</summary>
    public bool IsPaused => _paused;

    /// <summary>Whether <see cref="RequestQuit"/> was called or the window was closed.</summary>
    public bool QuitRequested => _quitRequested || Backend.CloseRequested;

    /// <summary>Raised once per frame after input, before component updates.</summary>
    public event Action? Updating;

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>Raised when the application gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? ApplicationFocused;

    /// <summary>
    /// Raised when the player asks to go back (Esc, or the mouse's back button, on the desktop), unless a text
    /// field took the key.
    /// </summary>
    public event Action? BackPressed;

    /// <summary>Creates the data folder when missing and returns it.</summary>
    public string EnsureDataDirectory()
    {
        Directory.CreateDirectory(DataDirectory);
        return DataDirectory;
    }

    /// <summary>
    /// Opens an http or https address in the system browser (never through a shell). False when the address is
    /// not an absolute http(s) address or the browser could not be started.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        if (!WebAddress.TryParse(address, out Uri? uri))
        {
            PlatformLog.Warning("BlockQuorvel: refused to open a non-web address.");
            return false;
        }

        return Backend.OpenUrl(uri!);
    }

    /// <summary>Asks the platform for a frame rate.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        Time.TargetFrameRate = Math.Max(0, framesPerSecond);
        Backend.SetTargetFrameRate(Time.TargetFrameRate);
    }

    /// <summary>
    /// Queues an action to run on the frame loop's thread at the start of the next frame (after input is
    /// polled). Safe to call from any thread, such as a background transfer or a platform callback; a failing
    /// action is logged. Actions queued before a restart still run after it.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="action"/> is null.</exception>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Runs the start-up action now; <see cref="RequestRestart"/> runs it again later.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="startup"/> is null.</exception>
    public void Start(Action<GameHost> startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        _startup = startup;
        startup(this);
    }

    /// <summary>
    /// Restarts the application's state at the end of this frame: every node under the root is destroyed, every
    /// routine stopped, the subscribers of <see cref="Updating"/>, <see cref="ApplicationPaused"/>,
    /// <see cref="ApplicationFocused"/> and <see cref="BackPressed"/> (which belong to that state) are dropped,
    /// and the start-up action runs again. Static caches of the application survive.
    /// </summary>
    public void RequestRestart() => _restartRequested = true;

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one whole frame.</summary>
    /// <exception cref="InvalidOperationException">Called from inside a frame (a handler or routine).</exception>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("Bir kare, başka bir karenin içinden çalıştırılamaz.");
        }

        long t0 = Stopwatch.GetTimestamp(), t1, t2, t3;
        _inFrame = true;
        try
        {
            RunFrameSteps(out t1, out t2, out t3);
        }
        finally
        {
            _inFrame = false;
        }

        LastFrame = new FrameTimings(
            Stopwatch.GetElapsedTime(t0, t1).TotalSeconds,
            Stopwatch.GetElapsedTime(t1, t2).TotalSeconds,
            Stopwatch.GetElapsedTime(t2, t3).TotalSeconds);
        if (_restartRequested)
        {
            PerformRestart();
        }
    }

    private void RunFrameSteps(out long t1, out long t2, out long t3)
    {
        double dt = Backend.BeginFrame(Input);
        Synthetic.Deliver(Input, Backend.WindowHeight);
        Time.Advance(dt);
        _gamepad.Process(Input.Gamepad, Input.PadPulses, Time.RealDelta, Input);
        Screen.Apply(Backend.WindowWidth, Backend.WindowHeight);
        Audio.Update(Time.RealElapsed);
        CheckLifecycle();
        RunPosted();
        UpdateLayout();
        bool fieldHadFocus = FocusedField is not null;
        Pointers.Process(Input);
        if (!fieldHadFocus && (Input.WasPressed(Key.Escape) || Input.WasPressed(Key.Back) || Input.WasPadPressed(PadButton.B)))
        {
            Guard(BackPressed, nameof(BackPressed));
        }

        Focus.Process(Input);

        Guard(Updating, nameof(Updating));
        UpdateComponents();
        Routines.StepAll();
        UpdateLayout();
        t1 = Stopwatch.GetTimestamp();
        _drawer.Draw(Backend.Renderer);
        t2 = Stopwatch.GetTimestamp();
        Backend.Present();
        t3 = Stopwatch.GetTimestamp();
        Backend.WaitForNextFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames (for tests on the headless backend).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed on the headless clock.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Time.RealElapsed + seconds - 1e-9;
        while (Time.RealElapsed < end)
        {
            RunFrame();
        }
    }

    /// <summary>
    /// Applies every aspect keeper (parents before children). Runs twice per frame; call it after building
    /// or changing a layout when sizes must be final at once. Only the host's list of keepers is visited.
    /// </summary>
    public void UpdateLayout()
    {
        if (_keepers.Count == 0)
        {
            return;
        }

        if (_keepers.Count > 1)
        {
            // Parents before children, whatever order they were added or moved in.
            _keepers.Sort(KeeperDepthOrder.Instance);
        }

        for (int i = 0; i < _keepers.Count; i++)
        {
            AspectKeeper keeper = _keepers[i];
            if (keeper.Enabled && keeper.Node.ActiveInHierarchy && !keeper.Node.IsDestroyed)
            {
                keeper.Apply();
            }
        }
    }

    /// <summary>
    /// Asks the renderer ahead for what the outlined labels under <paramref name="root"/> (hidden ones too) are
    /// drawn from, at the sizes they lay out at now; true once all of it is made. Call it on quiet frames, again
    /// until true, for windows not yet shown: their first frames then draw as later ones do. Allocates nothing
    /// once the labels are laid out; the look never depends on it.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="root"/> is null.</exception>
    public bool PrepareText(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return !root.IsDestroyed && PrepareTextUnder(root, Backend.Renderer);
    }

    private static bool PrepareTextUnder(Node node, IRenderer renderer)
    {
        bool ready = true;
        if (node.Graphic is Label { Enabled: true, OutlineEnabled: true } label && label.OutlineColor.A > 0)
        {
            Font font = label.EffectiveFont;
            // As the drawing decides: a bold label drawn from a regular font has no one-run style.
            bool shadow = label.ShadowEnabled && label.ShadowColor.A > 0 && !(label.Bold && !font.IsBold);
            ready &= renderer.PrepareTextEffects(font, label.ResolvedFontSize, label.OutlineOffset, label.OutlineColor, shadow, label.ShadowOffset, label.ShadowColor);
        }

        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ready &= PrepareTextUnder(children[i], renderer);
        }

        return ready;
    }

    private sealed class KeeperDepthOrder : IComparer<AspectKeeper>
    {
        public static readonly KeeperDepthOrder Instance = new();

        public int Compare(AspectKeeper? a, AspectKeeper? b) => Depth(a!.Node).CompareTo(Depth(b!.Node));

        private static int Depth(Node node)
        {
            int d = 0;
            for (Node? n = node.Parent; n is not null; n = n.Parent)
            {
                d++;
            }

            return d;
        }
    }

    /// <summary>
    /// Takes an idle component out of the per-frame updates until <see cref="InteractionVersion"/> changes or
    /// <see cref="Wake"/> is called for it (a long list of idle buttons then costs nothing per frame).
    /// </summary>
    internal void Sleep(Component component)
    {
        component.Sleeping = true;
        _anyFellAsleep = true;
    }

    /// <summary>Puts a sleeping component back into the updates from the next frame on.</summary>
    internal void Wake(Component component)
    {
        if (component.Sleeping)
        {
            component.Sleeping = false;
            _anyWoken = true;
        }
    }

    private readonly List<Component> _sleepers = new();
    private bool _anyFellAsleep, _anyWoken;
    private long _sleptAtVersion;

    private void WakeSleepers()
    {
        bool all = _sleptAtVersion != InteractionVersion;
        if (!all && !_anyWoken)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < _sleepers.Count; i++)
        {
            Component c = _sleepers[i];
            if (c.Node.IsDestroyed)
            {
                continue;
            }

            if (all || !c.Sleeping)
            {
                c.Sleeping = false;
                _updatables.Add(c);
            }
            else
            {
                _sleepers[kept++] = c;
            }
        }

        _sleepers.RemoveRange(kept, _sleepers.Count - kept);
        _anyWoken = false;
    }

    private void UpdateComponents()
    {
        WakeSleepers();
        int count = _updatables.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            Component c = _updatables[i];
            if (c.Node.IsDestroyed)
            {
                removed = true;
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.Start();
                    if (!c.IsActiveAndEnabled)
                    {
                        continue;
                    }
                }

                c.Update();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"BlockQuorvel: {c.GetType().Name} on '{c.Node.Path}' failed: {ex}");
            }
        }

        if (removed || _anyFellAsleep)
        {
            // In place: the destroyed leave, the sleeping wait among the sleepers.
            int kept = 0;
            for (int i = 0; i < _updatables.Count; i++)
            {
                Component c = _updatables[i];
                if (c.Node.IsDestroyed)
                {
                    continue;
                }

                if (c.Sleeping)
                {
                    _sleepers.Add(c);
                    continue;
                }

                _updatables[kept++] = c;
            }

            _updatables.RemoveRange(kept, _updatables.Count - kept);
            _anyFellAsleep = false;
        }

        _sleptAtVersion = InteractionVersion;
    }

    // A failing listener is logged and the frame goes on (later listeners of that event are skipped).
    private static void Guard(Action? handlers, string name)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"BlockQuorvel: a {name} listener failed: {ex}");
        }
    }

    private static void Guard(Action<bool>? handlers, bool value, string name)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"BlockQuorvel: a {name} listener failed: {ex}");
        }
    }

    private void RunPosted()
    {
        // Only what was queued before this frame began: actions that post again run next frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out Action? action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"BlockQuorvel: a posted action failed: {ex}");
            }
        }
    }

    private void CheckLifecycle()
    {
        bool paused = Backend.IsMinimized;
        if (paused != _paused)
        {
            _paused = paused;
            Guard(ApplicationPaused, paused, nameof(ApplicationPaused));
            Broadcast(Root, paused, pause: true);
        }

        bool focused = Backend.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            Guard(ApplicationFocused, focused, nameof(ApplicationFocused));
            Broadcast(Root, focused, pause: false);
        }
    }

    private static void Broadcast(Node node, bool value, bool pause)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        List<Component> components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled)
            {
                continue;
            }

            try
            {
                if (pause)
                {
                    c.OnApplicationPause(value);
                }
                else
                {
                    c.OnApplicationFocus(value);
                }
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"BlockQuorvel: {c.GetType().Name} on '{c.Node.Path}' failed: {ex}");
            }
        }

        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Broadcast(children[i], value, pause);
        }
    }

    private void PerformRestart()
    {
        _restartRequested = false;
        Routines.StopAll();
        SetFocusedField(null);
        Root.DestroyChildren();
        Pointers.Reset();
        Focus.Reset();
        Updating = null;
        ApplicationPaused = null;
        ApplicationFocused = null;
        BackPressed = null;
        _startup?.Invoke(this);
    }

    // ----- tree bookkeeping -----

    internal void AttachComponent(Node node, Component component)
    {
        if (component is Graphic && node.Graphic is not null)
        {
            throw new InvalidOperationException($"'{node.Name}' düğümünde zaten bir görsel var.");
        }

        component.Node = node;
        node.ComponentList.Add(component);
        component.Awake();
        if (UpdatesByType.GetOrAdd(component.GetType(), static t => Overrides(t, "Update") || Overrides(t, "Start")))
        {
            _updatables.Add(component);
        }

        if (node.ActiveInHierarchy && component.Enabled && !node.IsDestroyed)
        {
            component.OnEnable();
        }
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal void RefreshActive(Node node, bool active)
    {
        List<Component> changed = RentList();
        try
        {
            Propagate(node, active, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                Component c = changed[i];
                if (c.Node.IsDestroyed || !c.Enabled)
                {
                    continue;
                }

                if (active)
                {
                    if (c.Node.ActiveInHierarchy)
                    {
                        c.OnEnable();
                    }
                }
                else if (!c.Node.ActiveInHierarchy)
                {
                    c.OnDisable();
                }
            }
        }
        finally
        {
            ReturnList(changed);
        }

        if (!active)
        {
            StopRoutinesOfInactive();
            if (FocusedField is not null && !FocusedField.IsActiveAndEnabled)
            {
                SetFocusedField(null);
            }
        }
    }

    private static void Propagate(Node node, bool parentActive, List<Component> changed)
    {
        bool now = parentActive && node.ActiveSelf;
        if (now == node.ActiveInHierarchy)
        {
            return;
        }

        node.SetActiveInHierarchy(now);
        changed.AddRange(node.ComponentList);
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Propagate(children[i], now, changed);
        }
    }

    internal void DestroyNode(Node node)
    {
        List<Component> all = RentList();
        try
        {
            bool wasActive = node.ActiveInHierarchy;
            CollectAndMark(node, all);
            node.DetachFromParent();
            if (wasActive)
            {
                for (int i = 0; i < all.Count; i++)
                {
                    if (all[i].Enabled)
                    {
                        SafeCall(all[i], static c => c.OnDisable());
                    }
                }
            }

            for (int i = 0; i < all.Count; i++)
            {
                SafeCall(all[i], static c => c.OnDestroy());
            }
        }
        finally
        {
            ReturnList(all);
        }

        StopRoutinesOfInactive();
        if (FocusedField is not null && FocusedField.Node.IsDestroyed)
        {
            FocusedField = null;
        }
    }

    private static void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"BlockQuorvel: {c.GetType().Name} on '{c.Node.Name}' failed while being destroyed: {ex}");
        }
    }

    private static void CollectAndMark(Node node, List<Component> into)
    {
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectAndMark(children[i], into);
        }

        into.AddRange(node.ComponentList);
        node.MarkDestroyed();
        node.SetActiveInHierarchy(false);
    }

    private void StopRoutinesOfInactive() => Routines.StopWhereOwnerInactive();

    private List<Component> RentList() => _scratchLists.Count > 0 ? _scratchLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _scratchLists.Push(list);
    }

    internal void SetFocusedField(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        InputField? previous = FocusedField;
        FocusedField = field;
        previous?.OnFocusLost();
    }

    internal void OnPointerPressed(Node? hit)
    {
        if (FocusedField is not null && (hit is null || !hit.IsSelfOrDescendantOf(FocusedField.Node)))
        {
            SetFocusedField(null);
        }
    }

    /// <summary>Destroys the tree and releases the backend.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Routines.StopAll();
        if (!_inFrame)
        {
            Root.DestroyChildren();
        }

        Backend.Dispose();
    }
}
