using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Replay;

/// <summary>The settings' instant-replay switch: flips the stored choice and shows it on the button (on unless turned off).</summary>
public sealed class InstantReplaySwitch : Behaviour
{
    public Image? sprite;
    public Sprite? onSprite;
    [NonSerialized] private Sprite? _offSprite;

    protected override void Awake()
    {
        sprite = GetComponent<Image>();
        _offSprite = sprite?.Sprite;
    }

    public void Check() => Prefs.SetInt(InstantReplay.PreferenceKey, InstantReplay.Enabled ? 0 : 1);

    protected override void Update()
    {
        if (sprite is null) return;
        var wanted = InstantReplay.Enabled ? onSprite : _offSprite;
        if (!ReferenceEquals(sprite.Sprite, wanted)) sprite.Sprite = wanted;
    }
}
