/*
 * Checks generated meshes, keyframed animation and particle emission, which share nothing here but
 * the engine fixture. The mesh theory builds each shape by name through Make and examines its
 * triangles one by one. The animation and particle tests run the host for set times and compare
 * positions, angles and counts with what the curves and rates predict.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests.Presentation;

public class MeshAndAnimationTests
{
    /// <summary>
    /// Each name needs its own arm in Make. A name without one falls through to the mirrored box,
    /// and the test would pass without building the new shape.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "cylinder-x", "cylinder-y", "cylinder-z", "sphere", "extrusion", "lathe", "combined-mirrored" };

    /// <summary>
    /// The last argument of Cylinder picks the axis: 0 for x, 1 for y, 2 for z. The combined shape
    /// is scaled by -1 along x, which reverses the winding, so Combine has to turn the triangles
    /// back for the test to pass.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 4)),
        "cylinder-x" => MeshFactory.Cylinder(0.4f, 0.3f, 10, 0),
        "cylinder-y" => MeshFactory.Cylinder(1f, 3f, 7, 1),
        "cylinder-z" => MeshFactory.Cylinder(1f, 3f, 8, 2),
        "sphere" => MeshFactory.Sphere(2f, 9, 5),
        // An L shape: concave, given clockwise, so the factory has to turn it round.
        "extrusion" => MeshFactory.Extrude(new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, -1) }, 2f),
        "lathe" => MeshFactory.Lathe(new[] { new Vector2(0.5f, -1), new Vector2(1, 0), new Vector2(0.3f, 1) }, 9),
        _ => MeshFactory.Combine(new MeshPart(MeshFactory.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 0, 0))),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_points_outward_and_winds_clockwise_from_outside(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        var centre = m.Bounds.Center;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
            var wound = Mesh.FaceNormal(a, b, c);
            // For the shapes other than the L, a face points outward when its normal leads away
            // from the centre of the bounds, which holds because they are convex.
            var mid = (a + b + c) / 3f;
            // The L shape's inner corner faces its own centre region; test those walls against the nearest outside instead.
            var outward = shape == "extrusion" ? OutwardOfL(mid, wound) : Vector3.Dot(wound, mid - centre);
            Assert.True(outward > 0, $"{shape}: face {i / 3} at {mid} points inward ({wound})");
            // Only the first corner's normal is compared. A dot product above 0.99 allows about 8
            // degrees, so the stored normals must be those of the flat face, even on the sphere.
            Assert.True(Vector3.Dot(wound, m.Normals[m.Triangles[i]]) > 0.99f, $"{shape}: stored normal disagrees with the winding");
        }
    }

    // Stepping a little along the normal must leave the solid L.
    private static float OutwardOfL(Vector3 mid, Vector3 n)
    {
        // On the inner wall at x = 0, with y = 0.5 and a normal along +x, the step lands at x =
        // 0.01, outside both arms of the L, so the result is 1. A reversed normal would land at x
        // = -0.01, inside, and give -1.
        var p = mid + n * 0.01f;
        bool inside = MathF.Abs(p.Z) < 1 && p.X > -1 && p.Y > -1 && ((p.X < 0 && p.Y < 1) || (p.X < 1 && p.Y < 0));
        return inside ? -1 : 1;
    }

    [Fact]
    public void A_bool_parameter_switches_state_and_play_runs_a_keyframed_clip()
    {
        // A curve names the child it moves, and an empty name means the object that has the
        // Animator. A transition from null can be taken from any state.
        var controller = new AnimatorController("Platform")
            .State("Idle", new AnimationClip("Idle").Curve("Bar", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero)))
            .State("Raise", new AnimationClip("Raise").Curve("Bar", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 2, 0))))
            .State("Spin", new AnimationClip("Spin").Curve("", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(2, new Vector3(0, 180, 0))))
            .Bool("BarEnabled")
            .Transition(null, "Raise", ("BarEnabled", true))
            .Transition("Raise", "Idle", ("BarEnabled", false));
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var root = new GameObject("Gate");
            var bar = new GameObject("Bar");
            bar.Transform.SetParent(root.Transform, false);
            root.AddComponent<Animator>().Controller = controller;
        }), frameTime: 0.05);
        f.Start("S");
        var anim = EngineObject.FindObjectOfType<Animator>()!;
        var barT = GameObject.Find("Bar")!.Transform;
        // Nothing has been played yet, so the controller starts in the state that was added first.
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetBool("BarEnabled", true);
        f.Host.RunFor(0.5);
        Assert.Equal("Raise", anim.CurrentState);
        // Raise climbs 2 units in one second, so half a second gives about 1. The lower bound
        // allows for one lost frame, worth 0.1.
        Assert.InRange(barT.LocalPosition.Y, 0.85f, 1.05f);
        f.Host.RunFor(1);
        Assert.Equal(2f, barT.LocalPosition.Y, 3); // held at the last key

        anim.SetBool("BarEnabled", false);
        // One step must be enough: leaving Raise does not wait for a clip to finish.
        f.Step();
        Assert.Equal("Idle", anim.CurrentState);

        anim.Play("Spin");
        f.Host.RunFor(1);
        // One second is half of the 2-second turn to 180 degrees. Rounding to whole degrees leaves
        // no room for a lost frame, which would cost 4.5.
        Assert.Equal(90f, anim.Transform.LocalEulerAngles.Y, 0);
        anim.Play("Nowhere");
        // An unknown name must leave the current state alone and be reported in the log.
        Assert.Equal("Spin", anim.CurrentState);
        Assert.True(f.Log.Contains("no state 'Nowhere'"));
    }

    [Fact]
    public void Particles_emit_at_their_rate_thinned_by_quality_and_stop_emitting_on_stop()
    {
        using var f = new EngineFixture(frameTime: 0.02);
        f.Start();
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        ps.EmissionRate = 50;
        // Longer than the whole test runs, so no particle expires and the count equals the number
        // emitted.
        ps.StartLifetime = 10;
        f.Runtime.App.QualityLevel = 5;
        f.Host.RunFor(1);
        Assert.InRange(ps.ParticleCount, 48, 51);
        Assert.True(ps.IsEmitting);

        ps.Stop();
        int before = ps.ParticleCount;
        f.Host.RunFor(0.5);
        Assert.False(ps.IsEmitting);
        // Stop ends the emission but leaves the living particles in place.
        Assert.Equal(before, ps.ParticleCount);

        // Empties the system so that the next count covers only what is emitted at the low quality
        // level, where 50 / 4 = 12.5 particles are due in one second.
        ps.Clear();
        f.Runtime.App.QualityLevel = 0;
        ps.Play();
        f.Host.RunFor(1);
        Assert.InRange(ps.ParticleCount, 11, 14); // a quarter at the lowest level
    }
}
