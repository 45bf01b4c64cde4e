using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>The loading panel's bar: fills over the second before the run's scene loads.</summary>
public sealed class LoadingBar : Behaviour
{
    public Image? fill;
    public float seconds = 1f;

    [NonSerialized] private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        if (fill is not null) fill.FillAmount = 0f;
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (fill is not null) fill.FillAmount = Math.Clamp(_elapsed / seconds, 0f, 1f);
    }
}
