using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The settings window: sound, music and vibration switches, the finger offset, and the ways to the theme
/// picker, the name and cloud-save windows, the tutorial, the language switch, the privacy policy and (only when
/// required) the ad choices; opened from a game it also offers REPLAY and HOME. Every change is stored, flushed
/// and takes effect at once through <see cref="AppServices.UpdateSettings"/>; the switches show the stored
/// settings each time the window opens, so a change made elsewhere is never shown stale.
/// </summary>
public sealed class SettingsWindow : PopupWindow
{
    /// <summary>The width of every card and row.</summary>
    public const float CardWidth = 860f;

    /// <summary>The label width of a switch with a volume slider beside it.</summary>
    public const float VolumeLabelWidth = 250f;

    /// <summary>The width of a volume slider; its knob at full volume stays clear of the switch beside it.</summary>
    public const float VolumeSliderWidth = 330f;

    /// <summary>The opacity of a volume slider whose sound is switched off.</summary>
    public const float MutedSliderAlpha = 0.35f;

    /// <summary>The vertical gap between rows.</summary>
    public const float SectionGap = 26f;

    /// <summary>Seconds a knob takes to slide across.</summary>
    public const float KnobSeconds = 0.18f;

    /// <summary>The track of a switch that is on.</summary>
    public static readonly Color32 OnColor = new(43, 224, 92, 255);

    /// <summary>The track of a switch that is off.</summary>
    public static readonly Color32 OffColor = new(58, 70, 110, 255);

    private static readonly Color32 CardBorder = new(74, 60, 168, 255);
    private static readonly Color32 CloudColor = new(14, 159, 168, 255);
    private static readonly Color32 DarkButton = new(58, 52, 140, 255);
    private static readonly Color32 LinkText = Color32.White.WithAlpha(Color32.ToByte(0.9f));

    private AppServices _services = null!;
    private SwitchRow _sound = null!;
    private SwitchRow _music = null!;
    private SwitchRow _vibration = null!;
    private SwitchRow _reduceMotion = null!;
    private SwitchRow _blockShapes = null!;
    private Node _comfortCard = null!;
    private Slider _offset = null!;
    private Slider _effectsVolume = null!;
    private Slider _musicVolume = null!;
    private Label _offsetValue = null!;
    private Node _pauseRow = null!;

    /// <summary>The window's title in a game, where it is the pause screen.</summary>
    public const string PausedTitle = "PAUSED";

    /// <summary>The finger offset with its unit: how many cells above the pointer a dragged piece rides.</summary>
    public const string OffsetFormat = "{0} cells";
    private Node _audioCard = null!;
    private Node _controlsCard = null!;
    private Node _buttonRow = null!;
    private Node _gameRow = null!;
    private Node _helpRow = null!;
    private Node _linkRow = null!;
    private Label _nameValue = null!;
    private Button _privacyButton = null!;
    private Button _adChoicesButton = null!;
    private bool _built;

    public event Action? LanguageRequested;

    public event Action? HomeRequested;

    public event Action? ReplayRequested;

    public event Action? ThemesRequested;

    public event Action? PrivacyPolicyRequested;

    public event Action? AdChoicesRequested;

    public event Action? CloudSaveRequested;

    public event Action? HowToPlayRequested;

    public event Action? EditNameRequested;

    /// <summary>The sound effects switch.</summary>
    public SwitchRow Sound => _sound;

    /// <summary>The music switch.</summary>
    public SwitchRow Music => _music;

    /// <summary>The "Shapes on Blocks" switch.</summary>
    public SwitchRow BlockShapes => _blockShapes;

    /// <summary>The "Reduce Motion" switch.</summary>
    public SwitchRow ReduceMotion => _reduceMotion;

    /// <summary>The vibration switch.</summary>
    public SwitchRow Vibration => _vibration;

    /// <summary>The effects volume beside the sound switch.</summary>
    public Slider EffectsVolumeSlider => _effectsVolume;

    /// <summary>The music volume beside the music switch.</summary>
    public Slider MusicVolumeSlider => _musicVolume;

    /// <summary>The finger-offset slider.</summary>
    public Slider OffsetSlider => _offset;

    /// <summary>The finger offset as shown.</summary>
    public Label OffsetValue => _offsetValue;

    /// <summary>The player's name as shown.</summary>
    public Label NameValue => _nameValue;

