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
        carIndex = 0;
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
        if (currentCar is not null) Destroy(currentCar);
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
