using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys of one transform property of one object, by its path below the animator ("" is the animator's own object).</summary>
public sealed class AnimationCurve
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Keyframe[] Keys { get; }

    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Linear between keys, held before the first and after the last. Euler keys are taken literally, so 0 to 360 is a full turn.</summary>
    public Vector3 Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float f = span <= 0 ? 1f : (t - k[i - 1].Time) / span;
            return Vector3.Lerp(k[i - 1].Value, k[i].Value, f);
        }
        return k[^1].Value;
    }
}

/// <summary>A keyframed transform animation.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public bool Loop { get; set; }
    public List<AnimationCurve> Curves { get; } = new();
    /// <summary>The last key's time over all curves; read every frame, so without an enumerator.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 0; i < Curves.Count; i++) length = MathF.Max(length, Curves[i].Keys[^1].Time);
            return length;
        }
    }

    public AnimationClip(string name, bool loop = false) { Name = name; Loop = loop; }

    public AnimationClip Curve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Curves.Add(new AnimationCurve(path, property, keys));
        return this;
    }
}

/// <summary>A move from one state to another (or from any state when <see cref="From"/> is null) when bool parameters hold.</summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<(string Parameter, bool Value)> Conditions);

/// <summary>States (each a clip), bool parameters with defaults, and transitions between states; defined in content, shared.</summary>
public sealed class AnimatorController
{
    public string Name { get; }
    public Dictionary<string, AnimationClip> States { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, bool> Parameters { get; } = new(StringComparer.Ordinal);
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorController(string name) => Name = name;

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorController State(string name, AnimationClip clip)
    {
        States[name] = clip;
        DefaultState ??= name;
        return this;
    }

    public AnimatorController Bool(string name, bool defaultValue = false)
    {
        Parameters[name] = defaultValue;
        return this;
    }

    public AnimatorController Transition(string? from, string to, params (string Parameter, bool Value)[] conditions)
    {
        Transitions.Add(new AnimatorTransition(from, to, conditions));
        return this;
    }
}

/// <summary>
/// Plays the clip of its current state on its object and the objects below it, every frame after Update order;
/// bool parameters switch states through the controller's transitions; <see cref="Play"/> jumps to a state.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    [NonSerialized] private Dictionary<string, bool>? _bools;
    [NonSerialized] private string _state = "";
    [NonSerialized] private float _time;
    [NonSerialized] private Dictionary<string, Transform?>? _paths;

    public string CurrentState => _state;
    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;
    public float NormalizedTime
    {
        get
        {
            var clip = CurrentClip;
            return clip is null || clip.Length <= 0 ? 1f : _time / clip.Length;
        }
    }
    public AnimationClip? CurrentClip => Controller is not null && Controller.States.TryGetValue(_state, out var c) ? c : null;

    public void SetBool(string name, bool value)
    {
        Bools()[name] = value;
    }

    public bool GetBool(string name) => Bools().TryGetValue(name, out var v) && v;

    public bool HasState(string name) => Controller?.States.ContainsKey(name) == true;

    /// <summary>Starts a state from its beginning; an unknown state is logged and ignored.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!HasState(state))
        {
            Runtime.Current.Log.Warning($"Animator on '{Name}': no state '{state}'");
            return;
        }
        _state = state;
        var len = Controller!.States[state].Length;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * len;
        Apply();
    }

    private Dictionary<string, bool> Bools()
    {
        if (_bools is null)
        {
            _bools = new Dictionary<string, bool>(StringComparer.Ordinal);
            if (Controller is not null) foreach (var kv in Controller.Parameters) _bools[kv.Key] = kv.Value;
        }
        return _bools;
    }

    protected override void Awake()
    {
        if (_state.Length == 0 && Controller?.DefaultState is string s) _state = s;
    }

    protected override void Update()
    {
        if (Controller is null) return;
        if (_state.Length == 0 && Controller.DefaultState is string s) _state = s;
        foreach (var tr in Controller.Transitions)
        {
            if (tr.To == _state || (tr.From is not null && tr.From != _state)) continue;
            bool ok = true;
            for (int i = 0; i < tr.Conditions.Count; i++)
                if (GetBool(tr.Conditions[i].Parameter) != tr.Conditions[i].Value) { ok = false; break; }
            if (!ok) continue;
            _state = tr.To;
            _time = 0f;
            break;
        }
        var clip = CurrentClip;
        if (clip is null) return;
        _time += Runtime.Current.Time.FrameDeltaTime * Speed;
        if (clip.Loop && clip.Length > 0) _time %= clip.Length;
        else if (_time > clip.Length) _time = clip.Length;
        Apply();
    }

    private void Apply()
    {
        var clip = CurrentClip;
        if (clip is null) return;
        foreach (var curve in clip.Curves)
        {
            var t = Resolve(curve.Path);
            if (t is null) continue;
            var v = curve.Evaluate(_time);
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition: t.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: t.LocalEulerAngles = v; break;
                case AnimatedProperty.LocalScale: t.LocalScale = v; break;
            }
        }
    }

    private Transform? Resolve(string path)
    {
        _paths ??= new Dictionary<string, Transform?>(StringComparer.Ordinal);
        if (_paths.TryGetValue(path, out var t) && (t is null || !t.IsDestroyed)) return t;
        t = Transform;
        if (path.Length > 0)
            foreach (var part in path.Split('/'))
            {
                t = t?.Find(part);
                if (t is null) break;
            }
        _paths[path] = t;
        return t;
    }
}