    /// <summary>The RESUME row of the pause screen (shown in a game).</summary>
    public Node PauseRow => _pauseRow;

    /// <summary>The REPLAY / HOME row.</summary>
    public Node GameRow => _gameRow;

    /// <summary>The AD CHOICES button.</summary>
    public Button AdChoicesButton => _adChoicesButton;

    /// <summary>The PRIVACY POLICY button.</summary>
    public Button PrivacyButton => _privacyButton;

    /// <summary>One switch: its track (the button), its knob and the state last shown.</summary>
    public sealed class SwitchRow(Image track, Node knob)
    {
        public Image Track { get; } = track;

        public Node Knob { get; } = knob;

        public bool On { get; internal set; }

        internal Routine? Slide { get; set; }
    }

    /// <summary>Builds the window once, closed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="services"/> is null.</exception>
    public void Build(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        BuildFrame("SETTINGS", 960, 1700, services.Palette);

        // In a game the window is the pause screen: RESUME first, then where else to go, then the settings.
        _pauseRow = Row("PauseRow", 140);
        var resume = ButtonFactory.CreateTextButton("Resume", _pauseRow, "RESUME", UiKit.Green, Color32.White, 54, Close);
        UiKit.PlaceTop(resume.Node, 0, 0, 640, 136);

        var audio = Card("Audio", 370);
        _audioCard = audio.Root;
        _sound = CreateSwitch(audio.Content, "Sound Effects", 0, () => Apply(_services.Settings.WithSound(!_services.Settings.SoundEnabled)), VolumeLabelWidth);
        _music = CreateSwitch(audio.Content, "Music", 1, () => Apply(_services.Settings.WithMusic(!_services.Settings.MusicEnabled)), VolumeLabelWidth);
        _effectsVolume = CreateVolumeSlider(audio.Content, "EffectsVolume", 0);
        _effectsVolume.ValueChanged += v => _services.UpdateComfort(_services.Comfort with { EffectsVolume = v }, flush: false);
        _musicVolume = CreateVolumeSlider(audio.Content, "MusicVolume", 1);
        _musicVolume.ValueChanged += v => _services.UpdateComfort(_services.Comfort with { MusicVolume = v }, flush: false);
        // A volume is stored as the slider moves and made durable when the window closes.
        Closed += () => _services.Progress.Flush();
        _vibration = CreateSwitch(audio.Content, "Vibration", 2, () => Apply(_services.Settings.WithVibration(!_services.Settings.VibrationEnabled)));

        var comfort = Card("Comfort", 258);
        _comfortCard = comfort.Root;
        _reduceMotion = CreateSwitch(comfort.Content, "Reduce Motion", 0, () => ApplyComfort(_services.Comfort with { ReduceMotion = !_services.Comfort.ReduceMotion }));
        _blockShapes = CreateSwitch(comfort.Content, "Shapes on Blocks", 1, () => ApplyComfort(_services.Comfort with { BlockShapes = !_services.Comfort.BlockShapes }));

        var controls = Card("Controls", 210);
        _controlsCard = controls.Root;
        var offsetLabel = TextFactory.Create("OffsetLabel", controls.Content, "Finger Offset", 40, Color32.White, TextAlign.MiddleLeft);
        UiKit.PlaceAnchored(offsetLabel.Node, new Vector2(0f, 1f), new Vector2(0f, 1f), 30, -14, 560, 64);
        offsetLabel.BestFit = true;
        offsetLabel.BestFitMinSize = 26;
        offsetLabel.BestFitMaxSize = 40;
        _offsetValue = TextFactory.Create("OffsetValue", controls.Content, string.Empty, 40, UiKit.Gold, TextAlign.MiddleRight);
        UiKit.PlaceAnchored(_offsetValue.Node, Vector2.One, Vector2.One, -30, -14, 240, 64);
        _offset = CreateSlider(controls.Content);
        _offset.ValueChanged += value => Apply(_services.Settings.WithFingerOffset(value));

        _buttonRow = Row("ButtonRow", 170);
        RowButton(_buttonRow, "Themes", "THEMES", UiKit.Purple, 38, -292, () => ThemesRequested?.Invoke());
        RowButton(_buttonRow, "Name", "NAME", UiKit.Blue, 38, 0, () => EditNameRequested?.Invoke());
        RowButton(_buttonRow, "Cloud", "CLOUD SAVE", CloudColor, 34, 292, () => CloudSaveRequested?.Invoke());
        _nameValue = TextFactory.Create("NameValue", _buttonRow, string.Empty, 32, UiKit.Muted);
        UiKit.PlaceTop(_nameValue.Node, 0, -124, 440, 44);
        _nameValue.BestFit = true;
        _nameValue.BestFitMinSize = 20;
        _nameValue.BestFitMaxSize = 32;

        _helpRow = Row("HelpRow", 100);
        var howTo = ButtonFactory.CreateTextButton("HowTo", _helpRow, "HOW TO PLAY", DarkButton, Color32.White, 36, () => HowToPlayRequested?.Invoke());
        UiKit.PlaceTop(howTo.Node, -216, 0, 420, 100);
        string language = Loc.IsTurkish ? "DİL: TÜRKÇE" : "LANGUAGE: ENGLISH";
        var languageButton = ButtonFactory.CreateTextButton("Language", _helpRow, language, UiKit.Blue, Color32.White, 32, () => LanguageRequested?.Invoke());
        UiKit.PlaceTop(languageButton.Node, 216, 0, 420, 100);

        _gameRow = Row("GameRow", 120);
        var replay = ButtonFactory.CreateTextButton("Replay", _gameRow, "REPLAY", DarkButton, Color32.White, 42, () => CloseThen(ReplayRequested));
        UiKit.PlaceAnchored(replay.Node, new Vector2(0.25f, 0.5f), UiFactory.Center, 0, 0, 410, 116);
        var home = ButtonFactory.CreateTextButton("Home", _gameRow, "HOME", DarkButton, Color32.White, 42, () => CloseThen(HomeRequested));
        UiKit.PlaceAnchored(home.Node, new Vector2(0.75f, 0.5f), UiFactory.Center, 0, 0, 410, 116);

        _linkRow = Row("LinkRow", 76);
        _privacyButton = ButtonFactory.CreateTextButton("Privacy", _linkRow, "PRIVACY POLICY", UiKit.Card, LinkText, 26, () => PrivacyPolicyRequested?.Invoke());
        _adChoicesButton = ButtonFactory.CreateTextButton("AdChoices", _linkRow, "AD CHOICES", UiKit.Card, LinkText, 26, () => AdChoicesRequested?.Invoke());
        LayoutLinks(false);
        _built = true;
    }

