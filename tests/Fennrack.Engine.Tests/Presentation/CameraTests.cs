/*
 * Checks the camera's mapping from world to viewport and screen, the way back through a ray, and
 * its visibility test. MakeCamera starts the fixture and builds a camera tagged as the main one.
 * Tests whose numbers depend on the screen's proportions set Input.ScreenSize before they call it.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests.Presentation;

public class CameraTests
{
    /// <summary>
    /// Starts the fixture itself, so callers pass one that is not yet running.
    /// </summary>
    private static Camera MakeCamera(EngineFixture f, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        f.Start();
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    // Straight ahead is the centre; the world is left-handed, so +x is on the right of a camera looking along +z.
    [InlineData(0, 0, 10, 0.5, 0.5, 10)]
    [InlineData(5, 0, 10, 0.933, 0.5, 10)]
    [InlineData(0, 0, 30, 0.5, 0.5, 30)]
    [InlineData(0, 5, 10, 0.5, 0.933, 10)]
    [InlineData(-5, -5, 10, 0.067, 0.067, 10)]
    public void World_points_map_to_the_viewport_from_the_bottom_left(float x, float y, float z, float vx, float vy, float vz)
    {
        using var f = new EngineFixture();
        f.Runtime.Input.ScreenSize = new Vector2(1000, 1000);
        // At 60 degrees a point 5 off at 10 ahead is 0.5 / tan(30) of the half height off centre.
        var cam = MakeCamera(f, Vector3.Zero, Vector3.Zero, fov: 60);
        // The offset of 0.866 of the half height becomes 0.5 + 0.866 / 2 = 0.933 in the viewport,
        // and the square screen makes x follow the same sum. Z stays a depth in world units.
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 2);
        Assert.Equal(vy, v.Y, 2);
        Assert.Equal(vz, v.Z, 3);
    }

    [Fact]
    public void A_turned_camera_sees_its_own_right_and_behind_is_negative_depth()
    {
        using var f = new EngineFixture();
        var cam = MakeCamera(f, new Vector3(0, 2, 0), new Vector3(0, 90, 0)); // looking along +x
        var ahead = cam.WorldToViewportPoint(new Vector3(20, 2, 0));
        Assert.Equal(0.5f, ahead.X, 3);
        Assert.Equal(20f, ahead.Z, 3);
        // Turned right to +x, its right hand points to -z.
        Assert.True(cam.WorldToViewportPoint(new Vector3(20, 2, -5)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(-20, 2, 0)).Z < 0);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Screen_rays_go_back_through_the_point_they_came_from()
    {
        using var f = new EngineFixture();
        f.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        // The tilted camera and the wide screen make a swapped axis or a wrong aspect ratio show
        // up, which a straight view of a square screen could hide.
        var cam = MakeCamera(f, new Vector3(3, 7.5f, -6.5f), new Vector3(25, 10, 0), fov: 55);
        var world = new Vector3(4, 0.5f, 12);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // A screen point carries no depth, so the known distance is put back here. This works only
        // if the ray's direction has unit length.
        var back = ray.GetPoint(Vector3.Distance(ray.Origin, world));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back} != {world}");
        Assert.True(cam.CanSee(new Bounds(world, Vector3.One)));
        // The camera stands at z = -6.5 and faces towards +z, so a box at z = -40 is behind it.
        Assert.False(cam.CanSee(new Bounds(new Vector3(3, 7.5f, -40), Vector3.One)));
    }
}
