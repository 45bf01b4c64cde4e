using System.Collections;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>
/// Holder of a free-ride map's hand-placed pickups (its direct children). Tags each child by its exact name so the
/// player's car knows what it picked up, spins the pickups near the player and hides the meshes of far ones; a
/// collected pickup (inactive) is skipped for the rest of the run.
/// </summary>
public sealed class CollectableObjets : Behaviour
{
    public Transform? player;
    public float distance;
    public string batteryName = "Battery Name";
    public string twentyFiveDollarsName = "25 Coins Name";
    public string fiftyDollarsName = "50 Coins Name";
    public string hundredDollarsName = "100 Coins Name";
    public string fiveHundredDollarsName = "500 Coins Name";
    public List<Transform> collectableObjects = new();
    public List<MeshRenderer?> collectableRenderers = new();
    public float objectRotateSpeed = 100f;

    /// <summary>Closer than this a pickup is shown and spins; at this distance or beyond its mesh is off.</summary>
    public const float ShowDistance = 50f;
    private const float StepSeconds = 0.04f;

    [NonSerialized] private readonly WaitForSeconds _step = new(StepSeconds);

    protected override void Start()
    {
        InitializeObjects();
        StartCoroutine(nameof(AnimateObjects));
    }

    private void InitializeObjects()
    {
        foreach (var child in Transform.Children) collectableObjects.Add(child);

        // Later passes win when two name fields hold the same text.
        TagByName(batteryName, "Battery");
        TagByName(twentyFiveDollarsName, "TwentyFiveCoins");
        TagByName(fiftyDollarsName, "FiftyCoins");
        TagByName(hundredDollarsName, "HundredCoins");
        TagByName(fiveHundredDollarsName, "FiveHundredCoins");

        foreach (var child in collectableObjects)
        {
            var renderer = child.GetComponent<MeshRenderer>();
            if (renderer is null) Log.Warning($"CollectableObjets: pickup '{child.Name}' has no mesh renderer; it is never hidden");
            collectableRenderers.Add(renderer);
        }
    }

    private void TagByName(string name, string tag)
    {
        foreach (var child in collectableObjects)
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) child.Tag = tag;
    }

    private IEnumerator AnimateObjects()
    {
        yield return _step;
        while (true)
        {
            if (player is null || player.IsDestroyed) player = GameObject.FindWithTag("Player")?.Transform;
            // Without a player car yet there is nothing to measure against; look again next step.
            if (player is not null) AnimateStep(player.Position);
            yield return _step;
        }
    }

    private void AnimateStep(Vector3 playerPosition)
    {
        float spin = objectRotateSpeed * Time.DeltaTime;
        for (int i = 0; i < collectableObjects.Count; i++)
        {
            var pickup = collectableObjects[i];
            if (pickup.IsDestroyed || !pickup.GameObject.ActiveSelf) continue;
            distance = Vector3.Distance(pickup.Position, playerPosition);
            var renderer = collectableRenderers[i];
            if (distance < ShowDistance)
            {
                if (renderer is not null && !renderer.Enabled) renderer.Enabled = true;
                pickup.Rotate(Vector3.UnitY, spin, Space.Self);
            }
            else if (renderer is not null && renderer.Enabled)
            {
                renderer.Enabled = false;
            }
        }
    }
}
