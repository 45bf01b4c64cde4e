using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// Lays dark marks on the road behind a slipping wheel, from a fixed pool of flat strips reused oldest first. While
/// <see cref="oilMarks"/> is set the wheel marks the road whether it slips or not (an oil slick).
/// </summary>
public sealed class VelmarWheelSkidmarks : Behaviour
{
    public bool oilMarks;
    public float sidewaysSlipThreshold = 0.35f;
    public float forwardSlipThreshold = 0.6f;
    public int maxMarks = 96;
    public float markWidth = 0.22f;
    public float minMarkLength = 0.3f;
    public Material? markMaterial;
    public Mesh? markMesh;

    [NonSerialized] private WheelCollider? _wheel;
    [NonSerialized] private Transform[] _marks = Array.Empty<Transform>();
    [NonSerialized] private int _next;
    [NonSerialized] private int _laid;
    [NonSerialized] private Vector3 _last;
    [NonSerialized] private bool _hasLast;

    private static readonly Mesh DefaultMesh = MeshFactory.Plane(1f, 1f);
    // Opaque, so the overlap that closes the joints between strips does not show as darker knots.
    private static readonly Material DefaultMaterial = new()
    {
        Name = "Skidmark",
        Color = new Color(0.11f, 0.11f, 0.12f, 1f),
    };

    /// <summary>Marks laid so far (tests and benches read it).</summary>
    public int MarksLaid => _laid;

    protected override void Start()
    {
        _wheel = GetComponent<WheelCollider>();
        _marks = new Transform[Math.Max(1, maxMarks)];
        for (int i = 0; i < _marks.Length; i++)
        {
            var go = new GameObject("Skidmark");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = markMesh ?? DefaultMesh;
            r.Material = markMaterial ?? DefaultMaterial;
            r.CastShadows = false;
            go.SetActive(false);
            _marks[i] = go.Transform;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var m in _marks)
            if (!m.IsDestroyed) Destroy(m.GameObject);
    }

    protected override void FixedUpdate()
    {
        if (_wheel is null || !_wheel.GameObject.ActiveInHierarchy || !_wheel.GetGroundHit(out var hit))
        {
            _hasLast = false;
            return;
        }
        bool slipping = MathF.Abs(hit.SidewaysSlip) > sidewaysSlipThreshold || MathF.Abs(hit.ForwardSlip) > forwardSlipThreshold;
        if (!slipping && !oilMarks)
        {
            _hasLast = false;
            return;
        }
        var p = hit.Point + hit.Normal * 0.02f;
        if (!_hasLast)
        {
            _last = p;
            _hasLast = true;
            return;
        }
        var d = p - _last;
        float len = d.Length();
        if (len < minMarkLength) return;
        if (len > 4f)
        {
            // A jump (reset, teleport): start a new strip rather than bridge the gap.
            _last = p;
            return;
        }
        var mark = _marks[_next];
        _next = (_next + 1) % _marks.Length;
        mark.SetPositionAndRotation((p + _last) * 0.5f, MathUtil.LookRotation(d, hit.Normal));
        // A width longer than the step, so strips meet at a bend instead of leaving notches between them.
        mark.LocalScale = new Vector3(markWidth, 1f, len + markWidth);
        mark.GameObject.SetActive(true);
        _last = p;
        _laid++;
    }
}
