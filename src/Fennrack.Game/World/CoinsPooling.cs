/*
 * Clones one pickup per template in Initializing, then checks the clones on every Update and moves
 * those out of range to a random lane 100 to 4999 units ahead of the player. Both placements
 * choose their lane through LaneX. The templates and lane markers must be set before Initializing
 * runs, and each call adds another set of clones to the pool.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>Coin packs and batteries scattered far ahead; collected ones come back, active, at their next placement.</summary>
public sealed class CoinsPooling : Behaviour
{
    public Transform? player;
    public GameObject[] coins = Array.Empty<GameObject>();
    public Transform[] trafficCarsSpawnLines = Array.Empty<Transform>();
    public List<GameObject> pooledObjects = new();
    public float distance = 10f;

    private static CoinsPooling? _Instance;

    public static CoinsPooling? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<CoinsPooling>();
            return _Instance;
        }
    }

    public void Initializing()
    {
        float playerZ = player?.Position.Z ?? 0f;
        for (int i = 0; i < coins.Length; i++)
        {
            var pickup = Instantiate(coins[i]);
            pickup.Transform.SetParent(Transform, true);
            // Gives the clone this holder's height, which every later placement keeps, and the
            // holder's X as the fallback lane.
            pickup.Transform.LocalPosition = Vector3.Zero;
            float x = LaneX(pickup.Transform.Position.X);
            int offset = Rng.Range(100, 5000);
            pickup.Transform.Position = new Vector3(x, pickup.Transform.Position.Y, playerZ + offset);
            pooledObjects.Add(pickup);
        }
    }

    protected override void Update() => AnimateObjects();

    private void AnimateObjects()
    {
        var p = player;
        if (p is null || p.IsDestroyed) return;
        // Until Initializing has run the pool is empty, so the count is 0 and nothing moves.
        int count = Math.Min(coins.Length, pooledObjects.Count);
        for (int i = 0; i < count; i++)
        {
            var pickup = pooledObjects[i];
            if (pickup.IsDestroyed) continue;
            var playerAt = p.Position;
            var at = pickup.Transform.Position;
            // Behind the player the limit is 20 units even when distance is larger: with the
            // player at Z 500, a pickup at Z 479 is moved.
            bool outOfRange = Vector3.Distance(playerAt, at) > distance || playerAt.Z - at.Z > 20f;
            if (!outOfRange) continue;
            float x = LaneX(at.X);
            int offset = Rng.Range(100, 5000);
            pickup.Transform.Position = new Vector3(x, at.Y, playerAt.Z + offset);
            pickup.SetActive(true);
        }
    }

    // Lanes are read from the markers at every placement, so a moved marker counts at once.
    private float LaneX(float fallback)
    {
        int lane = Rng.Range(0, trafficCarsSpawnLines.Length);
        // Without markers no index is below the length of 0, so the pickup keeps its X.
        return lane < trafficCarsSpawnLines.Length ? trafficCarsSpawnLines[lane].Position.X : fallback;
    }
}
