/*
 * Holds the state of one run on the car object. Update drains energy, builds up the over-speed
 * bonus and looks for near misses, while a coroutine measures speed every 0.14 seconds, refreshes
 * the bars and pays a finished bonus into totalCoins. Trigger and collision callbacks add pickups
 * or end the run. An empty battery, a traffic crash, a dead zone and the magic box all lead to the
 * GameOver coroutine. It raises the gameover flag, which stops further earning, then stores the
 * balance, opens the panel after a loss and freezes time.
 */
using System.Collections;
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Replay;
using Fennrack.Game.Services;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Run;

/// <summary>
/// The per-run controller on the player's car: battery energy, the over-speed bonus, near misses, pickups, crashes and
/// the one end-of-run sequence that stores the coins and shows the game-over panel.
/// </summary>
public sealed class PlayerHandler : Behaviour
{
    /// <summary>
    /// The member names double as pickup tags through nameof, so renaming one changes the tag
    /// OnTriggerEnter looks for. The numbers are not coin values; those are passed to CoinPickup.
    /// </summary>
    public enum CollectableAttributes { Battery = 0, TwentyFiveCoins = 1, FiftyCoins = 2, HundredCoins = 3, FiveHundredCoins = 4 }

    public GameObject? player;
    public Rigidbody? playerRigid;
    public VelmarCarControllerV2? playerCarController;
    /// <summary>
    /// Three times the body's velocity, written by RefreshDisplay on its 0.14 second pass rather
    /// than each frame. The over-speed threshold of 50 is thus passed at about 16.7 units per
    /// second.
    /// </summary>
    public float speed;
    public int totalCoins;
    /// <summary>
    /// Kept within 0 to 100 by the clamp in ConsumeEnergy; a pickup can lift it past 100 until the
    /// next drain.
    /// </summary>
    public float totalEnergy;
    /// <summary>
    /// Bonus earned but not yet paid. It reaches the player either through RefreshDisplay, into
    /// totalCoins, or, when the run ends first, through the sums made in GameOver.
    /// </summary>
    public float overSpeedCoins;
    public bool gameover;
    public GameObject? takenPointsLabel;
    public GameObject? introCam;
    public int luckyNumber;
    public int trafficCarsLayer;
    /// <summary>
    /// Name of the object the left rays touched on the latest check, empty when there was none.
    /// Losing a non-empty name is what marks a pass.
    /// </summary>
    public string currentTrafficCarNameLeft = "";
    public string currentTrafficCarNameRight = "";
    public int nearMisses;
    public int combo;
    public float comboTime;
    public AudioSource? nearMissAudio;
    public AudioClip[] nearMissClips = Array.Empty<AudioClip>();
    public GameObject? canvas;

    public const string TakenPointsPath = "Taken Points";
    public const float OverSpeedThreshold = 50f;
    public const float OverSpeedCoinsPerSecond = 10f;
    /// <summary>
    /// Serves twice: at or under it the drain no longer depends on speed, and under it the warning
    /// is given.
    /// </summary>
    public const float LowBattery = 5f;
    public const float BatteryPickup = 35f;
    public const int NearMissCoins = 100;

    // Pickups counted by kind, for the soak run's report.
    [NonSerialized] public int pickupsCollected;

    /// <summary>
    /// The wait objects are built once and yielded again, so the display loop makes no new one on
    /// each pass.
    /// </summary>
    [NonSerialized] private readonly WaitForSeconds _displayPass = new(0.14f);
    [NonSerialized] private readonly WaitForSeconds _gameOverHideDelay = new(0.25f);
    [NonSerialized] private readonly WaitForSeconds _gameOverPanelDelay = new(3f);
    [NonSerialized] private string? _coinsText;
    [NonSerialized] private int _coinsTextValue;
    [NonSerialized] private Animator? _overSpeedBarSeen;
    [NonSerialized] private Label? _overSpeedText;
    [NonSerialized] private int _trafficLayer = -1;

    /// <summary>
    /// Asked afresh on each use. With no spawner in the scene it gives -1, which matches no mode:
    /// near misses and traffic crashes are then off, but the over-speed bonus still runs, because
    /// only arena mode is excluded from it.
    /// </summary>
    private static SceneVehicleSpawner.GameType GameType
        => SceneVehicleSpawner.Instance is { } s ? s._gameType : (SceneVehicleSpawner.GameType)(-1);

