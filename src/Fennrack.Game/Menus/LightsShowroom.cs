/*
 * Fades a material and a set of lights toward a shared random colour. ChangeColors picks a new
 * target on a repeating timer, while Update moves the material part of the way each frame and
 * derives the lights' colour from it.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Menus;

/// <summary>The showroom's lights drift slowly towards a new random colour every three seconds.</summary>
public sealed class LightsShowroom : Behaviour
{
    public Material? illuminMaterial;
    public GameObject? lightsMain;
    public Light[] parentLights = Array.Empty<Light>();
    /// <summary>
    /// The target colour. Until ChangeColors first runs, the fade heads for the values set here,
    /// which is black if none are.
    /// </summary>
    public float red;
    public float green;
    public float blue;

    [NonSerialized] private MeshRenderer? _renderer;

    protected override void Start()
    {
        if (lightsMain is not null)
        {
            parentLights = lightsMain.GetComponentsInChildren<Light>();
            _renderer = lightsMain.GetComponent<MeshRenderer>();
        }
        InvokeRepeating(nameof(ChangeColors), 3f, 3f);
    }

    public void ChangeColors()
    {
        red = Rng.Range(0f, 1f);
        green = Rng.Range(0f, 1f);
        blue = Rng.Range(0f, 1f);
    }

    protected override void Update()
    {
        if (illuminMaterial is null) return;
        // A fraction of the remaining distance, not of the whole: a 0.03 second frame closes 1% of
        // the gap. After three seconds roughly 37% is still left, so the colour drifts on without
        // arriving.
        float step = Math.Clamp(Time.DeltaTime / 3f, 0f, 1f);
        var c = Toward(illuminMaterial.Color, step);
        illuminMaterial.Color = c;
        illuminMaterial.EmissionColor = c;
        illuminMaterial.Emissive = true;
        if (_renderer?.Material is Material shown && !ReferenceEquals(shown, illuminMaterial))
        {
            shown.EmissionColor = c;
            shown.Emissive = true;
        }
        // Starts from the material's colour rather than the light's own, so the lights share one
        // colour, a step ahead of the material.
        foreach (var light in parentLights)
            if (light is not null) light.Color = Toward(illuminMaterial.Color, step);
    }

    private Color Toward(Color from, float t)
        => new(Lerp(from.R, red, t), Lerp(from.G, green, t), Lerp(from.B, blue, t), 1f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
