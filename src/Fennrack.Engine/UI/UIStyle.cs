using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.UI;

/// <summary>The one look of every menu and overlay: dark rounded panels, one accent, one font family.</summary>
public static class UIStyle
{
    public static readonly Color Panel = Color.FromRgb(14, 19, 28, 222);
    public static readonly Color PanelLight = Color.FromRgb(30, 38, 54, 240);
    public static readonly Color Accent = Color.FromRgb(255, 178, 46);
    /// <summary>Text on the accent colour.</summary>
    public static readonly Color AccentDark = Color.FromRgb(38, 26, 6);
    public static readonly Color Text = Color.FromRgb(242, 244, 248);
    public static readonly Color MutedText = Color.FromRgb(150, 162, 182);
    public static readonly Color Danger = Color.FromRgb(232, 76, 61);
    public const float CornerRadius = 18f;
    public const float ButtonCornerRadius = 12f;
    public const float TitleSize = 44f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;
    /// <summary>
    /// Canvas units at the bottom of the screen that a banner ad may cover, in menus and runs alike: controls anchored
    /// to the bottom edge sit above it, and the banner is no taller.
    /// </summary>
    public const float BannerHeight = 64f;
    /// <summary>Coins, speed, energy: large readable numbers.</summary>
    public const float NumberSize = 40f;
}