    protected override void Awake()
    {
        takenPointsLabel = Resources.Load(TakenPointsPath);
        player = GameObject.FindWithTag("Player");
        playerRigid = player?.GetComponent<Rigidbody>();
        // Every mode's battery pickup restarts the engine's sound, so every mode needs the controller.
        playerCarController = player?.GetComponent<VelmarCarControllerV2>();
        totalEnergy = 100f;
        introCam = GameObject.Find("Intro Camera");
        _trafficLayer = LayerMask.NameToLayer("TrafficCar");
        _watchingBattery = true;
        StartCoroutine(nameof(DelayedDisplay));
        foreach (var l in GetComponentsInChildren<Light>()) l.Flare = false;
        if (GameType == SceneVehicleSpawner.GameType.highwayMode) HighwaySetUp();
        AdsManager.instance?.ShowAdmobBanner();
        RunRecorder.For(Runtime.Current)?.Attach(this);
        EffectVoices.Of(GameObject);
        // Sent in the middle of a run, when the battery runs low and when one is picked up.
        GameObject.PrepareMessage("EnableLowBattery");
        GameObject.PrepareMessage("DisableLowBattery");
    }

    /// <summary>
    /// Takes its own copy of the clip array, so changing an entry here leaves the handler's array
    /// alone. Without a handler the clips stay as they were, and an empty array makes near misses
    /// score silently. trafficCarsLayer is handed to the side rays, while _trafficLayer, looked up
    /// by name in Awake, is compared with a hit object's Layer, so the two are not interchangeable.
    /// </summary>
    private void HighwaySetUp()
    {
        CreateNearMissSound();
        var handler = HighwayHandler.Instance;
        if (handler is not null)
        {
            nearMissClips = new AudioClip[handler.nearMissClips.Length];
            for (int i = 0; i < nearMissClips.Length; i++) nearMissClips[i] = handler.nearMissClips[i];
            trafficCarsLayer = handler.trafficCarsLayer;
        }
        canvas = FindObjectOfType<CanvasElements>()?.GameObject;
    }

    /// <summary>
    /// The source sits on its own child object, so NearMiss can swap its clip and pitch without
    /// disturbing any other sound of the car.
    /// </summary>
    private void CreateNearMissSound()
    {
        var go = new GameObject("NearMissSound");
        go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        go.Transform.SetParent(Transform, true);
        var source = go.AddComponent<AudioSource>();
        source.MinDistance = 10f;
        source.Volume = 0.25f;
        source.SpatialBlend = 0f;
        nearMissAudio = source;
    }

    /// <summary>
    /// The battery check follows the drain, so the warning comes in the same frame in which the
    /// energy falls under the threshold.
    /// </summary>
    protected override void Update()
    {
        Run();
        if (_watchingBattery) CheckBattery();
    }

    private void Run()
    {
        if (gameover) return;
        ConsumeEnergy();
        ShowCoins();

        var gameType = GameType;
        // Ten coins a second build up while speed is over 50, so 3 seconds give 30. The reset on
        // slowing down loses nothing as long as speed changes only in RefreshDisplay, which pays
        // the bonus in the same pass that first records the lower speed.
        if (gameType != SceneVehicleSpawner.GameType.arenaMode && speed > OverSpeedThreshold)
            overSpeedCoins += OverSpeedCoinsPerSecond * Time.DeltaTime;
        else
            overSpeedCoins = 0f;

        if (gameType != SceneVehicleSpawner.GameType.highwayMode) return;
        if (player is not null && !player.IsDestroyed)
        {
            if (playerCarController is not null && !playerCarController.IsDestroyed && playerCarController.canControl) CheckNearMisses();
        }
        else
        {
            var found = GameObject.FindWithTag("Player");
            if (found is not null) playerCarController = found.GetComponent<VelmarCarControllerV2>();
        }
    }

