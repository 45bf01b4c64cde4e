using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Run;

/// <summary>A points label that rises, fades and removes itself (or, kept by a pool, goes off until shown again).</summary>
public sealed class FloatingPoints : Behaviour
{
    public float lifetime = 1.5f;
    public float rise = 120f;
    /// <summary>Set by a pool: at the end the label goes off instead of being removed.</summary>
    [NonSerialized] public bool reusable;

    [NonSerialized] private float _age;
    [NonSerialized] private Vector2 _start;
    [NonSerialized] private Label? _label;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private float _alpha = 1f;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _label = GetComponentInChildren<Label>();
        if (_rect is not null) _start = _rect.AnchoredPosition;
        if (_label is not null) _alpha = _label.Color.A;
    }

    /// <summary>Shows the label again from where it stands now, as new.</summary>
    public void Restart()
    {
        _age = 0f;
        if (_rect is not null) _start = _rect.AnchoredPosition;
        if (_label is not null)
        {
            var c = _label.Color;
            c.A = _alpha;
            _label.Color = c;
        }
    }

    protected override void Update()
    {
        // Real time: a label shown just before the end of a run still leaves after the game freezes.
        _age += Time.UnscaledDeltaTime;
        float k = MathUtil.Clamp01(_age / lifetime);
        if (_rect is not null) _rect.AnchoredPosition = _start + new Vector2(0f, rise * (1f - (1f - k) * (1f - k)));
        if (_label is not null)
        {
            var c = _label.Color;
            c.A = _alpha * (k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
            _label.Color = c;
        }
        if (_age < lifetime) return;
        if (reusable) GameObject.SetActive(false);
        else Destroy(GameObject);
    }
}
