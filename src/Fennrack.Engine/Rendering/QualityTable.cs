using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

public enum ShadowQuality { None, Blob }

/// <summary>What one graphics quality level draws.</summary>
public sealed record QualityLevel(
    string Name,
    /// <summary>Size of the 3D image relative to the window (below 1 draws fewer pixels, above 1 supersamples).</summary>
    float RenderScale,
    /// <summary>Samples a pixel of the world's image (0 none); a scaled image is never multisampled.</summary>
    int AntiAliasing,
    /// <summary>Objects farther from the camera than this are not drawn; fog thickens to hide the edge.</summary>
    float DrawDistance,
    ShadowQuality Shadows,
    /// <summary>Factor on every particle system's emission rate.</summary>
    float ParticleDensity,
    /// <summary>Point and spot lights shaded at once (nearest to the camera first).</summary>
    int MaxLights);

/// <summary>The graphics quality levels 0 to 5 in one place: the menu picks 0, 3 and 5.</summary>
public static class QualityTable
{
    public static readonly IReadOnlyList<QualityLevel> Levels = new[]
    {
        new QualityLevel("Fastest", 0.5f, 0, 160f, ShadowQuality.None, 0.25f, 4),
        new QualityLevel("Fast", 0.65f, 0, 220f, ShadowQuality.None, 0.4f, 6),
        new QualityLevel("Simple", 0.8f, 0, 300f, ShadowQuality.Blob, 0.6f, 8),
        new QualityLevel("Good", 1f, 0, 450f, ShadowQuality.Blob, 0.8f, 12),
        new QualityLevel("Beautiful", 1f, 4, 600f, ShadowQuality.Blob, 1f, 16),
        new QualityLevel("Fantastic", 1.5f, 0, 800f, ShadowQuality.Blob, 1f, 16),
    };

    public static QualityLevel Get(int level) => Levels[Math.Clamp(level, 0, Levels.Count - 1)];

    /// <summary>The level of the current runtime.</summary>
    public static QualityLevel Current => Get(Runtime.Current.App.QualityLevel);
}