    /// <summary>
    /// Above 5 the drain follows the velocity: at 24 units per second it is 2 a second, and a
    /// standing car uses nothing. From 5 down it is a flat 0.4 a second, so the last 5 points last
    /// 12.5 seconds whether or not the car moves.
    /// </summary>
    private void ConsumeEnergy()
    {
        float e = totalEnergy;
        float dt = Time.DeltaTime;
        if (e > LowBattery) e -= dt * VelocityMagnitude() / 12f;
        else e -= dt / 2.5f;
        // The clamp also trims pickups: 80 plus a battery's 35 makes 115, which comes back to 100
        // here.
        totalEnergy = MathUtil.Clamp(e, 0f, 100f);
        // Run returns early once gameover is set, so this branch is not entered again on later
        // frames.
        if (totalEnergy <= 0f)
        {
            SendMessage("DisableController", true);
            StartCoroutine(nameof(GameOver), false);
        }
    }

    private float VelocityMagnitude() => playerRigid is null || playerRigid.IsDestroyed ? 0f : playerRigid.Velocity.Length();

    private void ShowCoins()
    {
        // The text is remade only when the count changes, and the label is written only when it
        // shows something else. Comparing with the label itself also covers a new label that has
        // not been given the text yet.
        var label = MenuHandlerGameplay.Instance?.totalPointsLabel;
        if (label is null) return;
        if (_coinsText is null || totalCoins != _coinsTextValue)
        {
            _coinsText = NumberText.Of(totalCoins);
            _coinsTextValue = totalCoins;
        }
        if (label.Text != _coinsText) label.Text = _coinsText;
    }

    // The low-battery watch: once the energy falls under the threshold the car is told and the warning heard, once,
    // until a battery pickup starts the watch again.
    [NonSerialized] private bool _watchingBattery;

    private void CheckBattery()
    {
        if (totalEnergy >= LowBattery) return;
        _watchingBattery = false;
        SendMessage("EnableLowBattery", false);
        var clip = MenuHandlerGameplay.Instance?.lowBatterySFX;
        if (clip is not null) SoundEffects(clip);
    }

    /// <summary>
    /// Refreshes before testing gameover, so the bars get one last update after the run ends. The
    /// first pass only waits.
    /// </summary>
    private IEnumerator DelayedDisplay()
    {
        bool first = true;
        while (true)
        {
            if (!first) RefreshDisplay();
            first = false;
            if (gameover)
            {
                StopCoroutine(nameof(DelayedDisplay));
                yield break;
            }
            yield return _displayPass;
        }
    }

    private void RefreshDisplay()
    {
        var menu = MenuHandlerGameplay.Instance;
        var energyBar = menu?.totalEnergyBar;
        if (energyBar is not null) energyBar.Value = MathUtil.Clamp(totalEnergy / 100f, 0f, 1f);
        // Measured just before it is judged below, so a drop under the threshold is paid out in
        // this pass, before Run can see the lower speed and clear the bonus.
        speed = VelocityMagnitude() * 3f;

        var bar = menu?.overSpeedBar;
        if (bar is null) return;
        bool animatorLive = bar.IsActiveAndEnabled;
        if (speed > OverSpeedThreshold)
        {
            var text = OverSpeedText(bar);
            // The label rounds while the payment below truncates: 29.6 pending coins show as 30
            // and pay 29.
            if (text is not null) text.Text = NumberText.Of((int)MathF.Round(overSpeedCoins, MidpointRounding.AwayFromZero));
            if (animatorLive) bar.SetBool("BarEnabled", true);
        }
        else
        {
            // After game over the pending bonus stays where it is. GameOver adds overSpeedCoins to
            // both the stored balance and the shown total, so both figures come from the same
            // frozen amounts.
            if (!gameover)
            {
                totalCoins = Coins.Add(totalCoins, (int)overSpeedCoins);
                // Paid: a crash before the next frame update must not pay it again at the end of the run.
                overSpeedCoins = 0f;
            }
            if (animatorLive) bar.SetBool("BarEnabled", false);
        }
    }

    /// <summary>
    /// The child search is repeated only when the bar is a different object or the label found
    /// before is missing or destroyed, which spares it on the ordinary display pass.
    /// </summary>
    private Label? OverSpeedText(Animator bar)
    {
        if (!ReferenceEquals(bar, _overSpeedBarSeen) || _overSpeedText is null || _overSpeedText.IsDestroyed)
        {
            _overSpeedBarSeen = bar;
            _overSpeedText = bar.GameObject.GetComponentInChildren<Label>(true);
        }
        return _overSpeedText;
    }

