using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Content;

/// <summary>
/// What every driving scene sets up the same way: the sun and the sky it lights, the chase camera and the player's
/// start. Each scene passes only what it does differently.
/// </summary>
internal static class GameplayScene
{
    /// <summary>A scene's light: one directional sun (or moon), the ambient light, the sky's gradient and the fog.</summary>
    public readonly record struct Sky(
        string SunName, float SunPitch, float SunYaw, Color SunColor, float SunIntensity,
        Color Ambient, Color Top, Color Horizon, Color Fog, float FogDensity);

    public static Light Sun(in Sky sky)
    {
        var sun = new GameObject(sky.SunName);
        sun.Transform.Rotation = MathUtil.Euler(sky.SunPitch, sky.SunYaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = sky.SunColor;
        light.Intensity = sky.SunIntensity;
        RenderSettings.AmbientColor = sky.Ambient;
        RenderSettings.SkyTop = sky.Top;
        RenderSettings.SkyHorizon = sky.Horizon;
        RenderSettings.FogColor = sky.Fog;
        RenderSettings.Fog = true;
        RenderSettings.FogDensity = sky.FogDensity;
        return light;
    }

    /// <summary>The tagged main camera with the listener, the lens flares and the chase rig that follows the player.</summary>
    public static VehicleCamera ChaseCamera(Vector3 position, float farClip, Color background, Quaternion? rotation = null)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        if (rotation is Quaternion r) go.Transform.Rotation = r;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = farClip;
        cam.BackgroundColor = background;
        go.AddComponent<AudioListener>();
        go.AddComponent<LensFlareLayer>();
        return go.AddComponent<VehicleCamera>();
    }

    /// <summary>Where the player's car appears; the spawner clones it in for the mode and time of day.</summary>
    public static SceneVehicleSpawner PlayerStart(string name, Vector3 position, SceneVehicleSpawner.GameType mode, bool night)
    {
        var start = new GameObject(name);
        start.Transform.Position = position;
        var spawner = start.AddComponent<SceneVehicleSpawner>();
        spawner._gameType = mode;
        spawner._dayType = night ? SceneVehicleSpawner.DayType.night : SceneVehicleSpawner.DayType.day;
        return spawner;
    }
}
