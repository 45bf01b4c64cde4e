using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// The point and spot lights of one camera's frame, packed as the lighting shader reads them, and for each object the
/// few of them that reach it: a surface is shaded by the lamps around it, not by every lamp in view.
/// </summary>
internal sealed class LightSet
{
    private readonly int[] _picked = new int[Shaders.MaxLights];
    private readonly float[] _pickedScore = new float[Shaders.MaxLights];
    private Vector4[] _pos = new Vector4[32], _color = new Vector4[32], _dir = new Vector4[32];
    private float[] _score = new float[32];
    private int[] _layers = new int[32];

    public int Count { get; private set; }
    /// <summary>Position and range.</summary>
    public ReadOnlySpan<Vector4> Positions => _pos.AsSpan(0, Count);
    /// <summary>Colour times intensity, and 1 for a spot light.</summary>
    public ReadOnlySpan<Vector4> Colors => _color.AsSpan(0, Count);
    /// <summary>Direction, and the cosine of a spot's half angle.</summary>
    public ReadOnlySpan<Vector4> Directions => _dir.AsSpan(0, Count);
    /// <summary>Indices of the lights the last <see cref="Pick"/> chose.</summary>
    public ReadOnlySpan<int> Picked => _picked;

    /// <summary>Gathers the lights whose reach the camera can see, within its draw distance.</summary>
    public void Gather(IReadOnlyList<Light> lights, Camera cam, in Matrix4x4 view, float maxDist)
    {
        Count = 0;
        var eye = cam.Transform.Position;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var at = l.Transform.Position;
            float near = Vector3.Distance(eye, at) - l.Range;
            if (near > maxDist || !cam.CanSee(new Bounds(at, new Vector3(l.Range * 2f)), view)) continue;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            Add(at, l.Range, c, l.Type == LightType.Spot, Vector3.Normalize(l.Transform.Forward), l.SpotAngle, near, l.CullingMask);
        }
    }

    /// <summary>
    /// One light; <paramref name="score"/> orders lights that compete for an object (lower first); it shades objects on
    /// the <paramref name="layers"/> only.
    /// </summary>
    public void Add(Vector3 at, float range, Vector3 color, bool spot, Vector3 dir, float spotAngle, float score, int layers = -1)
    {
        int n = Count;
        if (n == _pos.Length)
        {
            Array.Resize(ref _pos, n * 2);
            Array.Resize(ref _color, n * 2);
            Array.Resize(ref _dir, n * 2);
            Array.Resize(ref _score, n * 2);
            Array.Resize(ref _layers, n * 2);
        }
        _pos[n] = new Vector4(at, MathF.Max(0.01f, range));
        _color[n] = new Vector4(color, spot ? 1f : 0f);
        _dir[n] = new Vector4(dir, MathF.Cos(Math.Clamp(spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
        _score[n] = score;
        _layers[n] = layers;
        Count = n + 1;
    }

    /// <summary>
    /// The lights that reach a box on <paramref name="layer"/>, at most <paramref name="max"/>, those nearest the camera
    /// first (counting their reach), so a large surface such as a long road keeps the lamps nearest the viewer; their
    /// indices are in <see cref="Picked"/>.
    /// </summary>
    public int Pick(in Bounds box, int max, int layer = 0)
    {
        int bit = 1 << layer;
        max = Math.Min(max, _picked.Length);
        int n = 0;
        var min = box.Min; var maxc = box.Max;
        float radius = box.Extents.Length();
        for (int i = 0; i < Count; i++)
        {
            if ((_layers[i] & bit) == 0) continue;
            var lp = _pos[i];
            var at = new Vector3(lp.X, lp.Y, lp.Z);
            if (Vector3.Distance(at, Vector3.Clamp(at, min, maxc)) >= lp.W) continue;
            if (_color[i].W > 0.5f && OutsideCone(at, _dir[i], box.Center, radius)) continue;
            float score = _score[i];
            if (n < max) { _picked[n] = i; _pickedScore[n] = score; n++; continue; }
            int worst = 0;
            for (int k = 1; k < n; k++) if (_pickedScore[k] > _pickedScore[worst]) worst = k;
            if (score < _pickedScore[worst]) { _picked[worst] = i; _pickedScore[worst] = score; }
        }
        return n;
    }

    /// <summary>Whether a sphere lies wholly outside a spot light's cone (direction in xyz, cosine of the half angle in w).</summary>
    private static bool OutsideCone(Vector3 at, Vector4 cone, Vector3 centre, float radius)
    {
        var v = centre - at;
        float dist = v.Length();
        if (dist <= radius) return false;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(v, new Vector3(cone.X, cone.Y, cone.Z)) / dist, -1f, 1f));
        return angle - MathF.Asin(radius / dist) > MathF.Acos(Math.Clamp(cone.W, -1f, 1f));
    }
}