    /// <summary>Opens the window: the REPLAY / HOME row only in a game, AD CHOICES only when asked for.</summary>
    public void Open(bool inGame, bool showAdChoices = false)
    {
        _gameRow.SetActive(inGame);
        _pauseRow.SetActive(inGame);
        Title.Text = Loc.T(inGame ? PausedTitle : "SETTINGS");
        LayoutLinks(showAdChoices);
        Open();
    }

    /// <inheritdoc />
    protected override void OnOpening() => Refresh();

    /// <summary>Shows the stored settings and the player's name and fits the panel to the rows shown.</summary>
    public void Refresh()
    {
        if (!_built)
        {
            return;
        }

        Relayout();
        var settings = _services.Settings;
        SetSwitch(_sound, settings.SoundEnabled);
        SetSwitch(_music, settings.MusicEnabled);
        SetSwitch(_vibration, settings.VibrationEnabled);
        SetSwitch(_reduceMotion, _services.Comfort.ReduceMotion);
        SetSwitch(_blockShapes, _services.Comfort.BlockShapes);
        _effectsVolume.SetValueWithoutNotify(_services.Comfort.EffectsVolume);
        _musicVolume.SetValueWithoutNotify(_services.Comfort.MusicVolume);
        ShowVolumeEnabled(_effectsVolume, settings.SoundEnabled);
        ShowVolumeEnabled(_musicVolume, settings.MusicEnabled);
        _offset.SetValueWithoutNotify(settings.FingerOffsetCells);
        _offsetValue.Text = Loc.T(UiText.Format(OffsetFormat, settings.FingerOffsetCells.ToString("0.00", CultureInfo.InvariantCulture)));
        _nameValue.Text = _services.Profile.Name;
    }

    /// <summary>Stores, flushes and announces new comfort settings, then shows them.</summary>
    public void ApplyComfort(ComfortSettings comfort)
    {
        _services.UpdateComfort(comfort);
        Refresh();
    }

