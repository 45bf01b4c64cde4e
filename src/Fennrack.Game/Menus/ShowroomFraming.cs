using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>
/// Moves the hall camera back along its line of view until the car on the turntable fits under the top bar and
/// between the showroom's arrows at every angle of its turn. The camera's own pose frames a family car; a tall van,
/// the chopper's rotor or a narrow window would otherwise put the car under the coin badge or an arrow.
/// </summary>
public sealed class ShowroomFraming : Behaviour
{
    public const int TurnSamples = 16;

    /// <summary>Where the car stands; the camera moves along its line of view, which passes near it.</summary>
    public Vector3 spot;
    /// <summary>The car stays under the bottom of this (the top bar's badge) and between the two arrows.</summary>
    public RectTransform? topBar, leftArrow, rightArrow;
    public float arrowPullBack = 1.6f, maximumPullBack = 3f;

    [NonSerialized] private Camera? _camera;
    [NonSerialized] private Vector3 _look;
    [NonSerialized] private float _reach;
    [NonSerialized] private GameObject? _framed;
    [NonSerialized] private Vector2 _framedScreen;
    // The corners of the car's triangles relative to the spot, gathered once per car, thin parts left out.
    [NonSerialized] private readonly List<Vector3> _points = new();

    /// <summary>How far the camera stands back from its own pose (1 = as placed).</summary>
    public float PullBack { get; private set; } = 1f;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        var home = Transform.Position;
        var forward = Transform.Forward;
        _reach = MathF.Max(0.1f, Vector3.Dot(spot - home, forward));
        _look = home + forward * _reach;
    }

    protected override void LateUpdate()
    {
        var car = Showroom.Instance?.currentCar;
        if (_camera is null || car is null || car.IsDestroyed) return;
        var screen = Runtime.Current.Input.ScreenSize;
        if (ReferenceEquals(car, _framed) && screen == _framedScreen) return;
        _framed = car;
        _framedScreen = screen;
        Gather(car);
        // Clear of the arrows if a modest step back does it; a car longer than the gap between them (the chopper's
        // tail) may pass behind an arrow rather than shrink to a speck, but never under the bar or off the screen.
        if (!PullBackUntilFits(screen, arrows: true, arrowPullBack)) PullBackUntilFits(screen, arrows: false, maximumPullBack);
    }

    private bool PullBackUntilFits(Vector2 screen, bool arrows, float most)
    {
        var back = -Transform.Forward;
        for (PullBack = 1f; PullBack <= most; PullBack += 0.02f)
        {
            Transform.Position = _look + back * (_reach * PullBack);
            if (Fits(screen, arrows)) return true;
        }
        return false;
    }

    /// <summary>Whether a triangle, drawn on a screen of this size, covers the top bar, an edge of the screen or an arrow.</summary>
    private bool Covers(Rect drawn, Vector2 screen, bool arrows)
    {
        if (topBar is not null && drawn.YMax > topBar.ScreenRect.Y) return true;
        if (drawn.XMin < 0f || drawn.XMax > screen.X) return true;
        if (!arrows) return false;
        return (leftArrow is not null && Overlap(drawn, leftArrow.ScreenRect)) || (rightArrow is not null && Overlap(drawn, rightArrow.ScreenRect));
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// A part thinner than a hand in some direction (a rotor blade, a tail rotor, a lamp): left out of the fit, since
    /// the chopper's blades sweep a circle fitting which would leave it a speck.
    /// </summary>
    public static bool IsThin(Mesh mesh)
    {
        var size = mesh.Bounds.Size;
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z)) <= ThinPart;
    }

    public const float ThinPart = 0.15f;

    /// <summary>The box a triangle takes on the screen, in pixels from the bottom left.</summary>
    private static Rect OnScreen(Camera camera, Vector3 a, Vector3 b, Vector3 c)
    {
        var pa = camera.WorldToScreenPoint(a);
        var pb = camera.WorldToScreenPoint(b);
        var pc = camera.WorldToScreenPoint(c);
        float x0 = MathF.Min(pa.X, MathF.Min(pb.X, pc.X)), y0 = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y));
        float x1 = MathF.Max(pa.X, MathF.Max(pb.X, pc.X)), y1 = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void Gather(GameObject car)
    {
        _points.Clear();
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh || IsThin(mesh)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            foreach (int i in mesh.Triangles) _points.Add(Vector3.Transform(mesh.Vertices[i], m) - spot);
        }
    }

    private bool Fits(Vector2 screen, bool arrows)
    {
        // The disc turns the car about the spot: every sampled angle of the turn must fit.
        for (int k = 0; k < TurnSamples; k++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 2f * MathF.PI / TurnSamples);
            if (!Fits(_points, turn, screen, arrows)) return false;
        }
        return true;
    }

    private bool Fits(List<Vector3> triangles, Quaternion turn, Vector2 screen, bool arrows)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var drawn = OnScreen(_camera!, spot + Vector3.Transform(triangles[i], turn), spot + Vector3.Transform(triangles[i + 1], turn),
                spot + Vector3.Transform(triangles[i + 2], turn));
            if (Covers(drawn, screen, arrows)) return false;
        }
        return true;
    }
}
