using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;

namespace Fennrack.Game.Menus;

/// <summary>The car on the turntable: which one, switching with a cool-down, and the chosen scene's restrictions.</summary>
public sealed class Showroom : Behaviour
{
    public const float SwitchCoolDown = 0.5f;

    public GameObject?[] playerCars = Array.Empty<GameObject?>();
    public int carIndex;
    public Transform? spawnTransform;
    public bool arenaMode;
    public bool highwayMode;
    public GameObject? currentCar;
    public float coolDownTime;

    private static readonly SceneInstance<Showroom> _Instance = new();

    public static Showroom? Instance => _Instance.Get();

    protected override void Start()
    {
        playerCars = VehicleList.Instance?.playerCars ?? Array.Empty<GameObject?>();
        currentCar = GameObject.FindWithTag("Player");
        carIndex = ChosenCar(playerCars.Length);
    }

    /// <summary>
    /// The stored car when it is one the player owns, else car 0: the showroom opens on the player's choice, so
    /// looking round it and driving off never swaps the car without the player picking another.
    /// </summary>
    public static int ChosenCar(int rosterSize)
    {
        int stored = Prefs.GetInt("CarIndex");
        return stored > 0 && stored < rosterSize && Prefs.HasKey(ShowroomHandler.OwnedCarKey(stored)) ? stored : 0;
    }

    /// <summary>Every visit starts on the chosen car, whatever was browsed on the last one.</summary>
    public void ShowChosenCar()
    {
        int chosen = ChosenCar(playerCars.Length);
        bool onShow = currentCar is { IsDestroyed: false } && carIndex == chosen;
        carIndex = chosen;
        if (onShow) return;
        coolDownTime = SwitchCoolDown;
        SpawnCar();
    }

    protected override void Update()
    {
        if (Prefs.GetString("SceneIndex") == "Arena")
        {
            arenaMode = true;
            highwayMode = false;
        }
        else arenaMode = false;

        var scene = Prefs.GetString("SceneIndex");
        if (scene == "Town_Highway" || scene == "Town_Highway_Night")
        {
            arenaMode = false;
            highwayMode = true;
        }
        else highwayMode = false;

        coolDownTime += Time.DeltaTime;
    }

    public void SpawnCar()
    {
        if (coolDownTime < SwitchCoolDown) return;
        currentCar = GameObject.FindWithTag("Player");
        if (currentCar is not null)
        {
            // Out of sight at once: destruction waits for the frame's end, and the two cars must not share a frame.
            currentCar.Tag = "Untagged";
            currentCar.SetActive(false);
            Destroy(currentCar);
        }
        currentCar = null;
        // An empty roster entry (its template is not built yet) leaves the turntable empty.
        var template = carIndex >= 0 && carIndex < playerCars.Length ? playerCars[carIndex] : null;
        if (template is not null)
        {
            var pos = spawnTransform?.Position ?? Transform.Position;
            var rot = spawnTransform?.Rotation ?? Transform.Rotation;
            currentCar = Instantiate(template, pos, rot);
            currentCar.SendMessage("DisableController", true);
        }
        ShowroomHandler.Instance?.notEnoughCoins?.SetActive(false);
    }

    public void positiveCarIndex()
    {
        if (coolDownTime < SwitchCoolDown) return;
        carIndex = carIndex >= playerCars.Length - 1 ? 0 : carIndex + 1;
        SpawnCar();
        coolDownTime = 0f;
    }

    public void negativeCarIndex()
    {
        if (coolDownTime < SwitchCoolDown) return;
        carIndex = carIndex <= 0 ? playerCars.Length - 1 : carIndex - 1;
        SpawnCar();
        coolDownTime = 0f;
    }
}
