using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>One clone per traffic template, kept around the player by moving cars ahead into random lanes.</summary>
public sealed class TrafficPooling : Behaviour
{
    public enum DayType { day = 0, night = 1 }

    /// <summary>Placed cars slide only along the road until the player hits them.</summary>
    public const RigidbodyConstraints FrozenAxes =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

    public DayType _dayType;
    public Transform? player;
    public GameObject[] trafficCars = Array.Empty<GameObject>();
    public Transform[] trafficCarsSpawnLines = Array.Empty<Transform>();
    public float[] pos = Array.Empty<float>();
    public float distance = 10f;
    public List<GameObject> pooledObjects = new();

    private static TrafficPooling? _Instance;
    // Shared with the static re-placement the cars call; the next highway scene overwrites them.
    public static float[] poss = Array.Empty<float>();
    public static int poolableCount = 5;

    public static TrafficPooling? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<TrafficPooling>();
            return _Instance;
        }
    }

    public void Initializing()
    {
        poolableCount = trafficCars.Length;
        pos = new float[trafficCarsSpawnLines.Length];
        for (int k = 0; k < pos.Length; k++) pos[k] = trafficCarsSpawnLines[k].Position.X;
        poss = pos;
        float playerZ = player?.Position.Z ?? 0f;
        for (int i = 0; i < poolableCount; i++)
        {
            var car = Instantiate(trafficCars[i]);
            car.Transform.SetParent(Transform, true);
            car.Transform.LocalPosition = new Vector3(0f, car.Transform.LocalPosition.Y, 0f);
            var controller = car.GetComponent<TrafficCarController>();
            if (controller is not null) controller.nightMode = _dayType == DayType.night;
            pooledObjects.Add(car);
            int lane = Rng.Range(0, trafficCarsSpawnLines.Length);
            int offset = Rng.Range(75, 350);
            float x = lane < trafficCarsSpawnLines.Length ? trafficCarsSpawnLines[lane].Position.X : car.Transform.Position.X;
            car.Transform.Position = new Vector3(x, car.Transform.Position.Y, playerZ + offset);
            Freeze(car);
        }
    }

    protected override void Update() => AnimateObjects();

    private void AnimateObjects()
    {
        var p = player;
        if (p is null || p.IsDestroyed) return;
        int count = Math.Min(poolableCount, pooledObjects.Count);
        for (int i = 0; i < count; i++)
        {
            var car = pooledObjects[i];
            if (car.IsDestroyed) continue;
            var playerAt = p.Position;
            var carAt = car.Transform.Position;
            bool outOfRange = Vector3.Distance(playerAt, carAt) > distance || playerAt.Z - carAt.Z > 20f;
            if (!outOfRange) continue;
            int lane = Rng.Range(0, trafficCarsSpawnLines.Length);
            float x = lane < pos.Length ? pos[lane] : carAt.X;
            int offset = Rng.Range(75, 500);
            car.Transform.Position = new Vector3(x, carAt.Y, playerAt.Z + offset);
            car.Transform.Rotation = Quaternion.Identity;
            Freeze(car);
        }
    }

    /// <summary>Moves a car that overlaps another 50 to 499 units ahead of itself, into a random lane, upright.</summary>
    public static void RePositionObjects(GameObject car)
    {
        car.Transform.Rotation = Quaternion.Identity;
        int lane = Rng.Range(0, poss.Length);
        var at = car.Transform.Position;
        float x = lane < poss.Length ? poss[lane] : at.X;
        int offset = Rng.Range(50, 500);
        car.Transform.Position = new Vector3(x, at.Y, at.Z + offset);
    }

    private static void Freeze(GameObject car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body is not null) body.Constraints = FrozenAxes;
    }
}
