namespace Fennrack.Engine;

/// <summary>The one look of every menu and overlay: dark rounded panels, one accent, one font family.</summary>
public static class UIStyle
{
    public static readonly Color Panel = new(0.07f, 0.085f, 0.11f, 0.82f);
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.22f, 0.9f);
    public static readonly Color Accent = Color.FromRgb(255, 170, 40);
    public static readonly Color Text = Color.FromRgb(238, 240, 244);
    public static readonly Color MutedText = Color.FromRgb(160, 168, 180);
    public static readonly Color Danger = Color.FromRgb(232, 76, 61);
    public const float CornerRadius = 14f;
    public const float ButtonCornerRadius = 10f;
    public const float TitleSize = 44f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;
    /// <summary>Coins, speed, energy: large readable numbers.</summary>
    public const float NumberSize = 40f;
}
