using System.Numerics;
using System.Text;

namespace BlockQuorvel.Engine;

/// <summary>
/// A single-line text field. A press on it focuses it (the caret goes to the end); a press elsewhere, Esc or
/// Enter ends editing. While focused, typed characters (any letters, Turkish included) are inserted at the
/// caret up to <see cref="CharacterLimit"/>; Backspace, Delete, Left, Right, Home and End edit and move the
/// caret; Ctrl+V pastes the first line of the clipboard. Enter raises <see cref="Submitted"/>.
/// Set <see cref="TextLabel"/> (the label showing the text) and optionally <see cref="Placeholder"/>
/// (shown while the text is empty).
/// </summary>
public sealed class InputField : Component, IPointerDownHandler, IPointerClickHandler
{
    private string _text = string.Empty;
    private int _caret;
    private int _limit;
    private Node? _caretNode;
    private Image? _caretImage;
    private double _blinkStart;

    /// <summary>Raised when the text changes, with the new text.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when Enter is pressed while focused, with the text.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when editing ends (focus lost, Enter or Esc), with the text.</summary>
    public event Action<string>? EditEnded;

    /// <summary>The label that shows the text.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>A graphic shown while the text is empty (such as a grey hint label).</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Whether the field can be focused and edited.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The caret's colour.</summary>
    public Color32 CaretColor { get; set; } = new(255, 255, 255, 230);