    /// <summary>Plays a clip once, non-positional, from a sound object named like the clip that removes itself.</summary>
    public void SoundEffects(AudioClip clip) => EffectVoices.Of(GameObject).Play(clip.Name, clip, 0.25f, 1f, 0f);

    /// <summary>A floating number on the in-run canvas.</summary>
    public void TakenPointsLabel(int points)
    {
        var gameplayCanvas = MenuHandlerGameplay.Instance?.gameplayCanvas;
        if (gameplayCanvas is null) return;
        ShowPointsLabel(gameplayCanvas.Transform.Position, gameplayCanvas, NumberText.Of(points));
    }

    /// <summary>
    /// Reuses a hidden label when there is one, placing and restarting it before it is switched on,
    /// so that it appears at the new spot; otherwise it makes one. The text is set last, for both
    /// cases.
    /// </summary>
    private void ShowPointsLabel(Vector3 at, GameObject gameplayCanvas, string text)
    {
        if (takenPointsLabel is null) return;
        var shown = FreePointsLabel(gameplayCanvas.Transform);
        if (shown is not null)
        {
            shown.Transform.Position = at;
            shown.Restart();
            shown.GameObject.SetActive(true);
        }
        else shown = NewPointsLabel(at, gameplayCanvas.Transform);
        var label = shown?.GameObject.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = text;
    }

    // Labels are kept and shown again: pickups and near misses come all through a run.
    [NonSerialized] private readonly List<FloatingPoints> _pointsLabels = new(8);
    /// <summary>
    /// A starting stock, not a limit: when six are showing at once, a seventh is made and joins the
    /// list.
    /// </summary>
    private const int PointsLabelsMadeAhead = 6;

    private FloatingPoints? FreePointsLabel(Transform canvas)
    {
        // Runs from the end so that removing a destroyed entry does not shift the ones still to be
        // checked. A label is free once its object is inactive, and one under another canvas is
        // passed over.
        for (int i = _pointsLabels.Count - 1; i >= 0; i--)
        {
            var p = _pointsLabels[i];
            if (p.IsDestroyed) { _pointsLabels.RemoveAt(i); continue; }
            if (!p.GameObject.ActiveSelf && p.Transform.Parent == canvas) return p;
        }
        return null;
    }

    /// <summary>
    /// Needs takenPointsLabel to be set, which both callers check first. Gives null when the prefab
    /// carries no FloatingPoints, and only labels that have one join the list.
    /// </summary>
    private FloatingPoints? NewPointsLabel(Vector3 at, Transform canvas)
    {
        var clone = Instantiate(takenPointsLabel!, at, Quaternion.Identity);
        clone.Transform.SetParent(canvas, true);
        var points = clone.GetComponent<FloatingPoints>();
        if (points is null) return null;
        points.reusable = true;
        _pointsLabels.Add(points);
        return points;
    }

    /// <summary>
    /// Clones the labels ahead and hides them, so the first pickups of a run do not pay for the
    /// cloning.
    /// </summary>
    protected override void Start()
    {
        var canvas = MenuHandlerGameplay.Instance?.gameplayCanvas;
        if (takenPointsLabel is null || canvas is null) return;
        for (int i = 0; i < PointsLabelsMadeAhead; i++) NewPointsLabel(canvas.Transform.Position, canvas.Transform)?.GameObject.SetActive(false);
    }

    /// <summary>
    /// A pass counts when a side's rays lose the car they were touching, not when they find it: a
    /// car alongside for 20 checks gives one near miss, on the first check without a hit. The
    /// controller's own speed must be over 50 at that moment; otherwise the name is cleared and
    /// nothing is earned. Two cars going by with no gap between them count as one, because the name
    /// is merely replaced.
    /// </summary>
    private void CheckNearMisses()
    {
        var t = player!.Transform;
        var p = t.Position;
        var right = t.Right;
        var up = t.Up;
        // Slanted rays point sideways and 15 degrees below the car's horizontal plane.
        const float cos15 = 0.9659258f, sin15 = 0.25881904f;
        var leftSlanted = -right * cos15 - up * sin15;
        var rightSlanted = right * cos15 - up * sin15;

        bool leftHit = SideRay(p, leftSlanted, -right, out var leftName);
        bool rightHit = SideRay(p, rightSlanted, right, out var rightName);

        if (leftHit) currentTrafficCarNameLeft = leftName;
        else
        {
            if (currentTrafficCarNameLeft.Length > 0 && playerCarController!.speed > OverSpeedThreshold) NearMiss("left");
            currentTrafficCarNameLeft = "";
        }
        if (rightHit) currentTrafficCarNameRight = rightName;
        else
        {
            if (currentTrafficCarNameRight.Length > 0 && playerCarController!.speed > OverSpeedThreshold) NearMiss("right");
            currentTrafficCarNameRight = "";
        }
    }

