using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Keyboard and gamepad focus. Only what a click could reach can hold the focus: an interactable
/// <see cref="Button"/>, <see cref="Slider"/> or <see cref="InputField"/> that is active, on screen, and the
/// topmost click target at its own centre (so everything under an open window's dimmer is out, and the topmost
/// window scopes the focus). Buttons that hold other controls (a dimmer, a panel that swallows clicks) are
/// backdrops, not controls. Tab and Shift+Tab go through the controls in reading order (rows top to bottom, each
/// left to right), wrapping around; the arrows and the gamepad's directions move to the nearest control that
/// way, and left/right change a focused slider; a control scrolled out of a list's view counts when the list
/// can be reached, and focusing it scrolls it into view. Enter, Space and the gamepad's A activate the focused control (a
/// button is clicked, a field starts editing). The ring is shown from the first navigation key until the
/// pointer is pressed; a control that stops being reachable (a window opened over it) hands the focus on to
/// the new topmost controls (unless they hold an uncovered <see cref="OwnsDirections"/> area, a board), and gets
/// it back when it is reachable again. Nothing is allocated per frame.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Units the ring stands out around the focused control.</summary>
    public const float RingPadding = 12f;

    /// <summary>The ring's colour.</summary>
    public static readonly Color32 RingColor = new(255, 214, 64, 255);

    private static readonly Comparison<Entry> ByRowThenX = (a, b) => a.Rect.X.CompareTo(b.Rect.X);
    private static readonly Comparison<Entry> ByCentreYDescending = (a, b) => b.Rect.Center.Y.CompareTo(a.Rect.Center.Y);
    private static Sprite? _ringSprite;

    private readonly GameHost _host;
    private readonly List<Entry> _entries = new(64);
    private readonly List<Component> _order = new(64);
    private readonly List<Node> _walk = new(128);
    private readonly List<Component> _previous = new(8);
    private readonly List<OwnsDirections> _owners = new(4);
    private Component? _focused;
    private bool _engaged;
    private long _triedAtVersion = -1;
    private Node? _ring;

    internal FocusNavigator(GameHost host) => _host = host;

    /// <summary>Whether keys and the gamepad move the focus (true by default).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The focused control (a <see cref="Button"/>, <see cref="Slider"/> or <see cref="InputField"/>), or null.</summary>
    public Component? Focused => _focused;

    /// <summary>Whether the ring is shown (the player is navigating with keys or a gamepad).</summary>
    public bool RingVisible => _engaged && _focused is not null;

    /// <summary>The ring's node (null until first shown).</summary>
    public Node? Ring => _ring;

    /// <summary>
    /// Whether the focus took a key or button of this frame (it moved, or a control was activated): a screen
    /// that also reads those keys (Enter to place) leaves them alone then.
    /// </summary>
    public bool TookInputThisFrame { get; private set; }

    /// <summary>Focuses <paramref name="control"/> and shows the ring; null clears the focus.</summary>
    /// <exception cref="ArgumentException"><paramref name="control"/> is not a button, slider or text field.</exception>
    public void SetFocus(Component? control)
    {
        if (control is not (null or Button or Slider or InputField))
        {
            throw new ArgumentException("Odak yalnızca bir düğmeye, kaydırıcıya ya da metin alanına verilebilir.", nameof(control));
        }

        _focused = control;
        _engaged = control is not null;
        _previous.Clear();
    }

    /// <summary>
    /// Shows the ring on the first control of what is on top (now, or as soon as there is one, such as a window
    /// still fading in), unless the ring already shows: for a window opened from a gamepad.
    /// </summary>
    public void ShowRing()
    {
        if (!RingVisible)
        {
            _engaged = true;
            _focused = null;
            _triedAtVersion = -1;
        }
    }

    /// <summary>
    /// The controls that can take the focus now, in Tab order. The list is the navigator's own and changes at
    /// the next navigation.
    /// </summary>
    public IReadOnlyList<Component> Controls()
    {
        Gather();
        return _order;
    }

    internal void AddOwner(OwnsDirections owner)
    {
        if (!_owners.Contains(owner))
        {
            _owners.Add(owner);
        }
    }

    internal void RemoveOwner(OwnsDirections owner) => _owners.Remove(owner);

    internal void Reset()
    {
        _focused = null;
        _engaged = false;
        _previous.Clear();
        _owners.Clear();
        _ring = null;
        _triedAtVersion = -1;
    }

    internal void Process(InputFrame input)
    {
        TookInputThisFrame = false;
        if (!Enabled)
        {
            HideRing();
            return;
        }

        IReadOnlyList<PointerSample> pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Action == PointerAction.Down)
            {
                // The mouse took over: the ring goes until the next navigation key.
                _engaged = false;
                _focused = null;
                _previous.Clear();
            }
        }

        if (_focused is not null && !IsReachable(_focused))
        {
            Remember(_focused);
            _focused = null;
        }

        // Anything that changed the tree or a look (a button's tint follows its interactability) may free a control.
        if (_engaged && _focused is null && _host.TreeVersion + _host.LookVersion != _triedAtVersion)
        {
            _triedAtVersion = _host.TreeVersion + _host.LookVersion;
            RefocusAfterChange();
        }

        if (_host.FocusedField is null)
        {
            ReadKeys(input);
            ReadPad(input);
        }

        UpdateRing();
    }

    private void ReadKeys(InputFrame input)
    {
        IReadOnlyList<Key> keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Tab:
                    Cycle((input.ModifiersOf(i) & KeyModifiers.Shift) != 0 || input.Shift ? -1 : 1);
                    break;
                case Key.Left:
                    Direction(new Vector2(-1, 0));
                    break;
                case Key.Right:
                    Direction(new Vector2(1, 0));
                    break;
                case Key.Up:
                    Direction(new Vector2(0, 1));
                    break;
                case Key.Down:
                    Direction(new Vector2(0, -1));
                    break;
                case Key.Enter:
                case Key.KeypadEnter:
                    Activate();
                    break;
            }
        }

        IReadOnlyList<int> chars = input.Characters;
        for (int i = 0; i < chars.Count; i++)
        {
            if (chars[i] == ' ')
            {
                Activate();
            }
        }
    }

    private void ReadPad(InputFrame input)
    {
        IReadOnlyList<PadButton> pads = input.PadPressed;
        for (int i = 0; i < pads.Count; i++)
        {
            switch (pads[i])
            {
                case PadButton.Left:
                    Direction(new Vector2(-1, 0));
                    break;
                case PadButton.Right:
                    Direction(new Vector2(1, 0));
                    break;
                case PadButton.Up:
                    Direction(new Vector2(0, 1));
                    break;
                case PadButton.Down:
                    Direction(new Vector2(0, -1));
                    break;
                case PadButton.A:
                    Activate();
                    break;
            }
        }
    }

    private void Cycle(int step)
    {
        Gather();
        TookInputThisFrame = true;
        if (_order.Count == 0)
        {
            return;
        }

        int at = _focused is null ? -1 : _order.IndexOf(_focused);
        int next = at < 0 ? (step > 0 ? 0 : _order.Count - 1) : (at + step + _order.Count) % _order.Count;
        Focus(_order[next]);
    }

    private void Direction(Vector2 dir)
    {
        if (DirectionsOwned())
        {
            // The board aims with these; the ring steps aside.
            _engaged = false;
            _focused = null;
            return;
        }

        TookInputThisFrame = true;
        if (_engaged && _focused is Slider slider && dir.Y == 0)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
            slider.Value = Math.Clamp(slider.Value + (dir.X * step), slider.MinValue, slider.MaxValue);
            return;
        }

        Gather();
        if (_order.Count == 0)
        {
            return;
        }

        if (!_engaged || _focused is null)
        {
            Focus(_order[0]);
            return;
        }

        Rect from = _focused.Node.ScreenRect;
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (ReferenceEquals(e.Control, _focused))
            {
                continue;
            }

            float score = Score(from, e.Rect, dir);
            if (score < bestScore)
            {
                bestScore = score;
                best = e.Control;
            }
        }

        if (best is not null)
        {
            Focus(best);
        }
    }

    /// <summary>
    /// How far <paramref name="to"/> lies from <paramref name="from"/> going <paramref name="dir"/>: the distance
    /// along the way plus a heavy charge for the gap across it (a control in the same row or column wins over a
    /// nearer one off to the side); <see cref="float.MaxValue"/> when it does not lie that way at all.
    /// </summary>
    public static float Score(Rect from, Rect to, Vector2 dir)
    {
        Vector2 d = to.Center - from.Center;
        float along = Vector2.Dot(d, dir);
        if (along <= 1f)
        {
            return float.MaxValue;
        }

        bool horizontal = dir.Y == 0;
        float gap = horizontal
            ? MathF.Max(0f, MathF.Max(from.YMin, to.YMin) - MathF.Min(from.YMax, to.YMax))
            : MathF.Max(0f, MathF.Max(from.XMin, to.XMin) - MathF.Min(from.XMax, to.XMax));
        float across = MathF.Abs(horizontal ? d.Y : d.X);
        return along + (4f * gap) + (0.25f * across);
    }

    private void Activate()
    {
        if (!_engaged || _focused is null)
        {
            return;
        }

        TookInputThisFrame = true;
        switch (_focused)
        {
            case Button button:
                button.Click();
                break;
            case InputField field:
                field.Focus();
                field.IgnoreInputFrame = _host.Time.FrameCount;
                break;
        }
    }

    private void Focus(Component control)
    {
        _focused = control;
        _engaged = true;
        ScrollViewOf(control.Node)?.ScrollIntoView(control.Node, RingPadding);
    }

    private void Remember(Component control)
    {
        _previous.Remove(control);
        if (_previous.Count == 8)
        {
            _previous.RemoveAt(0);
        }

        _previous.Add(control);
    }

    // The focused control went (a window opened, a screen changed): the last remembered control that is reachable
    // again (a window closed), else the first of what is there now.
    private void RefocusAfterChange()
    {
        if (DirectionsOwned())
        {
            // A board came up (a game started from the menu): the pad and the arrows play there, so the ring waits
            // for Tab instead of sitting on the pause button.
            _engaged = false;
            return;
        }

        for (int i = _previous.Count - 1; i >= 0; i--)
        {
            Component c = _previous[i];
            if (IsReachable(c) && !HoldsControls(c.Node))
            {
                _previous.RemoveAt(i);
                Focus(c);
                return;
            }
        }

        Gather();
        if (_order.Count > 0)
        {
            Focus(_order[0]);
        }
    }

    private bool DirectionsOwned()
    {
        for (int i = 0; i < _owners.Count; i++)
        {
            Node node = _owners[i].Node;
            if (!node.ActiveInHierarchy || !_owners[i].Enabled)
            {
                continue;
            }

            Node? hit = _host.Pointers.Raycast(node.ScreenRect.Center);
            if (hit is null || IsWithin(hit, node))
            {
                return true;
            }
        }

        return false;
    }

    private void Gather()
    {
        _entries.Clear();
        _order.Clear();
        _walk.Clear();
        _walk.Add(_host.Root);
        while (_walk.Count > 0)
        {
            Node node = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (!node.ActiveSelf || node.IsDestroyed)
            {
                continue;
            }

            IReadOnlyList<Component> components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Button or Slider or InputField && IsReachable(c) && !HoldsControls(node))
                {
                    _entries.Add(new Entry(c, node.ScreenRect));
                    break;
                }
            }

            List<Node> children = node.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                _walk.Add(children[i]);
            }
        }

        // Reading order: rows from the top, a control joining the row when its centre is within half the row's
        // first control's height; each row left to right.
        _entries.Sort(ByCentreYDescending);
        int start = 0;
        while (start < _entries.Count)
        {
            Rect first = _entries[start].Rect;
            int end = start + 1;
            while (end < _entries.Count && first.Center.Y - _entries[end].Rect.Center.Y <= first.Height * 0.5f)
            {
                end++;
            }

            _entries.Sort(start, end - start, Comparer<Entry>.Create(ByRowThenX));
            start = end;
        }

        for (int i = 0; i < _entries.Count; i++)
        {
            _order.Add(_entries[i].Control);
        }
    }

    private bool IsReachable(Component c)
    {
        Node node = c.Node;
        if (node is null || node.IsDestroyed || !node.ActiveInHierarchy || !c.Enabled)
        {
            return false;
        }

        bool interactable = c switch
        {
            Button b => b.IsInteractable,
            Slider s => s.Interactable && GroupOpacity.AllowsInteraction(node),
            InputField f => f.Interactable && GroupOpacity.AllowsInteraction(node),
            _ => false,
        };
        if (!interactable)
        {
            return false;
        }

        Rect r = node.ScreenRect;
        Vector2 centre = r.Center;
        if (r.Width < 1f || r.Height < 1f)
        {
            return false;
        }

        bool onScreen = centre.X >= 0 && centre.Y >= 0 && centre.X <= _host.Backend.WindowWidth && centre.Y <= _host.Backend.WindowHeight;
        if (onScreen && _host.Pointers.Raycast(centre) is { } hit && IsWithin(hit, node))
        {
            return true;
        }

        // Scrolled out of a list's view: reachable when the list itself is (focusing it scrolls it into view).
        ScrollView? list = ScrollViewOf(node);
        if (list is null)
        {
            return false;
        }

        Rect view = (list.Viewport ?? list.Node).ScreenRect;
        if (view.Contains(centre))
        {
            return false; // inside the view yet not hit: something lies over it
        }

        return _host.Pointers.Raycast(view.Center) is { } listHit && IsWithin(listHit, list.Node);
    }

    private static ScrollView? ScrollViewOf(Node node)
    {
        for (Node? n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { } list && list.Content is { } content && IsWithin(node, content))
            {
                return list;
            }
        }

        return null;
    }

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HoldsControls(Node node)
    {
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            IReadOnlyList<Component> components = child.Components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is Button or Slider or InputField)
                {
                    return true;
                }
            }

            if (HoldsControls(child))
            {
                return true;
            }
        }

        return false;
    }

    private void HideRing()
    {
        if (_ring is { IsDestroyed: false, ActiveSelf: true })
        {
            _ring.SetActive(false);
        }
    }

    private void UpdateRing()
    {
        if (!RingVisible)
        {
            HideRing();
            return;
        }

        Node root = _host.Root;
        if (_ring is null || _ring.IsDestroyed)
        {
            _ring = root.CreateChild("FocusRing");
            Image image = _ring.AddComponent<Image>();
            image.Set(RingSprite(), ImageType.Sliced, RingColor);
            image.RaycastTarget = false;
        }

        if (!_ring.ActiveSelf)
        {
            _ring.SetActive(true);
        }

        if (root.ChildCount > 0 && !ReferenceEquals(root.GetChild(root.ChildCount - 1), _ring))
        {
            _ring.SetAsLastSibling();
        }

        Rect r = _focused!.Node.ScreenRect;
        float scale = _host.Screen.Scale;
        if (!root.ScreenToLocal(r.Center, out Vector2 centre) || scale <= 0f)
        {
            return;
        }

        _ring.AnchorMin = root.Pivot;
        _ring.AnchorMax = root.Pivot;
        _ring.Pivot = new Vector2(0.5f, 0.5f);
        _ring.AnchoredPosition = centre;
        _ring.SizeDelta = new Vector2((r.Width / scale) + (2 * RingPadding), (r.Height / scale) + (2 * RingPadding));
    }

    // A rounded band, bright inside a dark edge so it reads on light and dark art alike; nine-sliced.
    private static Sprite RingSprite()
    {
        if (_ringSprite is not null)
        {
            return _ringSprite;
        }

        const int size = 64, radius = 24;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float inset = radius - MathF.Sqrt((dx * dx) + (dy * dy)); // distance inside the rounded edge
                float outer = Math.Clamp(inset + 0.5f, 0f, 1f);
                float inner = Math.Clamp(11.5f - inset, 0f, 1f);
                float a = outer * inner;
                bool dark = inset < 3f || inset > 9f;
                byte v = dark ? (byte)40 : (byte)255;
                pixels[(y * size) + x] = new Color32(v, v, v, (byte)(a * 255));
            }
        }

        var texture = new Texture("focus_ring", size, size, pixels);
        _ringSprite = new Sprite("focus_ring", texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, SpriteBorder.All(radius));
        return _ringSprite;
    }

    private readonly record struct Entry(Component Control, Rect Rect);
}
