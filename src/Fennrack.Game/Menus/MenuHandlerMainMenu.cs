/*
 * Runs the main menu from its first frame to the loading of a run. Start sets up sound, time scale
 * and default keys; Update then refreshes the free-coins offer, the back key and the coin label.
 * The player's choices are recorded one by one by SelectCar, SetSceneParameters and SelectScene,
 * after which StartScene reads the scene name back and LoadLevel loads it a second later. Both
 * sound paths that apply a stored or toggled setting meet in ApplySound, and rewards are paid
 * through Coins.Earn.
 */
using System.Globalization;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.Menus;

/// <summary>
/// The main menu: panels, coin balance, sound, free coins by rewarded video, graphics quality, store links, exit,
/// and the player's choice of car, mode and scene up to loading the run.
/// </summary>
public sealed class MenuHandlerMainMenu : Behaviour
{
    public const float InitialRewardTime = 60.0f;
    public const string RewardedZone = "rewardedVideoZone";
    public const string CollectingCoinsText = "Hi there!\n We are collecting coins for you. Please come back after some time to claim 2000 shiny gold coins for FREE";
    /// <summary>
    /// CollectingCoinsText spells out this amount, so the two have to change together.
    /// </summary>
    public const int RewardedVideoCoins = 2000;
    public const int VirtualItemCoins = 1500;

    public Label? coinsLabel;
    public GameObject? backgroundMenu;
    public GameObject? entranceMenu;
    public GameObject? optionsMenu;
    public GameObject? graphicsMenu;
    public GameObject? gameTypeMenu;
    public GameObject? selectVehicleMenu;
    public GameObject? showroom;
    public GameObject? freeRideStagesMenu;
    public GameObject? parkingStagesMenu;
    public GameObject? getCoinsMenu;
    public GameObject? loadingMenu;
    public bool optionsMenuOn;
    public bool graphicsMenuOn;
    public bool showroomMenuOn;
    public bool soundsOn;
    public Image? soundSprite;
    public Sprite? soundsONSprite;
    public Sprite? soundsOFFSprite;
    public AudioSource? musicSource;
    public GameObject? getCoinPanel;
    public GameObject? getCoinsBtn;
    public bool canReward = true;
    public float canRewardTime;
    public Label? canRewardText;
    public Label? readyText;
    public GameObject? readyCoins;
    public string selectedLevelName = "";

    /// <summary>Shown when the chosen scene is not in this build, with its message.</summary>
    public GameObject? sceneUnavailableNotice;
    public Label? sceneUnavailableText;

    private static readonly SceneInstance<MenuHandlerMainMenu> _Instance = new();
    /// <summary>
    /// Cache for the coin label: a new string is built only when the balance changes. The extreme
    /// starting value makes the first frame build one even for a balance of zero.
    /// </summary>
    private int _shownCoins = int.MinValue;
    private string _shownCoinsText = "";

    public static MenuHandlerMainMenu? Instance => _Instance.Get();

    public static int PlayerCoins => Prefs.GetInt("PlayerCoins");

    /// <summary>True between <see cref="StartScene"/> accepting a scene and the load.</summary>
    public bool IsLevelLoading { get; private set; }

    protected override void Start()
    {
        var music = MusicManager.instance;
        if (music?.backGroundMusic is AudioSource bgm)
        {
            bgm.Enabled = true;
            music.ChangeVolume(true);
        }

        HelperScript.menuReturns++;

        if (!Prefs.HasKey("GamePlayCount")) Prefs.SetInt("GamePlayCount", 0);
        int plays = Prefs.GetInt("GamePlayCount");
        // Counts of 2, 4 and 6 bring an ad after two seconds; 0, 1 and odd counts do not.
        // MenuHandlerGameplay raises the count at the start of each run.
        if (plays > 1 && plays % 2 == 0) Invoke(nameof(ShowAdStart), 2f);

        canRewardTime = InitialRewardTime;
        canRewardText?.GameObject.SetActive(false);

        // Pausing a run sets the scale to 0, and its main-menu button loads this scene without
        // raising it, so the menu sets its own value.
        Time.TimeScale = 1.2f;
        Application.TargetFrameRate = 50;

        if (!Prefs.HasKey("PlayerCoins")) Prefs.SetInt("PlayerCoins", 0);

        if (!Prefs.HasKey("PlayerVolume"))
        {
            // An absent key would read as 0, which EnableSound takes for muted, so the first start
            // stores sound as on.
            Prefs.SetInt("PlayerVolume", 1);
            soundsOn = true;
        }
        else if (Prefs.GetInt("PlayerVolume") != 0) ApplySound(true);
        else ApplySound(false);
    }

