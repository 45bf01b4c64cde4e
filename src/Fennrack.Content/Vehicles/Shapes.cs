/*
 * Turns bare numbers into the profile points, tinted boxes and colours that car designs are made
 * of.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;

namespace Fennrack.Content.Vehicles;

/// <summary>Small helpers that keep the roster files readable.</summary>
internal static class Shapes
{
    /// <summary>A side profile from (forward, up) pairs.</summary>
    public static Vector2[] Profile(params float[] xy)
    {
        // Integer division drops an unpaired last number: five values give two points.
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>
    /// The position comes first, then the full size, not half extents.
    /// </summary>
    public static MeshPart Box(float x, float y, float z, float w, float h, float d, Color tint)
        => MeshPart.At(MeshFactory.Box(new Vector3(w, h, d)), new Vector3(x, y, z), tint);

    /// <summary>
    /// Pitch is in degrees and turns about the x axis.
    /// </summary>
    public static MeshPart Tilted(float x, float y, float z, float w, float h, float d, float pitch, Color tint)
        => MeshPart.At(MeshFactory.Box(new Vector3(w, h, d)), new Vector3(x, y, z), new Vector3(pitch, 0f, 0f), tint);

    public static Color Rgb(byte r, byte g, byte b) => Color.FromRgb(r, g, b);
}
