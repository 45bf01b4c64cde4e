using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Run;

/// <summary>
/// The highway's gauges read at a glance: the speed against the bonus threshold, the boost in use with streaks at the
/// screen's edges, "NEAR MISS" with the chain it makes, and a low battery that pulses and says so, not only by colour.
/// </summary>
public sealed class HighwayDisplay : Behaviour
{
    public Label? speedLabel;
    public Image? speedFill;
    /// <summary>Speed at which the speed bar is full.</summary>
    public float speedScale = 150f;
    public Color speedColor = Color.White;
    /// <summary>The threshold's tick and caption: hidden where driving fast pays nothing (the arena).</summary>
    public GameObject[] bonusMarks = Array.Empty<GameObject>();
    public Color overSpeedColor = Color.White;
    public Image? boostFill;
    /// <summary>Shown over the whole screen while boosting; its alpha follows the boost.</summary>
    public CanvasGroup? boostEffect;
    public RectTransform[] streaks = Array.Empty<RectTransform>();
    public float streakTravel = 820f;
    public Label? nearMissLabel;
    /// <summary>Near misses this close together in game time chain into a combo.</summary>
    public float chainSeconds = 3f;
    public float nearMissShowSeconds = 1.4f;
    public GameObject? lowBattery;
    public Label? lowBatteryLabel;
    public Image? energyFill;
    public Color energyColor = Color.White;
    public Color lowEnergyColor = Color.White;
    /// <summary>Battery level below which the warning shows; it pulses faster once the battery is nearly out.</summary>
    public float lowBatteryLevel = 20f;

    /// <summary>Near misses in the chain going on now (1 for a single one).</summary>
    [NonSerialized] public int chain;
    [NonSerialized] private PlayerHandler? _handler;
    [NonSerialized] private int _missesSeen;
    [NonSerialized] private float _sinceMiss = float.PositiveInfinity;
    [NonSerialized] private int _speedShown = -1;
    [NonSerialized] private float _boost;
    [NonSerialized] private float _streakPhase;
    [NonSerialized] private float _pulse;

    public const string NearMissText = "NEAR MISS";
    // Made with the display: a chain's caption changes in the middle of play.
    [NonSerialized] private readonly string[] _chainTexts = Enumerable.Range(0, 64).Select(n => $"{NearMissText}  x{n}").ToArray();

    protected override void Start()
    {
        bool pays = SceneVehicleSpawner.Instance?._gameType != SceneVehicleSpawner.GameType.arenaMode;
        foreach (var mark in bonusMarks) mark.SetActive(pays);
        // The low-battery badge is woken now, hidden, so its first showing in the middle of a run only switches it on.
        if (lowBattery is { ActiveSelf: false })
        {
            lowBattery.SetActive(true);
            lowBattery.SetActive(false);
        }
    }

    protected override void Update()
    {
        var h = _handler;
        if (h is null || h.IsDestroyed)
        {
            h = _handler = FindObjectOfType<PlayerHandler>();
            _missesSeen = h?.nearMisses ?? 0;
            if (h is null) return;
        }
        float dt = Time.DeltaTime;
        float speed = h.playerRigid is { IsDestroyed: false } body ? body.Velocity.Length() * 3f : 0f;
        ShowSpeed(speed);
        ShowBoost(h, dt);
        ShowNearMiss(h, dt);
        ShowBattery(h.totalEnergy, dt);
    }

    private void ShowSpeed(float speed)
    {
        int shown = (int)MathF.Round(speed);
        if (speedLabel is not null && shown != _speedShown) speedLabel.Text = NumberText.Of(shown);
        _speedShown = shown;
        if (speedFill is null) return;
        speedFill.FillAmount = MathUtil.Clamp01(speed / speedScale);
        speedFill.Color = speed > PlayerHandler.OverSpeedThreshold ? overSpeedColor : speedColor;
    }

    private void ShowBoost(PlayerHandler h, float dt)
    {
        var car = h.playerCarController;
        float target = car is { IsDestroyed: false, canControl: true } ? MathUtil.Clamp01((car.boostInput - 1f) / 0.5f) : 0f;
        // Up at once, down a little slower, so a tap still reads.
        _boost = target > _boost ? target : MathF.Max(target, _boost - 2.5f * dt);
        if (boostFill is not null) boostFill.FillAmount = _boost;
        if (boostEffect is null) return;
        boostEffect.Alpha = _boost;
        if (_boost <= 0f) return;
        _streakPhase = (_streakPhase + dt * 2.2f) % 1f;
        for (int i = 0; i < streaks.Length; i++)
        {
            var s = streaks[i];
            float k = (_streakPhase + i * 0.618f) % 1f;
            var p = s.AnchoredPosition;
            s.AnchoredPosition = new Vector2(p.X, streakTravel * (0.5f - k));
        }
    }

    private void ShowNearMiss(PlayerHandler h, float dt)
    {
        _sinceMiss += dt;
        if (h.nearMisses > _missesSeen)
        {
            int fresh = h.nearMisses - _missesSeen;
            chain = _sinceMiss <= chainSeconds ? chain + fresh : fresh;
            _sinceMiss = 0f;
            _missesSeen = h.nearMisses;
            if (nearMissLabel is not null) nearMissLabel.Text = ChainText(chain);
        }
        if (nearMissLabel is null) return;
        float k = _sinceMiss / nearMissShowSeconds;
        nearMissLabel.Enabled = k < 1f;
        if (k >= 1f) return;
        var c = nearMissLabel.Color;
        c.A = k < 0.7f ? 1f : 1f - (k - 0.7f) / 0.3f;
        nearMissLabel.Color = c;
        // A short pop as it appears.
        float pop = 1f + 0.25f * MathF.Max(0f, 1f - _sinceMiss / 0.15f);
        nearMissLabel.Transform.LocalScale = new Vector3(pop, pop, 1f);
    }

    private string ChainText(int n)
    {
        if (n <= 1) return NearMissText;
        return n < _chainTexts.Length ? _chainTexts[n] : $"{NearMissText}  x{n}";
    }

    private void ShowBattery(float energy, float dt)
    {
        bool low = energy < lowBatteryLevel;
        if (energyFill is not null) energyFill.Color = low ? lowEnergyColor : energyColor;
        if (lowBattery is null) return;
        if (lowBattery.ActiveSelf != low) lowBattery.SetActive(low);
        if (!low) { _pulse = 0f; return; }
        // Faster once the slow last drain has begun.
        _pulse += dt * (energy <= PlayerHandler.LowBattery ? 9f : 5f);
        float s = 1f + 0.14f * MathF.Abs(MathF.Sin(_pulse));
        lowBattery.Transform.LocalScale = new Vector3(s, s, 1f);
        if (lowBatteryLabel is not null) lowBatteryLabel.Enabled = MathF.Sin(_pulse) > -0.6f;
    }
}
