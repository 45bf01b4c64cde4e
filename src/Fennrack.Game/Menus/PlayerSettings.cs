using System.Globalization;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Storage;

namespace Fennrack.Game.Menus;

/// <summary>
/// The desktop settings kept in the preference store next to the game's own: music and effects levels, graphics
/// quality, window mode and size, vsync, frame cap, the gearbox and every key and gamepad binding. Read once when the
/// game starts and written the moment a setting changes.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string QualityKey = "QualityLevel";
    public const string WindowModeKey = "WindowMode";
    public const string ResolutionWidthKey = "ResolutionWidth";
    public const string ResolutionHeightKey = "ResolutionHeight";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string ManualGearboxKey = Vehicle.VelmarCarControllerV2.ManualGearboxKey;

    /// <summary>Window sizes offered; the player's display may be smaller, the window host keeps it on the screen.</summary>
    public static readonly (int W, int H)[] Resolutions = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };
    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144 };

    private static readonly string[] KeyBindingKeys = InputBindings.Actions.Select(a => "Key" + a).ToArray();
    private static readonly string[] PadBindingKeys = InputBindings.Actions.Select(a => "Pad" + a).ToArray();

    public static string KeyBindingKey(InputAction a) => KeyBindingKeys[(int)a];
    public static string PadBindingKey(InputAction a) => PadBindingKeys[(int)a];

    /// <summary>Everything stored, onto a fresh runtime (before its first scene).</summary>
    public static void Apply(Runtime rt)
    {
        var p = rt.Prefs;
        var audio = AudioSystem.Of(rt);
        audio.MusicVolume = Level(p, MusicVolumeKey);
        audio.EffectsVolume = Level(p, EffectsVolumeKey);
        if (p.HasKey(QualityKey)) rt.App.QualityLevel = Math.Clamp(p.GetInt(QualityKey), 0, QualitySettings.LevelCount - 1);
        if (p.HasKey(VSyncKey)) rt.App.VSync = p.GetInt(VSyncKey) != 0;
        if (p.HasKey(FrameCapKey)) rt.App.FrameCap = Math.Clamp(p.GetInt(FrameCapKey), 0, 1000);
        if (p.HasKey(WindowModeKey)) rt.App.WindowMode = (WindowMode)Math.Clamp(p.GetInt(WindowModeKey), 0, 2);
        if (p.GetInt(ResolutionWidthKey) >= 640 && p.GetInt(ResolutionHeightKey) >= 360)
        {
            rt.App.WindowWidth = p.GetInt(ResolutionWidthKey);
            rt.App.WindowHeight = p.GetInt(ResolutionHeightKey);
        }
        LoadBindings(p, rt.Input.Bindings);
    }

    /// <summary>A stored level 0 to 100 as a gain; missing is full.</summary>
    private static float Level(PreferenceStore p, string key) => Math.Clamp(p.GetInt(key, 100), 0, 100) / 100f;

    public static int MusicLevel => Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100);
    public static int EffectsLevel => Math.Clamp(Prefs.GetInt(EffectsVolumeKey, 100), 0, 100);

    public static void SetMusicLevel(int level)
    {
        level = Math.Clamp(level, 0, 100);
        Prefs.SetInt(MusicVolumeKey, level);
        AudioSystem.Of(Runtime.Current).MusicVolume = level / 100f;
    }

    public static void SetEffectsLevel(int level)
    {
        level = Math.Clamp(level, 0, 100);
        Prefs.SetInt(EffectsVolumeKey, level);
        AudioSystem.Of(Runtime.Current).EffectsVolume = level / 100f;
    }

    public static void SetQuality(int level)
    {
        QualitySettings.SetQualityLevel(level);
        Prefs.SetInt(QualityKey, QualitySettings.GetQualityLevel());
    }

    public static void SetWindowMode(WindowMode mode)
    {
        Application.WindowMode = mode;
        Prefs.SetInt(WindowModeKey, (int)mode);
    }

    public static void SetResolution(int width, int height)
    {
        var app = Runtime.Current.App;
        app.WindowWidth = width;
        app.WindowHeight = height;
        Prefs.SetInt(ResolutionWidthKey, width);
        Prefs.SetInt(ResolutionHeightKey, height);
    }

    public static void SetVSync(bool on)
    {
        Application.VSync = on;
        Prefs.SetInt(VSyncKey, on ? 1 : 0);
    }

    public static void SetFrameCap(int fps)
    {
        Application.FrameCap = fps;
        Prefs.SetInt(FrameCapKey, Application.FrameCap);
    }

    public static bool ManualGearbox => Prefs.GetInt(ManualGearboxKey) != 0;

    /// <summary>Stores the gearbox and tells a running car at once.</summary>
    public static void SetManualGearbox(bool manual)
    {
        Prefs.SetInt(ManualGearboxKey, manual ? 1 : 0);
        var car = GameObject.FindWithTag("Player")?.GetComponent<Vehicle.VelmarCarControllerV2>();
        if (car is not null) car.automaticGear = !manual;
    }

    /// <summary>The stored bindings over the defaults; a stored value that names no key or button is left out.</summary>
    public static void LoadBindings(PreferenceStore p, InputBindings b)
    {
        b.ResetToDefaults();
        foreach (var a in InputBindings.Actions)
        {
            if (Enum.TryParse<KeyCode>(p.GetString(KeyBindingKey(a)), out var key) && key is >= KeyCode.None and < KeyCode.Count) b.SetKey(a, key);
            if (Enum.TryParse<PadButton>(p.GetString(PadBindingKey(a)), out var pad) && pad is >= PadButton.None and <= PadButton.RightStick) b.SetPad(a, pad);
        }
    }

    public static void SetKey(InputAction a, KeyCode key)
    {
        Runtime.Current.Input.Bindings.SetKey(a, key);
        Prefs.SetString(KeyBindingKey(a), key.ToString());
    }

    public static void SetPad(InputAction a, PadButton button)
    {
        Runtime.Current.Input.Bindings.SetPad(a, button);
        Prefs.SetString(PadBindingKey(a), button.ToString());
    }

    public static void ResetBindings()
    {
        var b = Runtime.Current.Input.Bindings;
        b.ResetToDefaults();
        foreach (var a in InputBindings.Actions)
        {
            Prefs.SetString(KeyBindingKey(a), b.Key(a).ToString());
            Prefs.SetString(PadBindingKey(a), b.Pad(a).ToString());
        }
    }

    public static string Percent(int level) => level.ToString(CultureInfo.InvariantCulture) + "%";
}
