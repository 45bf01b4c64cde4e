using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.Menus;

/// <summary>
/// The in-run menu: pause with the sound state, car reset, restart, main menu, the rate-us dialog, leaderboards; and
/// the place where the run controller finds the heads-up display, the panels and the pickup sounds.
/// </summary>
public sealed class MenuHandlerGameplay : Behaviour
{
    public Slider? totalEnergyBar;
    public Label? totalPointsLabel;
    public Animator? overSpeedBar;
    public GameObject? gameplayCanvas;
    public GameObject? gameoverCanvas;
    public AudioClip? batterySFX;
    public AudioClip? coinsSFX;
    public AudioClip? lowBatterySFX;
    public GameObject? optionsMenu;
    public Image? soundSprite;
    public Sprite? soundsONSprite;
    public Sprite? soundsOFFSprite;
    public bool optionsMenuOn;
    public bool soundsOn;
    public CanvasGroup? restartBtn;
    public CanvasGroup? menuButton;
    public GameObject? rateUsDialog;
    /// <summary>The pause panel's first choice, focused when it opens.</summary>
    public Selectable? resumeButton;
    /// <summary>Counts the run back in after a pause; without it play resumes at once.</summary>
    public ResumeCountdown? countdown;

    public const float LiveTimeScale = 1.2f;

    private static MenuHandlerGameplay? _Instance;
    [NonSerialized] private PlayerHandler? _run;

    public static MenuHandlerGameplay? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<MenuHandlerGameplay>();
            return _Instance;
        }
    }

    protected override void Start()
    {
        Prefs.SetInt("GamePlayCount", Prefs.GetInt("GamePlayCount") + 1);
        var music = MusicManager.instance;
        if (music is not null)
        {
            if (music.backGroundMusic is not null) music.backGroundMusic.Enabled = true;
            music.ChangeVolume(false);
        }
        Time.TimeScale = LiveTimeScale;
        if (Runtime.Current.Prefs.HasKey("PlayerVolume"))
        {
            if (Prefs.GetInt("PlayerVolume") != 0)
            {
                AudioListener.Volume = 1f;
                ShowSoundSprite(true);
            }
            else
            {
                AudioListener.Volume = 0f;
                ShowSoundSprite(false);
                soundsOn = false;
                return;
            }
        }
        soundsOn = true;
    }

    /// <summary>
    /// The back key (Escape, the pad's B) pauses a live run and resumes it, and turns down the rate-us offer; a run
    /// frozen at its end waits for the game-over buttons.
    /// </summary>
    protected override void Update()
    {
        bool counting = countdown is { Counting: true };
        // A live run pauses when the window loses the keyboard.
        if (!Application.IsFocused && !optionsMenuOn && (Time.TimeScale > 0f || counting) && !Overlays.AnyOpen) { OptionsMenu(); return; }
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (Overlays.Back()) return;
        if (rateUsDialog is { ActiveInHierarchy: true }) { NotNow(); return; }
        if (optionsMenuOn || Time.TimeScale > 0f || counting) OptionsMenu();
    }

    private void ShowSoundSprite(bool on)
    {
        if (soundSprite is not null) soundSprite.Sprite = on ? soundsONSprite : soundsOFFSprite;
    }

    /// <summary>Pause and resume.</summary>
    public void OptionsMenu()
    {
        if (!optionsMenuOn)
        {
            // A run that has ended (its end panels on their way or up) has nothing left to pause.
            if ((_run ??= FindObjectOfType<PlayerHandler>()) is { gameover: true }) return;
            countdown?.Stop();
            EnableMenu(optionsMenu);
            Time.TimeScale = 0f;
            optionsMenuOn = true;
            AudioListener.Volume = 0f;
            resumeButton?.Select();
            return;
        }
        var music = MusicManager.instance;
        if (music?.backGroundMusic is not null) music.backGroundMusic.Enabled = true;
        EnableMenu(null);
        optionsMenu?.SetActive(false);
        optionsMenuOn = false;
        if (countdown is not null) countdown.Begin(Resumed);
        else Resumed();
    }

    private void Resumed()
    {
        Time.TimeScale = LiveTimeScale;
        if (SoundSetting) AudioListener.Volume = 1f;
    }

    /// <summary>The stored sound switch; a run started before the menu ever stored it plays with sound, as it starts.</summary>
    private static bool SoundSetting => Prefs.GetInt("PlayerVolume", 1) != 0;

    public void EnableMenu(GameObject? activeMenu)
    {
        optionsMenu?.SetActive(false);
        activeMenu?.SetActive(true);
    }

    public void EnableSound()
    {
        if (SoundSetting)
        {
            Prefs.SetInt("PlayerVolume", 0);
            AudioListener.Volume = 0f;
            ShowSoundSprite(false);
            soundsOn = false;
        }
        else
        {
            Prefs.SetInt("PlayerVolume", 1);
            AudioListener.Volume = 1f;
            ShowSoundSprite(true);
            soundsOn = true;
        }
    }

    /// <summary>Puts the car back on its start point; its speed and spin are kept.</summary>
    public void ResetCar()
    {
        var car = GameObject.FindWithTag("Player");
        var spawner = FindObjectOfType<SceneVehicleSpawner>();
        if (car is null || spawner is null) return;
        car.Transform.SetPositionAndRotation(spawner.Transform.Position, spawner.Transform.Rotation);
    }

    public void RestartScene() => SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);

    public void MainMenu() => SceneManager.LoadScene(0);

    /// <summary>The game-over panel's buttons become visible and usable.</summary>
    public void Interactable()
    {
        if (restartBtn is not null) { restartBtn.Alpha = 1f; restartBtn.Interactable = true; }
        if (menuButton is not null) { menuButton.Alpha = 1f; menuButton.Interactable = true; }
    }

    public void ShowRateUsDialog(bool show) => rateUsDialog?.SetActive(show);

    public void RateUs()
    {
        Application.OpenUrl(BuildSettings.Store.GamePage);
        rateUsDialog?.SetActive(false);
        Prefs.SetInt("HasRated", 1);
    }

    public void DontAskAgain()
    {
        rateUsDialog?.SetActive(false);
        Prefs.SetInt("HasRated", 1);
    }

    public void NotNow() => rateUsDialog?.SetActive(false);

    public void ShowLeaderboard() => GooglePlayServicesManager.instance?.ShowLeaderBoard();

    public void ShowAchievements() => GooglePlayServicesManager.instance?.ShowAchievements();
}
