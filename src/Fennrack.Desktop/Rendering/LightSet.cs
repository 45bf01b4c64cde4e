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
    // What each light lights lies in this box (its sphere, and for a spot its cone); whose lamp it is, and its lamp
    // before a merge with a twin (the range, angle and colour it was given).
    private Vector3[] _min = new Vector3[32], _max = new Vector3[32];
    private object?[] _owner = new object?[32];
    private Vector4[] _own = new Vector4[32];
    private bool[] _merged = new bool[32];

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
            Add(at, l.Range, c, l.Type == LightType.Spot, Vector3.Normalize(l.Transform.Forward), l.SpotAngle, near, l.CullingMask, l.Transform.Parent);
        }
    }

    /// <summary>
    /// One light; <paramref name="score"/> orders lights that compete for an object (lower first); it shades objects on
    /// the <paramref name="layers"/> only. Two like lamps side by side on one <paramref name="owner"/> (a car's head or
    /// tail lamps) shade as one light between them, fitted to light the road around them alike: every pixel they reach
    /// pays for one light, not two.
    /// </summary>
    public void Add(Vector3 at, float range, Vector3 color, bool spot, Vector3 dir, float spotAngle, float score, int layers = -1, object? owner = null)
    {
        range = MathF.Max(0.01f, range);
        spotAngle = Math.Clamp(spotAngle, 1f, 179f);
        if (owner is not null)
            for (int k = Count - 1; k >= Math.Max(0, Count - 3); k--)
                if (Twin(k, at, range, color, spot, dir, spotAngle, layers, owner)) { Merge(k, at, range, color, spot, dir, spotAngle, score); return; }
        int n = Count;
        if (n == _pos.Length) Reserve(n * 2);
        _owner[n] = owner;
        _own[n] = new Vector4(color, spotAngle);
        _merged[n] = false;
        _layers[n] = layers;
        Set(n, at, range, color, spot, dir, spotAngle, score);
        Count = n + 1;
    }

    /// <summary>Room for so many lights in a frame (made while a scene loads, for all of its lamps).</summary>
    public void Reserve(int lights)
    {
        if (lights <= _pos.Length) return;
        Array.Resize(ref _pos, lights);
        Array.Resize(ref _color, lights);
        Array.Resize(ref _dir, lights);
        Array.Resize(ref _score, lights);
        Array.Resize(ref _layers, lights);
        Array.Resize(ref _min, lights);
        Array.Resize(ref _max, lights);
        Array.Resize(ref _owner, lights);
        Array.Resize(ref _own, lights);
        Array.Resize(ref _merged, lights);
    }

    private void Set(int n, Vector3 at, float range, Vector3 color, bool spot, Vector3 dir, float spotAngle, float score)
    {
        _pos[n] = new Vector4(at, range);
        _color[n] = new Vector4(color, spot ? 1f : 0f);
        float half = spotAngle * 0.5f * MathUtil.Deg2Rad;
        _dir[n] = new Vector4(dir, MathF.Cos(half));
        _score[n] = score;
        var reach = new Vector3(range);
        _min[n] = at - reach;
        _max[n] = at + reach;
        if (!spot || half >= MathF.PI * 0.25f) return;
        // A narrow cone lies between its tip and the disc across its end.
        var end = at + dir * range;
        float r = range * MathF.Tan(half);
        var disc = r * new Vector3(MathF.Sqrt(MathF.Max(0f, 1f - dir.X * dir.X)), MathF.Sqrt(MathF.Max(0f, 1f - dir.Y * dir.Y)), MathF.Sqrt(MathF.Max(0f, 1f - dir.Z * dir.Z)));
        _min[n] = Vector3.Max(_min[n], Vector3.Min(at, end - disc));
        _max[n] = Vector3.Min(_max[n], Vector3.Max(at, end + disc));
    }

    /// <summary>The farthest apart two lamps may stand to be drawn as one.</summary>
    private const float TwinSpan = 2.2f;

    private bool Twin(int k, Vector3 at, float range, Vector3 color, bool spot, Vector3 dir, float spotAngle, int layers, object owner)
    {
        if (_merged[k] || !ReferenceEquals(_owner[k], owner) || _layers[k] != layers || (_color[k].W > 0.5f) != spot) return false;
        var own = _own[k];
        var p = _pos[k];
        var apart = at - new Vector3(p.X, p.Y, p.Z);
        if (apart.Length() > TwinSpan || MathF.Abs(p.W - range) > 0.01f || Vector3.DistanceSquared(new Vector3(own.X, own.Y, own.Z), color) > 1e-6f) return false;
        if (!spot) return true;
        // Spots aimed alike, side by side across their beams.
        var d = _dir[k];
        return MathF.Abs(own.W - spotAngle) < 0.1f && Vector3.Dot(dir, new Vector3(d.X, d.Y, d.Z)) > 0.999f && MathF.Abs(Vector3.Dot(apart, dir)) < 0.2f * TwinSpan;
    }

    private void Merge(int k, Vector3 at, float range, Vector3 color, bool spot, Vector3 dir, float spotAngle, float score)
    {
        var p = _pos[k];
        var other = new Vector3(p.X, p.Y, p.Z);
        float half = Vector3.Distance(at, other) * 0.5f;
        _merged[k] = true;
        if (spot)
        {
            // One cone from between the lamps as wide as the two a third of their reach out; the two overlap, so
            // together they are a little less than twice as bright as one.
            float tan = MathF.Tan(spotAngle * 0.5f * MathUtil.Deg2Rad) + half / (range / 3f);
            Set(k, (at + other) * 0.5f, range + 2f * half, color * 1.8f, true, dir, 2f * MathF.Atan(tan) * MathUtil.Rad2Deg, MathF.Min(score, _score[k]));
        }
        else Set(k, (at + other) * 0.5f, range + 0.5f * half, color * 1.6f, false, dir, spotAngle, MathF.Min(score, _score[k]));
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
        for (int i = 0; i < Count; i++)
        {
            if ((_layers[i] & bit) == 0) continue;
            // Only the part of the box within the light's own box can be lit.
            var min = Vector3.Max(box.Min, _min[i]);
            var maxc = Vector3.Min(box.Max, _max[i]);
            if (min.X > maxc.X || min.Y > maxc.Y || min.Z > maxc.Z) continue;
            var lp = _pos[i];
            var at = new Vector3(lp.X, lp.Y, lp.Z);
            if (Vector3.Distance(at, Vector3.Clamp(at, min, maxc)) >= lp.W) continue;
            if (_color[i].W > 0.5f && OutsideCone(at, _dir[i], (min + maxc) * 0.5f, (maxc - min).Length() * 0.5f)) continue;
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
