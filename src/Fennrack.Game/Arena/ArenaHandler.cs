using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Arena;

/// <summary>
/// One arena match: spawns the opponents at shuffled points, writes their names on the board, holds every car for the
/// intro (which the player may skip), releases them together, and tells the player's car it has won once the last
/// opponent is out.
/// </summary>
public sealed class ArenaHandler : Behaviour
{
    public GameObject? playerCar;
    public GameObject[] aiCar = Array.Empty<GameObject>();
    public Transform[] aiSpawn = Array.Empty<Transform>();
    public Label[] AIBoardLabels = Array.Empty<Label>();
    public Camera? introCamera;
    public Camera? gameplayCamera;
    public GameObject? controllerHUD;
    public GameObject? skipIntroButton;
    public int countDownTimer = 5;
    public List<GameObject> allAiCars = new();
    public int diedAICars;
    public AINameTag[] nametags = Array.Empty<AINameTag>();

    public const string MainCameraTag = "MainCamera";

    protected override void Awake()
    {
        // The player first sees the arena through the intro camera.
        var main = GameObject.FindWithTag(MainCameraTag);
        gameplayCamera = main?.GetComponentInChildren<Camera>();
        gameplayCamera?.GameObject.SetActive(false);
        // Sent each time an opponent goes over the edge.
        GameObject.PrepareMessage("LevelProgress");
    }

    protected override void Start() => StartCoroutine(nameof(CountDown));

    /// <summary>Fisher–Yates in place: every order of the spawn points is equally likely.</summary>
    public static void reshuffle(Transform[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            int j = Rng.Range(i, items.Length);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    public void SpawnAI()
    {
        reshuffle(aiSpawn);
        playerCar?.SendMessage("DisableController", true);
        SetVehicleCameraEnabled(false);

        var targets = new List<Transform>(aiCar.Length + 1);
        if (playerCar is not null) targets.Add(playerCar.Transform);
        for (int i = 0; i < aiCar.Length; i++)
        {
            var spawn = aiSpawn[i];
            var clone = Instantiate(aiCar[i], spawn.Position, spawn.Rotation);
            var ai = clone.GetComponent<BriskoSmartAICar>();
            if (ai is not null)
            {
                ai.canControl = false;
                AIBoardLabels[i].Text = ai.AIName;
                ai.AIIndex = i;
            }
            targets.Add(clone.Transform);
            allAiCars.Add(clone);
        }

        // The first prey may be the car itself; its own retargeting replaces it after its first frame.
        foreach (var car in allAiCars)
        {
            var ai = car.GetComponent<BriskoSmartAICar>();
            if (ai is not null && targets.Count > 0) ai.waypoint = targets[Rng.Range(0, targets.Count)];
        }

        nametags = FindObjectsOfType<AINameTag>().ToArray();
        var introView = introCamera?.Transform;
        foreach (var tag in nametags) tag.cam = introView;
    }

    public void LevelProgress()
    {
        diedAICars++;
        if (diedAICars == aiCar.Length) playerCar?.SendMessage("GameWin", true);
    }

    /// <summary>The skip button's click: the same release as the countdown's end, the button hides itself.</summary>
    public void SkipIntro()
    {
        if (Paused) return;   // nothing under the pause shade acts
        introCamera?.GameObject.SetActive(false);
        gameplayCamera?.GameObject.SetActive(true);
        ReleaseCars();
        if (controllerHUD is not null) controllerHUD.SetActive(true);
    }

    private IEnumerator CountDown()
    {
        // Hidden while the intro plays, from its first frame on (hidden at that frame's end, it flashed once); the
        // countdown still starts from the end of that frame.
        controllerHUD?.SetActive(false);
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(countDownTimer);
        // Knocked out after a skip and before the countdown ran out: the run is over, the release would undo its end.
        if (playerCar?.GetComponent<PlayerHandler>() is { gameover: true }) yield break;

        introCamera?.GameObject.SetActive(false);
        gameplayCamera?.GameObject.SetActive(true);
        skipIntroButton?.SetActive(false);
        ReleaseCars();
        introCamera?.GameObject.SetActive(false);
        controllerHUD?.SetActive(true);
    }

    // Release steps shared by the countdown and the skip: tags face the driving camera, every car may drive.
    private void ReleaseCars()
    {
        var view = gameplayCamera?.Transform;
        foreach (var tag in nametags) tag.cam = view;
        foreach (var car in allAiCars)
        {
            var ai = car.GetComponent<BriskoSmartAICar>();
            if (ai is not null) ai.canControl = true;
        }
        playerCar?.SendMessage("EnableController", true);
        SetVehicleCameraEnabled(true);
    }

    /// <summary>The game is frozen under the pause panel.</summary>
    public static bool Paused => Time.TimeScale <= 0f;

    private static void SetVehicleCameraEnabled(bool on)
    {
        var rig = GameObject.FindWithTag(MainCameraTag)?.GetComponent<VehicleCamera>();
        if (rig is not null) rig.Enabled = on;
    }
}