    /// <summary>Stores, flushes and announces new settings, then shows them.</summary>
    public void Apply(GameSettings settings)
    {
        _services.UpdateSettings(settings);
        Refresh();
    }

    // A volume whose sound is switched off is dimmed and cannot be dragged: it would change nothing audible.
    private static void ShowVolumeEnabled(Slider slider, bool on)
    {
        slider.Interactable = on;
        var row = slider.Node.Parent!;
        var group = row.GetComponent<GroupOpacity>() ?? row.AddComponent<GroupOpacity>();
        group.Alpha = on ? 1f : MutedSliderAlpha;
        group.Interactable = on;
    }

    /// <summary>Shows a switch on or off; the knob slides (or, with toggle art, the track punches) when the state changes while open.</summary>
    public void SetSwitch(SwitchRow row, bool on)
    {
        bool changed = row.On != on;
        row.On = on;
        row.Track.Color = on ? OnColor : OffColor;
        bool animate = changed && Node.ActiveInHierarchy;
        var art = SpriteFactory.Art(on ? "toggle_on" : "toggle_off");
        if (art is null)
        {
            row.Knob.SetActive(true);
            float target = on ? 52f : -52f;
            if (animate)
            {
                StopRoutine(row.Slide);
                row.Slide = StartRoutine(SlideKnob(row.Knob, target));
            }
            else if (row.Slide is not { IsRunning: true })
            {
                row.Knob.AnchoredPosition = new Vector2(target, 0f);
            }

            return;
        }

        row.Track.Set(art, ImageType.Simple, Color32.White);
        row.Track.PreserveAspect = true;
        row.Knob.SetActive(false);
        if (animate)
        {
            UiAnim.Play(row.Track.Node, UiAnim.Punch(row.Track.Node, 0.08f, 0.2f));
        }
    }

