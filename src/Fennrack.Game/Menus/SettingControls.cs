using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>A setting button that lights up while its choice is the one in force.</summary>
public sealed class SettingLight : Behaviour
{
    [NonSerialized] public Func<bool>? isOn;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Image? sprite;

    protected override void Awake()
    {
        sprite ??= GetComponent<Image>();
        offSprite ??= sprite?.Sprite;
    }

    protected override void Update()
    {
        if (sprite is null || isOn is null) return;
        var wanted = isOn() ? onSprite : offSprite;
        if (!ReferenceEquals(sprite.Sprite, wanted)) sprite.Sprite = wanted;
    }
}

/// <summary>A button that steps through a list of choices (window size, frame cap), showing the one in force.</summary>
public sealed class SettingCycle : Behaviour
{
    public string[] choices = Array.Empty<string>();
    public Label? label;
    /// <summary>The index in force (-1 when it is none of the list).</summary>
    [NonSerialized] public Func<int>? current;
    [NonSerialized] public Action<int>? choose;
    [NonSerialized] private int _shown = -2;

    public void Next()
    {
        if (choices.Length == 0 || current is null) return;
        choose?.Invoke((Math.Max(-1, current()) + 1) % choices.Length);
        Update();
    }

    protected override void Update()
    {
        if (current is null || label is null) return;
        int i = current();
        if (i == _shown) return;
        _shown = i;
        label.Text = i >= 0 && i < choices.Length ? choices[i] : "CUSTOM";
    }
}

/// <summary>A volume slider in ten steps with its percentage beside it; the level is stored as it moves.</summary>
public sealed class VolumeSlider : Behaviour
{
    public Slider? slider;
    public Label? valueLabel;
    public bool music;
    [NonSerialized] private int _shown = -1;
    [NonSerialized] private static readonly string[] Percents = Enumerable.Range(0, 11).Select(i => PlayerSettings.Percent(i * 10)).ToArray();

    protected override void Awake() => slider?.OnValueChanged.AddListener(Changed);

    protected override void OnEnable()
    {
        int level = music ? PlayerSettings.MusicLevel : PlayerSettings.EffectsLevel;
        slider?.SetValueWithoutNotify(MathF.Round(level / 10f));
        Show();
    }

    private void Changed(float steps)
    {
        int level = (int)MathF.Round(steps) * 10;
        if (music) PlayerSettings.SetMusicLevel(level);
        else PlayerSettings.SetEffectsLevel(level);
        Show();
    }

    private void Show()
    {
        if (slider is null || valueLabel is null) return;
        int step = Math.Clamp((int)MathF.Round(slider.Value), 0, 10);
        if (step == _shown) return;
        _shown = step;
        valueLabel.Text = Percents[step];
    }
}

/// <summary>
/// The key and gamepad button of every action: a click on one waits for the next key (or pad button) and binds it,
/// Escape gives up; an action that shares its key or button with another is marked on both rows.
/// </summary>
public sealed class BindingsPanel : Behaviour
{
    /// <summary>One row's controls.</summary>
    [Serializable]
    public sealed class Row
    {
        public InputAction action;
        public Button? keyButton;
        public Label? keyLabel;
        public Button? padButton;
        public Label? padLabel;
        public Label? conflictLabel;
    }

    public List<Row> rows = new();
    public Color normalText = Color.White;
    public Color conflictText = new(1f, 0.42f, 0.36f);

    [NonSerialized] private Row? _waiting;
    [NonSerialized] private bool _waitingPad;
    [NonSerialized] private bool _release;
    [NonSerialized] private int _startFrame;
    [NonSerialized] private bool _dirty = true;

    /// <summary>Waiting for a key or button for this action, or null.</summary>
    public InputAction? Waiting => _waiting?.action;
    public bool WaitingForPad => _waiting is not null && _waitingPad;

    protected override void Awake()
    {
        foreach (var row in rows)
        {
            var r = row;
            r.keyButton?.OnClick.AddListener(() => Listen(r, false));
            r.padButton?.OnClick.AddListener(() => Listen(r, true));
        }
    }

    protected override void OnEnable() => _dirty = true;

    protected override void OnDisable() => StopListening();

    public void Listen(InputAction action, bool pad)
    {
        foreach (var row in rows) if (row.action == action) Listen(row, pad);
    }

    private void Listen(Row row, bool pad)
    {
        _waiting = row;
        _waitingPad = pad;
        _startFrame = Time.FrameCount;
        // The keys go to the binding, not to the menus.
        Runtime.Current.Input.KeyboardCaptured = true;
        var label = pad ? row.padLabel : row.keyLabel;
        if (label is not null) label.Text = pad ? "PRESS A BUTTON" : "PRESS A KEY";
    }

    public void ResetDefaults()
    {
        StopListening();
        PlayerSettings.ResetBindings();
        _dirty = true;
    }

    private void StopListening()
    {
        if (_waiting is null) return;
        _waiting = null;
        _release = true;
        _dirty = true;
    }

    protected override void Update()
    {
        if (_waiting is null || Time.FrameCount == _startFrame) return;
        var input = Runtime.Current.Input;
        if (_waitingPad)
        {
            for (int i = 0; i <= (int)PadButton.RightStick; i++)
                if (input.GetKeyDown(KeyCode.JoystickButton0 + i)) { PlayerSettings.SetPad(_waiting.action, (PadButton)i); StopListening(); return; }
            if (input.GetKeyDown(KeyCode.Escape)) StopListening();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape)) { StopListening(); return; }
        for (var k = KeyCode.A; k < KeyCode.Mouse0; k++)
            if (input.GetKeyDown(k)) { PlayerSettings.SetKey(_waiting.action, k); StopListening(); return; }
    }

    protected override void LateUpdate()
    {
        // Released after every Update of the frame, so the key that ended the wait does nothing else.
        if (_release)
        {
            _release = false;
            Runtime.Current.Input.KeyboardCaptured = false;
        }
        if (!_dirty) return;
        _dirty = false;
        Refresh();
    }

    /// <summary>The rows' texts from the bindings in force.</summary>
    public void Refresh()
    {
        var b = Runtime.Current.Input.Bindings;
        foreach (var row in rows)
        {
            if (row == _waiting) continue;
            var keyClash = b.KeyConflict(row.action);
            var padClash = b.PadConflict(row.action);
            if (row.keyLabel is not null)
            {
                row.keyLabel.Text = InputBindings.KeyName(b.Key(row.action));
                row.keyLabel.Color = keyClash is null ? normalText : conflictText;
            }
            if (row.padLabel is not null)
            {
                row.padLabel.Text = InputBindings.PadName(b.Pad(row.action));
                row.padLabel.Color = padClash is null ? normalText : conflictText;
            }
            if (row.conflictLabel is not null)
            {
                var other = keyClash ?? padClash;
                row.conflictLabel.Text = other is InputAction o ? "ALSO " + ActionName(o) : "";
            }
        }
    }

    public static string ActionName(InputAction a) => a switch
    {
        InputAction.SteerLeft => "STEER LEFT",
        InputAction.SteerRight => "STEER RIGHT",
        InputAction.ShiftUp => "SHIFT UP",
        InputAction.ShiftDown => "SHIFT DOWN",
        InputAction.Pause => "PAUSE / BACK",
        _ => a.ToString().ToUpperInvariant(),
    };
}
