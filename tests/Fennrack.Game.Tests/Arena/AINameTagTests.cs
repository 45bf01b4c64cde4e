using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Game.Arena;

namespace Fennrack.Game.Tests.Arena;

public class AINameTagTests
{
    [Fact]
    public void Name_tags_turn_to_face_their_camera_and_keep_still_without_one()
    {
        using var s = new TestScene(() => { });
        s.Start();
        var cam = new GameObject("Eye");
        cam.Transform.Position = new Vector3(12, 9, -20);
        var tag = new GameObject("Tag").AddComponent<AINameTag>();
        tag.Transform.Position = new Vector3(3, 1, 4);
        var idle = new GameObject("Idle").AddComponent<AINameTag>();
        idle.Transform.Rotation = MathUtil.Euler(0, 40, 0);
        var idleRotation = idle.Transform.Rotation;
        tag.cam = cam.Transform;

        s.Step();
        AssertFaces(tag.Transform, cam.Transform);

        cam.Transform.Position = new Vector3(-30, 2, 10);
        s.Step();
        AssertFaces(tag.Transform, cam.Transform);
        Assert.Equal(idleRotation, idle.Transform.Rotation);
    }

    [Fact]
    public void The_skip_button_hides_itself()
    {
        using var s = new TestScene(() => { });
        s.Start();
        var button = new GameObject("Skip").AddComponent<ButtonSkip>();
        button.OnClick();
        Assert.False(button.GameObject.ActiveSelf);
    }

    internal static void AssertFaces(Transform tag, Transform cam)
    {
        var toCam = Vector3.Normalize(cam.Position - tag.Position);
        Assert.True(Vector3.Dot(tag.Forward, toCam) > 0.9999f, $"forward {tag.Forward} should point at the camera ({toCam})");
        Assert.True(MathF.Abs(Vector3.Dot(tag.Right, Vector3.UnitY)) < 1e-4f, "stays level: world up is its up");
    }
}
