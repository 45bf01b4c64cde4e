/*
 * Keeps an on/off choice in the LensFlares key, off until the player changes it. Update reads the
 * key every frame instead of being told by Check, so a change made elsewhere also shows on the
 * button.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>The lens-flare switch: stores the choice and shows its state on the button.</summary>
public sealed class GraphicsLensFlares : Behaviour
{
    public Image? sprite;
    public Sprite? onSprite;
    public Sprite? offSprite;

    protected override void Awake()
    {
        if (!Prefs.HasKey("LensFlares")) Prefs.SetInt("LensFlares", 0);
        sprite = GetComponent<Image>();
        // The sprite the image starts with becomes the off look, replacing whatever offSprite held
        // before.
        offSprite = sprite?.Sprite;
    }

    public void Check() => Prefs.SetInt("LensFlares", Prefs.GetInt("LensFlares") != 1 ? 1 : 0);

    protected override void Update()
    {
        if (sprite is null) return;
        var wanted = Prefs.GetInt("LensFlares") == 1 ? onSprite : offSprite;
        if (!ReferenceEquals(sprite.Sprite, wanted)) sprite.Sprite = wanted;
    }
}