    /// <summary>Slides a knob to <paramref name="target"/> over 0.18 s of real time, easing without overshooting.</summary>
    public IEnumerator SlideKnob(Node knob, float target)
    {
        float start = knob.AnchoredPosition.X;
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += Host.Time.RealDelta;
            if (elapsed >= KnobSeconds)
            {
                knob.AnchoredPosition = new Vector2(target, 0f);
                yield break;
            }

            float t = Math.Clamp(Motion.OutBack(Host, elapsed / KnobSeconds), 0f, 1f);
            knob.AnchoredPosition = new Vector2(start + (target - start) * t, 0f);
        }
    }

    /// <summary>
    /// Stacks the visible rows down from the body's top with <see cref="SectionGap"/> between them and fits the
    /// panel's height to them with 10 units to spare.
    /// </summary>
    public void Relayout()
    {
        float y = 0f;
        bool first = true;
        foreach (var row in (ReadOnlySpan<Node>)[_pauseRow, _gameRow, _audioCard, _comfortCard, _controlsCard, _buttonRow, _helpRow, _linkRow])
        {
            if (!row.ActiveSelf)
            {
                continue;
            }

            if (!first)
            {
                y += SectionGap;
            }

            first = false;
            row.AnchoredPosition = new Vector2(0f, -y);
            y += row.SizeDelta.Y;
        }

        float body = Body.Size.Y;
        if (body > 1f)
        {
            float frame = PanelRect.SizeDelta.Y - body;
            PanelRect.SizeDelta = new Vector2(PanelRect.SizeDelta.X, y + frame + 10f);
        }
    }

    /// <summary>Places the link buttons: PRIVACY POLICY alone, or beside AD CHOICES.</summary>
    public void LayoutLinks(bool adChoices)
    {
        _adChoicesButton.Node.SetActive(adChoices);
        if (adChoices)
        {
            UiKit.PlaceCenter(_privacyButton.Node, 0, 0, 276, 76);
            UiKit.PlaceCenter(_adChoicesButton.Node, 290, 0, 276, 76);
        }
        else
        {
            UiKit.PlaceCenter(_privacyButton.Node, 218, 0, 420, 76);
        }
    }

    private SwitchRow CreateSwitch(Node parent, string label, int index, Action action, float labelWidth = 560)
    {
        float a = -22f - 112f * index;
        var text = TextFactory.Create(label, parent, label, 44, Color32.White, TextAlign.MiddleLeft);
        UiKit.PlaceAnchored(text.Node, new Vector2(0f, 1f), new Vector2(0f, 1f), 34, a - 6, labelWidth, 90);
        text.BestFit = true;
        text.BestFitMinSize = 28;
        text.BestFitMaxSize = 44;

        var track = UiFactory.CreateImage(label + "Switch", parent, OffColor, SpriteFactory.Pill, raycastTarget: true);
        UiKit.PlaceAnchored(track.Node, Vector2.One, Vector2.One, -34, a - 8, 200, 88);
        var button = track.Node.AddComponent<Button>();
        button.TintTransition = false;
        button.Clicked += action;

        var knob = UiFactory.CreateImage("Knob", track.Node, Color32.White, SpriteFactory.RoundedSquare);
        UiKit.PlaceCenter(knob.Node, -52, 0, 72, 72);
        return new SwitchRow(track, knob.Node);
    }

    // A volume slider between a switch's label and its track.
    private Slider CreateVolumeSlider(Node parent, string name, int index)
    {
        var slider = CreateSlider(parent, name, 0f, 1f);
        UiKit.PlaceAnchored(slider.Node.Parent!, new Vector2(0f, 1f), new Vector2(0f, 1f), 34 + VolumeLabelWidth + 2, -22f - 112f * index - 10, VolumeSliderWidth, 80);
        return slider;
    }

    private Slider CreateSlider(Node parent, string name = "OffsetSlider", float min = GameSettings.MinFingerOffset, float max = GameSettings.MaxFingerOffset)
    {
        var node = UiFactory.CreateRect(name, parent);
        UiKit.PlaceAnchored(node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 34, 820, 80);

        // The slider lives on the handle area, so the value runs across the handle's travel: a press near
        // either end of the track gives the end value. The track and the fill reach out to the full width.
        var handleArea = UiFactory.CreateRect("HandleArea", node);
        handleArea.StretchInset(34, 0, 34, 0);
        var background = UiFactory.CreateImage("Background", handleArea, UiKit.Track, SpriteFactory.RoundedSquare, raycastTarget: true);
        Band(background.Node, -34f);
        var fillArea = UiFactory.CreateRect("FillArea", handleArea);
        Band(fillArea, -24f);
        var fill = UiFactory.CreateImage("Fill", fillArea, UiKit.Blue, SpriteFactory.RoundedSquare);
        fill.Node.Stretch();

        var art = SpriteFactory.Art("slider_knob");
        var handle = UiFactory.CreateImage("Handle", handleArea, Color32.White, art ?? SpriteFactory.RoundedSquare);
        handle.Node.AnchorMin = Vector2.Zero;
        handle.Node.AnchorMax = new Vector2(0f, 1f);
        handle.Node.Pivot = UiFactory.Center;
        handle.Node.AnchoredPosition = Vector2.Zero;
        if (art is not null)
        {
            handle.Type = ImageType.Simple;
            handle.PreserveAspect = true;
            handle.Node.SizeDelta = new Vector2(84, 6);
        }
        else
        {
            handle.Node.SizeDelta = new Vector2(68, 0);
        }

        var slider = handleArea.AddComponent<Slider>();
        slider.FillRect = fill.Node;
        slider.HandleRect = handle.Node;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = false;
        return slider;
    }

    private static void Band(Node node, float inset)
    {
        node.AnchorMin = new Vector2(0f, 0.32f);
        node.AnchorMax = new Vector2(1f, 0.68f);
        node.Pivot = UiFactory.Center;
        node.OffsetMin = new Vector2(inset, 0f);
        node.OffsetMax = new Vector2(-inset, 0f);
    }

    private UiKit.CardParts Card(string name, float height)
    {
        var card = UiKit.CreateCard(Body, name, new Vector2(CardWidth, height), UiKit.Card, CardBorder, 3f);
        UiKit.ApplyRowArt(card);
        return card;
    }

    private Node Row(string name, float height)
    {
        var row = UiFactory.CreateRect(name, Body);
        UiKit.PlaceTop(row, 0, 0, CardWidth, height);
        return row;
    }

    private static void RowButton(Node row, string name, string label, Color32 color, float size, float x, Action action)
    {
        var button = ButtonFactory.CreateTextButton(name, row, label, color, Color32.White, size, action);
        UiKit.PlaceTop(button.Node, x, 0, 274, 116);
    }

    private void CloseThen(Action? requested)
    {
        Close();
        requested?.Invoke();
    }
}
