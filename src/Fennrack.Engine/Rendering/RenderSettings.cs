using Fennrack.Engine.Core;
using Fennrack.Engine.Scenes;

namespace Fennrack.Engine.Rendering;

/// <summary>The look of the scene as a whole. Each scene starts from the day defaults; its builder changes what it needs.</summary>
public sealed class SceneLook
{
    public Color AmbientColor = Color.FromRgb(120, 132, 150);
    /// <summary>Ambient from below (light bounced off the ground), blended by the surface's facing.</summary>
    public Color GroundColor = Color.FromRgb(92, 88, 76);
    public Color FogColor = Color.FromRgb(196, 212, 226);
    public Color SkyTop = Color.FromRgb(58, 118, 196);
    public Color SkyHorizon = Color.FromRgb(196, 218, 236);
    public bool Fog = true;
    public float FogDensity = 0.004f;
    internal Scene? Owner;
}

/// <summary>Ambient light, fog and sky of the loaded scene.</summary>
public static class RenderSettings
{
    private static SceneLook S => RenderWorld.Of(Runtime.Current).Look;

    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    public static Color GroundColor { get => S.GroundColor; set => S.GroundColor = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
}