    /// <summary>
    /// The slanted ray goes first and reaches about 1.45 to the side and 0.39 down. The level ray,
    /// 1 long, is cast only if the first misses, so the name comes from the slanted hit when both
    /// would touch something.
    /// </summary>
    private bool SideRay(Vector3 origin, Vector3 slanted, Vector3 flat, out string hitName)
    {
        if (Physics.Raycast(origin, slanted, out var hit, 1.5f, trafficCarsLayer)
            || Physics.Raycast(origin, flat, out hit, 1f, trafficCarsLayer))
        {
            hitName = hit.Collider.GameObject.Name;
            return true;
        }
        hitName = "";
        return false;
    }

    private void NearMiss(string side)
    {
        // Traced with its side, so what is heard can be checked against where the car went by.
        Runtime.Current.Trace?.Event("nearmiss", ("side", side));
        nearMisses++;
        combo++;
        comboTime = 0f;
        if (nearMissAudio is not null && nearMissClips.Length > 0)
        {
            nearMissAudio.Clip = nearMissClips[Rng.Range(0, nearMissClips.Length)];
            nearMissAudio.Pitch = Rng.Range(0.85f, 1f);
            nearMissAudio.Play();
        }
        var gameplayCanvas = MenuHandlerGameplay.Instance?.gameplayCanvas;
        // The label takes its place from the canvas found in HighwaySetUp but is parented to the
        // menu's gameplay canvas, so it needs both. The coins below are credited with or without
        // it.
        if (canvas is not null && gameplayCanvas is not null) ShowPointsLabel(canvas.Transform.Position, gameplayCanvas, NumberText.Of(NearMissCoins));
        totalCoins = Coins.Add(totalCoins, NearMissCoins);
    }

    // ---- contacts

    protected override void OnTriggerEnter(Collider other)
    {
        if (gameover) return;
        var pickup = other.GameObject;
        var menu = MenuHandlerGameplay.Instance;
        if (pickup.CompareTag(nameof(CollectableAttributes.Battery)))
        {
            totalEnergy += BatteryPickup;
            pickup.SetActive(false);
            pickupsCollected++;
            if (menu?.batterySFX is { } batterySfx) SoundEffects(batterySfx);
            // A warning that is still sounding is found by name, since SoundEffects names the
            // sound object after its clip. Only then is the engine sound started again and the
            // warning removed.
            var lowSound = menu?.lowBatterySFX is { } low ? GameObject.Find(low.Name) : null;
            if (lowSound is not null)
            {
                playerCarController?.StartEngineSound();
                Destroy(lowSound);
            }
            SendMessage("DisableLowBattery", false);
            _watchingBattery = true;
        }
        // Each call returns at once unless its own tag matches, so a battery passes through all
        // four without effect.
        CoinPickup(pickup, nameof(CollectableAttributes.TwentyFiveCoins), 25, menu);
        CoinPickup(pickup, nameof(CollectableAttributes.FiftyCoins), 50, menu);
        CoinPickup(pickup, nameof(CollectableAttributes.HundredCoins), 100, menu);
        CoinPickup(pickup, nameof(CollectableAttributes.FiveHundredCoins), 500, menu);
        if (pickup.CompareTag("MagicBox"))
        {
            // Of the hundred draws 40 pay 1000, 30 pay 2500, 15 pay 5000, 7 pay 7500, 5 pay 10000
            // and 3 pay 20000, an average of 3525 when they are equally likely.
            luckyNumber = Rng.Range(0, 100);
            totalCoins = Coins.Add(totalCoins, MagicBoxPrize(luckyNumber));
            if (menu?.coinsSFX is { } coinsSfx) SoundEffects(coinsSfx);
            // Shows the run's coins with the prize already in them, so the addition has to come
            // first.
            pickup.GetComponent<MagicBox>()?.DisplayScore(totalCoins);
            pickup.SetActive(false);
            StartCoroutine(nameof(GameOver), true);
            StartCoroutine(ShowAdmobAd(3f, AdsManager.AdPlacement.ArenaWin));
        }
        if (pickup.CompareTag("DeadZone") && !gameover)
        {
            SceneVehicleSpawner.Instance?.carCamera?.StayAndWatch();
            StartCoroutine(nameof(GameOver), false);
        }
    }