    /// <summary>The caret's width in units.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>The largest number of characters (0 = no limit). Setting a smaller limit cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit)
            {
                SetText(_text[.._limit], notify: true);
            }
        }
    }

    /// <summary>The text; setting it (cut to the limit, line breaks removed) raises <see cref="ValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(Sanitize(value ?? string.Empty, _limit), notify: true);
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetText(Sanitize(text ?? string.Empty, _limit), notify: false);

    /// <summary>The caret's index in the text (0..length).</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => Host.FocusedField == this;

    /// <summary>Starts editing: the caret goes to the end.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        Host.SetFocusedField(this);
        _caret = _text.Length;
        _blinkStart = Host.Time.RealElapsed;
    }

    /// <summary>Ends editing (raises <see cref="EditEnded"/> when it was focused).</summary>
    public void Unfocus()
    {
        if (IsFocused)
        {
            Host.SetFocusedField(null);
        }
    }

    internal void OnFocusLost()
    {
        UpdateCaret();
        EditEnded?.Invoke(_text);
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (Interactable && GroupOpacity.AllowsInteraction(Node))
        {
            Focus();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Unfocus();
        if (_caretNode is not null)
        {
            _caretNode.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Host.FocusedField == this)
        {
            Host.SetFocusedField(null);
        }
    }

    /// <inheritdoc />
    protected internal override void Start() => RefreshVisuals();

    /// <summary>The frame whose keys must not edit the field (the Enter or Space that started the editing).</summary>
    internal long IgnoreInputFrame { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (IsFocused && IgnoreInputFrame != Host.Time.FrameCount)
        {
            HandleKeys(Host.Input);
            HandlePad(Host.Input);
        }

        UpdateCaret();
    }

    // A gamepad has no letters: A ends the editing as Enter does, B as Esc does.
    private void HandlePad(InputFrame input)
    {
        if (!IsFocused)
        {
            return;
        }

        if (input.WasPadPressed(PadButton.A))
        {
            Submitted?.Invoke(_text);
            Unfocus();
        }
        else if (input.WasPadPressed(PadButton.B))
        {
            Unfocus();
        }
    }

    internal void HandleKeys(InputFrame input)
    {
        IReadOnlyList<int> chars = input.Characters;
        if (chars.Count > 0 && !input.Control)
        {
            var builder = new StringBuilder(_text.Length + chars.Count);
            builder.Append(_text, 0, _caret);
            int inserted = 0;
            for (int i = 0; i < chars.Count; i++)
            {
                int cp = chars[i];
                if (!IsAllowed(cp))
                {
                    continue;
                }

                string s = char.ConvertFromUtf32(cp);
                if (_limit > 0 && _text.Length + inserted + s.Length > _limit)
                {
                    break;
                }

                builder.Append(s);
                inserted += s.Length;
            }

            if (inserted > 0)
            {
                builder.Append(_text, _caret, _text.Length - _caret);
                int caret = _caret + inserted;
                SetText(builder.ToString(), notify: true);
                _caret = caret;
            }
        }

        IReadOnlyList<Key> keys = input.KeysPressed;
        for (int i = 0; i < keys.Count && IsFocused; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when _caret > 0:
                {
                    int remove = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                    int caret = _caret - remove;
                    SetText(_text.Remove(caret, remove), notify: true);
                    _caret = caret;
                    break;
                }

                case Key.Delete when _caret < _text.Length:
                {
                    int remove = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                    int caret = _caret;
                    SetText(_text.Remove(_caret, remove), notify: true);
                    _caret = caret;
                    break;
                }

                case Key.Left:
                    _caret = Math.Max(0, _caret - 1);
                    break;
                case Key.Right:
                    _caret = Math.Min(_text.Length, _caret + 1);
                    break;
                case Key.Home:
                    _caret = 0;
                    break;
                case Key.End:
                    _caret = _text.Length;
                    break;
                case Key.V when input.Control:
                    Paste(Host.Clipboard);
                    break;
                case Key.Enter:
                case Key.KeypadEnter:
                    Submitted?.Invoke(_text);
                    Unfocus();
                    break;
                case Key.Escape:
                case Key.Back:
                    Unfocus();
                    break;
            }

            _blinkStart = Host.Time.RealElapsed;
        }
    }

    /// <summary>Inserts text at the caret as a paste would (first line only, cut to the limit).</summary>
    public void Paste(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard))
        {
            return;
        }

        int newline = clipboard.IndexOfAny(new[] { '\r', '\n' });
        string line = Sanitize(newline >= 0 ? clipboard[..newline] : clipboard, 0);
        if (_limit > 0)
        {
            int room = _limit - _text.Length;
            if (room <= 0)
            {
                return;
            }

            if (line.Length > room)
            {
                line = line[..room];
                if (line.Length > 0 && char.IsHighSurrogate(line[^1]))
                {
                    line = line[..^1];
                }
            }
        }

        if (line.Length == 0)
        {
            return;
        }

        int caret = _caret + line.Length;
        SetText(_text.Insert(_caret, line), notify: true);
        _caret = caret;
    }

    /// <summary>
    /// Shifts a text longer than its label sideways so that the caret stays inside; the field then clips its
    /// children to its rectangle.
    /// </summary>
    private void KeepCaretInView()
    {
        Label label = TextLabel!;
        Rect r = label.Node.Rect;
        label.EnsureLayout();
        float textWidth = label.Layout.MaxLineWidth;
        if (textWidth <= r.Width || !IsFocused)
        {
            label.ScrollX = 0f;
            return;
        }

        float caretX = label.CaretPosition(_caret).X;
        float right = r.XMax - CaretWidth;
        if (caretX > right)
        {
            label.ScrollX += caretX - right;
        }
        else if (caretX < r.XMin)
        {
            label.ScrollX -= r.XMin - caretX;
        }

        label.ScrollX = Math.Clamp(label.ScrollX, 0f, textWidth - r.Width + CaretWidth);
        if (Node.Mask is null)
        {
            Node.AddComponent<ClipMask>();
        }
    }

    private static bool IsAllowed(int cp) => cp >= 32 && !(cp >= 127 && cp < 160) && cp != 0xFEFF && cp <= 0x10FFFF;

    private static string Sanitize(string text, int limit)
    {
        var builder = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, i, out int units);
            if (IsAllowed(cp))
            {
                builder.Append(text, i, units);
            }

            i += units - 1;
        }

        if (limit > 0 && builder.Length > limit)
        {
            builder.Length = limit;
            if (char.IsHighSurrogate(builder[^1]))
            {
                builder.Length--;
            }
        }

        return builder.ToString();
    }

    private void SetText(string text, bool notify)
    {
        bool changed = !string.Equals(text, _text, StringComparison.Ordinal);
        _text = text;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        RefreshVisuals();
        if (changed && notify)
        {
            ValueChanged?.Invoke(_text);
        }
    }

    private void RefreshVisuals()
    {
        if (TextLabel is not null)
        {
            TextLabel.Text = _text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }

    private void UpdateCaret()
    {
        if (TextLabel is null)
        {
            return;
        }

        if (!IsFocused && TextLabel.ScrollX != 0f)
        {
            TextLabel.ScrollX = 0f; // show the start of the text when not editing
        }

        if (_caretNode is null || _caretNode.IsDestroyed)
        {
            if (!IsFocused)
            {
                return;
            }

            _caretNode = TextLabel.Node.CreateChild("Caret");
            _caretImage = _caretNode.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }

        KeepCaretInView();
        bool visible = IsFocused && ((Host.Time.RealElapsed - _blinkStart) % 1.06) < 0.53;
        _caretNode.SetActive(visible);
        if (!visible)
        {
            return;
        }

        Vector2 at = TextLabel.CaretPosition(_caret);
        float height = TextLabel.ResolvedFontSize * 1.1f;
        Vector2 labelPivot = TextLabel.Node.Pivot;
        _caretNode.AnchorMin = labelPivot;
        _caretNode.AnchorMax = labelPivot;
        _caretNode.Pivot = new Vector2(0.5f, 0.5f);
        _caretNode.AnchoredPosition = at;
        _caretNode.SizeDelta = new Vector2(CaretWidth, height);
        _caretImage!.Color = CaretColor;
    }
}
