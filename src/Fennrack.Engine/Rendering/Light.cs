using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The first enabled directional light is the sun (it shines along the object's forward axis); point and
/// spot lights reach <see cref="Range"/>; a spot shines along forward within <see cref="SpotAngle"/> (full angle, degrees).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;
    /// <summary>
    /// Layers of the objects this light shades (all by default). A room can light its centrepiece with several lamps
    /// and its walls with one light that stands for them, so the large surfaces pay for one light, not all.
    /// </summary>
    public int CullingMask = -1;
    /// <summary>Draw a lens flare at this light for cameras with a <see cref="LensFlareLayer"/>.</summary>
    public bool Flare;

    protected override void OnEnable() => RenderWorld.Of(Runtime.Current).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>A glare drawn over the view where this object is seen, by cameras that have a <see cref="LensFlareLayer"/>.</summary>
public sealed class LensFlare : Behaviour
{
    public float Brightness = 1f;
    public Color Color = Color.White;
    /// <summary>How fast it fades in and out, per second.</summary>
    public float FadeSpeed = 3f;

    protected override void OnEnable() => RenderWorld.Of(Runtime.Current).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>On a camera: lens flares are drawn in its view only while this is enabled.</summary>
public sealed class LensFlareLayer : Behaviour
{
}