    private void CoinPickup(GameObject pickup, string tag, int value, MenuHandlerGameplay? menu)
    {
        if (!pickup.CompareTag(tag)) return;
        totalCoins = Coins.Add(totalCoins, value);
        pickup.SetActive(false);
        pickupsCollected++;
        if (menu?.coinsSFX is { } clip) SoundEffects(clip);
        TakenPointsLabel(value);
    }

    /// <summary>The magic box's prize for a draw in [0, 100).</summary>
    public static int MagicBoxPrize(int draw) => draw switch
    {
        < 40 => 1000,
        < 70 => 2500,
        < 85 => 5000,
        < 92 => 7500,
        < 97 => 10000,
        _ => 20000,
    };

    /// <summary>
    /// The end sequence is started only while the run is still on, but Crashed is sent for every
    /// qualifying hit, those after game over included.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsTrafficCrash(collision, _trafficLayer)) return;
        if (!gameover) StartCoroutine(nameof(GameOver), false);
        SendMessage("Crashed", true);
    }

    /// <summary>A highway collision that ends the run: a traffic car met at a relative speed of 5 or more.</summary>
    public static bool IsTrafficCrash(Collision collision, int trafficLayer)
    {
        if (GameType != SceneVehicleSpawner.GameType.highwayMode) return false;
        // Compares squares, which spares a square root: 25 is 5 times 5, and exactly 5 still
        // counts as a crash.
        if (collision.RelativeVelocity.LengthSquared() < 25f) return false;
        // The collider may sit on a child object, so the layer is read from the object that holds
        // the body when there is one.
        var hit = collision.Rigidbody is not null ? collision.Rigidbody.GameObject : collision.Collider.GameObject;
        return hit.Layer == trafficLayer;
    }

    // ---- end of run

    private IEnumerator GameOver(bool win)
    {
        // Raised before the first wait, so that pickups, further crashes and Run already see the
        // end of the run while the sequence is waiting.
        gameover = true;
        int stored = Prefs.GetInt("PlayerCoins");
        // The sounds playing at the end, silenced once the panel is up; taken now, so the panel's own (still
        // inactive here) are not among them.
        var sources = FindObjectsOfType<AudioSource>();
        yield return _gameOverHideDelay;

        var menu = MenuHandlerGameplay.Instance;
        menu?.gameplayCanvas?.SetActive(false);
        Prefs.SetInt(Coins.BalanceKey, StoredBalance(stored, totalCoins, overSpeedCoins));
        Prefs.Save(); // the run's coins are on disk before anything else can go wrong
        // Needed for the crash, dead zone and magic box endings, which come here without having
        // sent it; after an empty battery it is a repeat.
        SendMessage("DisableController", true);
        if (introCam is not null && introCam.GetComponent<Animator>() is { } camAnimator)
        {
            camAnimator.Enabled = true;
            camAnimator.Play("Anim_Camera_Arena_Coins");
        }
        // This wait runs on scaled time, so it has to be over before the time scale is set to zero
        // below.
        yield return _gameOverPanelDelay;
        // The instant replay of a crash pauses the sequence here and hands it back unchanged.
        yield return InstantReplay.Play();

        StartCoroutine(nameof(ShowRandomAd), 3f);
        if (!win)
        {
            // Asks on counts of 0, 3, 6 and so on, and only after a loss.
            if (Prefs.GetInt("GamePlayCount") % 3 == 0) HandleRateUsDialog();
            var panel = menu?.gameoverCanvas;
            if (panel is not null)
            {
                panel.SetActive(true);
                StartCoroutine(nameof(InteractableLater), 3.5f);
                // Uses the same amounts as the stored balance but leaves out the earlier coins:
                // 250 with 12.7 pending show as 262.
                panel.GetComponentInChildren<DisplayTotal>()?.Display(RunTotal(totalCoins, overSpeedCoins));
            }
            else StartCoroutine(nameof(InteractableLater), 3.5f);
        }
        // Freezes whatever runs on scaled time. The coroutines started above wait in real time and
        // so still finish.
        Time.TimeScale = 0f;
        foreach (var source in sources)
        {
            // The playlist and the music that lives across scenes play on over the game-over screen.
            if (source.IsDestroyed || source.GameObject.GetComponent<Soundtracks>() is not null || source.GameObject.GetComponent<MusicManager>() is not null) continue;
            source.Enabled = false;
        }
    }

    /// <summary>
    /// Balance after a run: stored + run coins + pending over-speed coins, truncated. Done in double precision and
    /// capped at the largest balance, so a big balance never loses coins to rounding or wraps negative.
    /// </summary>
    public static int StoredBalance(int stored, int runCoins, float overSpeed)
    {
        // Truncation comes after the adding: 1000 stored, 250 from the run and 12.7 pending make
        // 1262.7, which is kept as 1262.
        double sum = Math.Truncate((double)stored + runCoins + overSpeed);
        // The limits are tested before the cast, because casting a double outside the int range
        // gives no dependable value: 2147483600 plus 100 becomes 2147483647.
        return sum >= int.MaxValue ? int.MaxValue : sum <= int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>The run's total shown on the game-over panel.</summary>
    public static int RunTotal(int runCoins, float overSpeed) => StoredBalance(0, runCoins, overSpeed);

    private void HandleRateUsDialog()
    {
        if (Prefs.GetInt("HasRated") != 1) MenuHandlerGameplay.Instance?.rateUsDialog?.SetActive(true);
    }

    /// <summary>
    /// Has to wait in real time: GameOver sets the time scale to zero right after starting this,
    /// and a scaled wait would then not end.
    /// </summary>
    private IEnumerator InteractableLater(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        MenuHandlerGameplay.Instance?.Interactable();
    }

    private IEnumerator ShowRandomAd(float delay)
    {
        // Chosen before the wait, so a change of game mode during the delay does not alter it.
        var placement = HelperScript.gameMode switch
        {
            HelperScript.GameMode.Arena => AdsManager.AdPlacement.ArenaLose,
            HelperScript.GameMode.Highway => AdsManager.AdPlacement.EndlessGameover,
            HelperScript.GameMode.FreeRide => AdsManager.AdPlacement.FreeRideGameover,
            _ => AdsManager.AdPlacement.Default,
        };
        Log.Info("SHOWING AD");
        yield return new WaitForSecondsRealtime(delay);
        AdsManager.instance?.ShowRandomAd((int)placement);
    }

    /// <summary>
    /// Started beside GameOver when the magic box is touched, so its delay counts from the touch
    /// and not from the end of that sequence.
    /// </summary>
    private IEnumerator ShowAdmobAd(float delay, AdsManager.AdPlacement placement)
    {
        yield return new WaitForSecondsRealtime(delay);
        AdsManager.instance?.ShowInterstitialAd((int)placement);
    }

    /// <summary>"GameWin": the arena's win sequence, the car held while the intro camera plays.</summary>
    public void GameWin() => StartCoroutine(nameof(GameWinSequence));

    /// <summary>
    /// The body is kinematic for the 3.5 seconds of the camera animation, so forces do not move the
    /// car meanwhile, and it is released before the object is switched off and on.
    /// </summary>
    private IEnumerator GameWinSequence()
    {
        introCam?.SetActive(true);
        FindObjectOfType<MagicBox>()?.GameObject.SendMessage("AnimateBox", true);
        if (playerRigid is not null) playerRigid.IsKinematic = true;
        if (introCam?.GetComponent<Animator>() is { } camAnimator)
        {
            camAnimator.Enabled = true;
            camAnimator.Play("Anim_Camera_Arena_Win");
        }
        yield return new WaitForSeconds(3.5f);
        if (playerRigid is not null) playerRigid.IsKinematic = false;
        // Off and on in one step with no yield between, so the car is not left inactive for a
        // frame.
        GameObject.SetActive(false);
        GameObject.SetActive(true);
        introCam?.SetActive(false);
    }
}
