using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>
/// One highway traffic car: drives straight at a speed drifting around its maximum, brakes for what its ray sees,
/// tumbles with hazard lights when the player hits it and rights itself once it is well ahead of the player again.
/// </summary>
public sealed class TrafficCarController : Behaviour
{
    public float dist;
    public GameObject? player;
    public bool canControl = true;
    public float engineTorque = 0.15f;
    public float speed;
    public float maximumSpeed = 50f;
    public float defMaximumSpeed;
    public float brake = 100f;
    public Transform? CoM;
    public int layer;
    public WheelCollider[] wc = Array.Empty<WheelCollider>();
    public float defY;
    public bool crashed;
    public bool nightMode;
    public List<Light> brakeLights = new();
    public List<Light> signalLights = new();

    public const string BrakeLightName = "Brake Light";
    public const string SignalLightName = "Signal Light";
    public const float RayLength = 10f;
    /// <summary>Share of its own top speed below which holding back for a lane never takes a car.</summary>
    public const float HoldBackFloor = 0.3f;
    /// <summary>Brighter half of each second of game time while the hazard lights blink.</summary>
    public const float HazardIntensity = 3f;

    [NonSerialized] private Rigidbody? _rigid;
    [NonSerialized] private int _trafficLayer = -1;
    [NonSerialized] private int _poolIndex = -1;

    protected override void Awake()
    {
        _rigid = GetComponent<Rigidbody>();
        _trafficLayer = LayerMask.NameToLayer("TrafficCar");
    }

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player");
        wc = GetComponentsInChildren<WheelCollider>();
        defY = Transform.Position.Y;
        defMaximumSpeed = maximumSpeed;
        if (_rigid is not null)
        {
            if (CoM is not null) _rigid.CenterOfMass = CoM.LocalPosition;
            _rigid.AddRelativeForce(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        }
        InvokeRepeating(nameof(RandomizeSpeed), 5f, 5f);
        _poolIndex = TrafficPooling.Instance?.pooledObjects.IndexOf(GameObject) ?? -1;

        var lights = GetComponentsInChildren<Light>();
        foreach (var l in lights) if (l.GameObject.Name == BrakeLightName) brakeLights.Add(l);
        foreach (var l in lights) if (l.GameObject.Name == SignalLightName) signalLights.Add(l);

        foreach (var l in brakeLights)
        {
            var trail = l.GetComponent<TrailRenderer>();
            if (nightMode)
            {
                l.Enabled = true;
                l.Intensity = 0.35f;
                if (trail is not null) trail.Enabled = true;
            }
            else if (trail is not null) trail.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        SignalLights();
        var body = _rigid;
        if (body is null) return;
        speed = 3f * body.Velocity.Length();

        bool blocked = Physics.Raycast(Transform.Position, Transform.Forward, RayLength, layer);
        // Held back no slower than half its own pace: a crawling car in the road is a worse trap than a slow wall.
        float limit = MathF.Min(maximumSpeed, MathF.Max(HoldBackSpeed(), HoldBackFloor * defMaximumSpeed));
        bool drive = !blocked && canControl && speed < limit;
        for (int i = 0; i < wc.Length; i++)
        {
            wc[i].MotorTorque = drive ? engineTorque : 0f;
            wc[i].BrakeTorque = drive ? 0f : brake;
        }

        if (player is null || player.IsDestroyed) return;
        dist = Transform.Position.Z - player.Transform.Position.Z;
        if (dist > 20f && !canControl)
        {
            Transform.Rotation = Quaternion.Identity;
            var at = Transform.Position;
            Transform.Position = new Vector3(at.X, defY, at.Z);
            crashed = false;
            canControl = true;
            for (int i = 0; i < wc.Length; i++) wc[i].BrakeTorque = 0f;
        }
    }

    /// <summary>
    /// Cars ahead that take every other lane near this one: it goes no faster than the slowest of them, so it keeps
    /// its distance and three lanes never close into a wall.
    /// </summary>
    private float HoldBackSpeed()
    {
        var pool = TrafficPooling.Instance;
        if (pool is null || _poolIndex < 0 || !canControl) return float.PositiveInfinity;
        var at = Transform.Position;
        float h = pool.HalfLength(_poolIndex);
        return pool.HoldBackSpeed(GameObject, at.X, at.Z - h, at.Z + h, at.Z - h);
    }

    private void SignalLights()
    {
        for (int i = 0; i < signalLights.Count; i++)
        {
            var l = signalLights[i];
            if (canControl) { l.Intensity = 0f; continue; }
            int phase = (int)(2.0 * Runtime.Current.Time.GameTime);
            float target = phase % 2 == 0 ? HazardIntensity : 0f;
            l.Intensity = MathUtil.Lerp(l.Intensity, target, MathF.Min(1f, 10f * Time.DeltaTime));
        }
    }

    private void RandomizeSpeed() => maximumSpeed = Rng.Range(defMaximumSpeed - 10f, defMaximumSpeed + 10f);

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.AttachedRigidbody;
        var go = body is not null ? body.GameObject : other.GameObject;
        // Only one of the two moves, and never one the player can see close by.
        if (go.Layer == _trafficLayer && go != GameObject && TrafficPooling.MovesOnOverlap(GameObject, go))
            TrafficPooling.RePositionObjects(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var go = collision.Rigidbody is not null ? collision.Rigidbody.GameObject : collision.Collider.GameObject;
        if (!go.CompareTag("Player")) return;
        canControl = false;
        if (_rigid is not null) _rigid.Constraints = RigidbodyConstraints.None;
        crashed = true;
        for (int i = 0; i < wc.Length; i++) wc[i].BrakeTorque = brake;
    }
}
