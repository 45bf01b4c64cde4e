using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

public enum CameraClearFlags { Sky, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the scene. Viewport coordinates run from (0, 0) at the bottom left to (1, 1) at the top right of the
/// camera's <see cref="Rect"/>; screen points are pixels from the bottom left; z is the distance along the view axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color BackgroundColor = Color.FromRgb(49, 77, 121);
    public CameraClearFlags ClearFlags = CameraClearFlags.Sky;
    public int Depth;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    /// <summary>The part of the screen it draws to, normalized.</summary>
    public Rect Rect = new(0, 0, 1, 1);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask = -1;

    /// <summary>The first enabled camera on an object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            foreach (var c in RenderWorld.Of(Runtime.Current).Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Of(Runtime.Current).Cameras;

    private static Vector2 Screen => Runtime.HasCurrent ? Runtime.Current.Input.ScreenSize : new Vector2(1280, 720);

    public float PixelWidth => MathF.Max(1f, Screen.X * Rect.Width);
    public float PixelHeight => MathF.Max(1f, Screen.Y * Rect.Height);
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>World to camera space (x right, y up, z forward), row vectors like System.Numerics.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space with depth -1 at the near plane and 1 at the far plane; w is the view distance.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                y / Aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Transform(world, ViewMatrix).Z;
        float w = Orthographic ? 1f : c.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((c.X / w + 1f) * 0.5f, (c.Y / w + 1f) * 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = Screen;
        return new Vector3((Rect.X + v.X * Rect.Width) * s.X, (Rect.Y + v.Y * Rect.Height) * s.Y, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCamera(new Vector2(viewport.X, viewport.Y), viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (Orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
            return new Ray(origin, Transform.Forward);
        }
        var dir = Vector3.Transform(ViewportToCamera(viewport, 1f), Transform.Rotation);
        return new Ray(Transform.Position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = Screen;
        var v = new Vector2((screen.X / s.X - Rect.X) / Rect.Width, (screen.Y / s.Y - Rect.Y) / Rect.Height);
        return ViewportPointToRay(v);
    }

    private Vector3 ViewportToCamera(Vector2 v, float z)
    {
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * z;
        float halfW = halfH * Aspect;
        return new Vector3((v.X * 2f - 1f) * halfW, (v.Y * 2f - 1f) * halfH, z);
    }

    /// <summary>Whether a world box may be inside the view (conservative: by its bounding sphere).</summary>
    public bool CanSee(Bounds b) => CanSee(b, ViewMatrix);

    /// <summary>As <see cref="CanSee(Bounds)"/> with the view matrix worked out once for many boxes.</summary>
    public bool CanSee(Bounds b, in Matrix4x4 view)
    {
        var c = Vector3.Transform(b.Center, view);
        float r = b.Extents.Length();
        if (c.Z + r < NearClipPlane || c.Z - r > FarClipPlane) return false;
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float halfW = halfH * Aspect;
        if (Orthographic) return MathF.Abs(c.X) - r <= halfW && MathF.Abs(c.Y) - r <= halfH;
        // Distance from the side planes of the frustum.
        float nx = 1f / MathF.Sqrt(1 + halfW * halfW), ny = 1f / MathF.Sqrt(1 + halfH * halfH);
        if ((MathF.Abs(c.X) - halfW * c.Z) * nx > r) return false;
        if ((MathF.Abs(c.Y) - halfH * c.Z) * ny > r) return false;
        return true;
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime.Current).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Runtime.Current).Remove(this);
}