    protected override void Update()
    {
        var video = ServiceClients.Orvano;
        if (!video.IsInitialized || !video.IsReady(RewardedZone))
        {
            // The writes here and in the other branch are guarded by a comparison because this
            // runs every frame; only a change in readiness touches the label and the coins object.
            if (readyText is not null && readyText.Text != CollectingCoinsText) readyText.Text = CollectingCoinsText;
            if (readyCoins is not null && readyCoins.ActiveSelf) readyCoins.SetActive(false);
        }
        else
        {
            if (readyText is not null && readyText.Text.Length != 0) readyText.Text = "";
            if (readyCoins is not null && !readyCoins.ActiveSelf) readyCoins.SetActive(true);
        }

        // A binding that waits for a key takes Escape as "never mind".
        if (Input.GetKeyDown(KeyCode.Escape) && !Runtime.Current.Input.KeyboardCaptured) CurrentMenuSelect();

        DisplayingGUI();
    }

    // ---- panels

    public void EnableMenu(GameObject panel)
    {
        // Hiding comes first, so a panel that is itself in this list still ends up shown. The
        // background, showroom and free-coins panels are not in the list and keep their state.
        entranceMenu?.SetActive(false);
        optionsMenu?.SetActive(false);
        graphicsMenu?.SetActive(false);
        gameTypeMenu?.SetActive(false);
        selectVehicleMenu?.SetActive(false);
        freeRideStagesMenu?.SetActive(false);
        parkingStagesMenu?.SetActive(false);
        loadingMenu?.SetActive(false);
        panel?.SetActive(true);
    }

    public void OptionsMenu()
    {
        if (optionsMenuOn)
        {
            optionsMenu?.SetActive(false);
            optionsMenuOn = false;
            return;
        }
        optionsMenu?.SetActive(true);
        optionsMenuOn = true;
        // Options and graphics exclude each other. The other panel's flag is cleared along with
        // it, otherwise its next press would try to close a panel that is already hidden.
        graphicsMenu?.SetActive(false);
        graphicsMenuOn = false;
    }

    public void GraphicsMenu()
    {
        if (graphicsMenuOn)
        {
            graphicsMenu?.SetActive(false);
            graphicsMenuOn = false;
            return;
        }
        graphicsMenu?.SetActive(true);
        graphicsMenuOn = true;
        optionsMenu?.SetActive(false);
        optionsMenuOn = false;
    }

    public void ShowroomMenu()
    {
        if (showroomMenuOn)
        {
            showroom?.SetActive(false);
            showroomMenuOn = false;
            // Left without driving: the entrance shows the player's own car, not the last one browsed to.
            Showroom.Instance?.ShowChosenCar();
            return;
        }
        showroom?.SetActive(true);
        showroomMenuOn = true;
        Showroom.Instance?.ShowChosenCar();
    }

    public void EnableBackground() => backgroundMenu?.SetActive(true);
    public void DisableBackground() => backgroundMenu?.SetActive(false);

    // ---- sound

    public void EnableSound()
    {
        // A toggle in spite of its name: a stored value other than 0 counts as on and becomes 0,
        // and 0 becomes 1.
        if (Prefs.GetInt("PlayerVolume") != 0)
        {
            Prefs.SetInt("PlayerVolume", 0);
            ApplySound(false);
        }
        else
        {
            Prefs.SetInt("PlayerVolume", 1);
            ApplySound(true);
        }
    }

    private void ApplySound(bool on)
    {
        // Brings volume, sprite and flag into line but stores nothing. Start uses it to apply the
        // saved choice, while EnableSound writes the key itself before calling.
        AudioListener.Volume = on ? 1f : 0f;
        if (soundSprite is not null) soundSprite.Sprite = on ? soundsONSprite : soundsOFFSprite;
        soundsOn = on;
    }

    // ---- the run's choices

    public void SelectCar(int carIndex) => Prefs.SetInt("CarIndex", carIndex);

    public void SetSceneParameters(int _gameMode) => GameBoot.SetMode(_gameMode);

    /// <summary>
    /// The key holds a scene name although it is called an index; StartScene looks it up by that
    /// name. Null is stored as an empty string.
    /// </summary>
    public void SelectScene(string selectedLevelIndex) => Prefs.SetString("SceneIndex", selectedLevelIndex ?? "");

