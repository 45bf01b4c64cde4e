using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Extras;

/// <summary>Emergency lights: two groups strobing in alternate seconds, a head-light flash, or a once-a-second flash.</summary>
public sealed class LightsSiren : Behaviour
{
    public bool sirenOn;
    public bool flashLightsOn;
    public Light[] lightGroup1 = Array.Empty<Light>();
    public Light[] lightGroup2 = Array.Empty<Light>();
    public Light[] headLights = Array.Empty<Light>();

    public const float OnIntensity = 3f;

    protected override void Update() => Step(Time.GameTime, Time.DeltaTime);

    /// <summary>One frame of the light pattern at game time <paramref name="t"/>.</summary>
    internal void Step(float t, float dt)
    {
        long second = (long)MathF.Floor(t);
        long twentieth = (long)MathF.Floor(20f * t);
        long tenth = (long)MathF.Floor(10f * t);

        if (sirenOn)
        {
            if (second % 2 == 0 && twentieth % 3 == 0)
            {
                Switch(lightGroup1, true, dt);
            }
            else
            {
                Switch(lightGroup1, false, dt);
                Switch(lightGroup2, twentieth % 3 == 0, dt);
            }
            Switch(headLights, tenth % 40 == 0, dt);
        }
        if (flashLightsOn)
        {
            if (twentieth % 2 == 1) Switch(lightGroup1, false, dt);
            else if (twentieth % 20 == 0) Switch(lightGroup1, true, dt);
        }
    }

    /// <summary>Lights fade: fast toward full when on, slower toward dark when off.</summary>
    private static void Switch(Light[] group, bool on, float dt)
    {
        float target = on ? OnIntensity : 0f;
        float k = MathUtil.Clamp01(dt * (on ? 50f : 10f));
        for (int i = 0; i < group.Length; i++)
        {
            var l = group[i];
            l.Intensity = MathUtil.LerpUnclamped(l.Intensity, target, k);
        }
    }
}
