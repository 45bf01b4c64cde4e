/*
 * Compares the platform's current quality level with the subclass's Level every frame and swaps
 * the button's sprite to match. The subclasses supply only the number, and their 0, 3 and 5 have
 * to agree with the values MenuHandlerMainMenu passes to PlayerSettings.SetQuality.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>A quality button that lights up while the platform runs at its level.</summary>
public abstract class GraphicsQualityIndicator : Behaviour
{
    public Image? sprite;
    public Sprite? onSprite;
    public Sprite? offSprite;

    /// <summary>The quality level this button stands for.</summary>
    protected abstract int Level { get; }

    protected override void Awake()
    {
        sprite = GetComponent<Image>();
        offSprite = sprite?.Sprite;
    }

    protected override void Update()
    {
        if (sprite is null) return;
        // The match is exact, so at a level such as 4 none of the three buttons lights up.
        var wanted = QualitySettings.GetQualityLevel() == Level ? onSprite : offSprite;
        if (!ReferenceEquals(sprite.Sprite, wanted)) sprite.Sprite = wanted;
    }
}

public sealed class GraphicsLow : GraphicsQualityIndicator { protected override int Level => 0; }

public sealed class GraphicsMedium : GraphicsQualityIndicator { protected override int Level => 3; }

public sealed class GraphicsHigh : GraphicsQualityIndicator { protected override int Level => 5; }