    public void StartScene()
    {
        selectedLevelName = Prefs.GetString("SceneIndex");
        // A name this build does not hold would leave the loader failing behind a loading panel.
        if (!SceneManager.HasScene(selectedLevelName))
        {
            SceneUnavailable();
            return;
        }
        // Raised before the wait, so other code can tell that a load is coming during the second
        // in which nothing has loaded yet.
        IsLevelLoading = true;
        // The delay equals LoadingBar's default fill time of one second; if one changes, the bar
        // and the load no longer finish together.
        Invoke(nameof(LoadLevel), 1f);
    }

    public void LoadLevel()
    {
        // Checked again because this method is public and can be reached without StartScene, and
        // because selectedLevelName can change during the wait.
        if (!SceneManager.HasScene(selectedLevelName))
        {
            SceneUnavailable();
            return;
        }
        SceneManager.LoadScene(selectedLevelName);
    }

    private void SceneUnavailable()
    {
        IsLevelLoading = false;
        var shown = selectedLevelName.Length == 0 ? "No map was chosen" : $"\"{selectedLevelName}\" is not available in this version";
        Log.Warning($"Scene '{selectedLevelName}' is not available; staying in the main menu");
        if (sceneUnavailableNotice is null) return;
        // The loading panel may already be up when the scene is refused. It gives way to the
        // entrance menu, so the notice appears over a menu the player can use.
        if (loadingMenu is not null && loadingMenu.ActiveSelf)
        {
            loadingMenu.SetActive(false);
            entranceMenu?.SetActive(true);
        }
        sceneUnavailableNotice.SetActive(true);
        if (sceneUnavailableText is not null) sceneUnavailableText.Text = shown + ". Pick another one.";
    }

    // ---- free coins

    public void FreeCoinsPanel()
    {
        if (getCoinPanel is null) return;
        // Toggles from the panel's real state rather than a flag, so it stays right after
        // HandleShowResult has closed the panel.
        getCoinPanel.SetActive(!getCoinPanel.ActiveSelf);
    }

    public void ShowRewardedAd()
    {
        var video = ServiceClients.Orvano;
        // Showing the video pays nothing by itself; the coins depend on the result handed to
        // HandleShowResult.
        if (video.IsReady(RewardedZone)) video.Show(RewardedZone, HandleShowResult);
    }

    private void HandleShowResult(ShowResult result)
    {
        // Only a finished video earns coins and closes the panel. A failed or skipped one is just
        // logged, leaving the panel open for another try.
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                Coins.Earn(RewardedVideoCoins);
                canReward = false;
                getCoinPanel?.SetActive(false);
                break;
        }
    }

    public void EarnVirtualItem(bool successful)
    {
        // The caller reports how the purchase went; on false the balance stays as it is.
        if (successful) Coins.Earn(VirtualItemCoins);
    }

    // ---- ads

    public void ShowAdmobAd(int placementId) => AdsManager.instance?.ShowInterstitialAd(placementId);

    public void ShowFbAd() => AdsManager.instance?.ShowFacebookInterstitial();

    public void ShowAdStart()
    {
        var ads = AdsManager.instance;
        if (ads is null) return;
        ads.BypassTimer();
        // The draw picks one of the two interstitial sources, so a single call never asks for
        // both. The banner follows either way.
        if (Rng.Range(0, 2) == 0) ads.ShowInterstitialAd((int)AdsManager.AdPlacement.Default);
        else ads.ShowFacebookInterstitial();
        ads.ShowAdmobBanner();
    }

    // ---- graphics, store, exit

    // Remembered across starts, unlike a phone's quality level.
    public void LowGraphics() => PlayerSettings.SetQuality(0);
    public void MedGraphics() => PlayerSettings.SetQuality(3);
    public void HighGraphics() => PlayerSettings.SetQuality(5);

    public void RateUs() => Application.OpenUrl(BuildSettings.Store.GamePage);
    public void MoreGames() => Application.OpenUrl(BuildSettings.Store.DeveloperPage);
    public void Exit() => Application.Quit();

    // ---- back key and coins

    public void CurrentMenuSelect()
    {
        // An open overlay takes the back key first. Otherwise the click of the button tagged Back
        // is invoked as if it had been pressed, so a panel defines its own way back by carrying
        // such a button; without one the key does nothing.
        if (Overlays.Back()) return;
        var back = GameObject.FindWithTag("Back");
        back?.GetComponent<Button>()?.OnClick.Invoke();
    }

    public void DisplayingGUI()
    {
        if (coinsLabel is null) return;
        int coins = PlayerCoins;
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            _shownCoinsText = coins.ToString(CultureInfo.InvariantCulture);
        }
        // Compared with the label's own text as well as the cached balance, so a label that was
        // swapped or overwritten is put right even when the coins have not changed.
        if (coinsLabel.Text != _shownCoinsText) coinsLabel.Text = _shownCoinsText;
    }
}
