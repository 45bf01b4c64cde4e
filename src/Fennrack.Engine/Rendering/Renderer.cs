using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

/// <summary>Something the host draws for an object. Disabling it hides it.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();

    public bool CastShadows = true;

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>Same as <see cref="Material"/>: materials are shared unless copied.</summary>
    public Material? SharedMaterial { get => Material; set => Material = value; }

    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Enabled, active and inside the view of some enabled camera.</summary>
    public bool Visible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var b = Bounds;
            foreach (var cam in RenderWorld.Of(Runtime.Current).Cameras)
                if (cam.IsActiveAndEnabled && cam.CanSee(b)) return true;
            return false;
        }
    }

    protected override void Awake() => RenderWorld.Of(Runtime.Current).Reserve();
    protected override void OnDestroy() => RenderWorld.Of(Runtime.Current).Unreserve();
    protected override void OnEnable() => RenderWorld.Of(Runtime.Current).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    public override Bounds Bounds => Mesh is null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>A ribbon left behind a moving object (tyre marks, light streaks). Points older than <see cref="Time"/> fade out.</summary>
public sealed class TrailRenderer : Renderer
{
    public float Time = 1f;
    public float StartWidth = 0.5f;
    public float EndWidth = 0f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public bool Emitting = true;
    /// <summary>A new point is laid only after the object moved this far.</summary>
    public float MinVertexDistance = 0.25f;

    private const int Capacity = 256;
    // Made with the component, so a trail that first lights up in the middle of play allocates nothing then.
    [NonSerialized] private readonly Vector3[] _points = new Vector3[Capacity];
    [NonSerialized] private readonly double[] _born = new double[Capacity];
    [NonSerialized] private int _start, _count;

    public int PointCount => _count;

    /// <summary>Point i, oldest first, with its age in seconds.</summary>
    public Vector3 GetPoint(int i, out float age)
    {
        int k = (_start + i) % Capacity;
        age = (float)(Runtime.Current.Time.GameTime - _born[k]);
        return _points[k];
    }

    public void Clear() { _start = 0; _count = 0; }

    internal void Record(double now)
    {
        while (_count > 0 && now - _born[_start] > Time) { _start = (_start + 1) % Capacity; _count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            int last = (_start + _count - 1) % Capacity;
            if (Vector3.DistanceSquared(_points[last], p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        int at = (_start + _count) % Capacity;
        _points[at] = p;
        _born[at] = now;
        _count++;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(_points[_start], Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_points[(_start + i) % Capacity]);
            return b;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }
}
