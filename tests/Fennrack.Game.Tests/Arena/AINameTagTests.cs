/*
 * Checks the opponents' name tags in small hand-built scenes: that they turn to their camera, and
 * that their plates stay apart and readable at several window sizes. The plate test lets the UI
 * run for two frames and then measures the label commands it recorded. AssertFaces is shared with
 * the tests of the real arena scene.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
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
        // Turned away from the identity, so a tag that reset its rotation for lack of a camera
        // would be noticed.
        idle.Transform.Rotation = MathUtil.Euler(0, 40, 0);
        var idleRotation = idle.Transform.Rotation;
        tag.cam = cam.Transform;

        s.Step();
        AssertFaces(tag.Transform, cam.Transform);

        // Moved to the other side of the tag: facing it once isn't enough, the tag has to follow.
        cam.Transform.Position = new Vector3(-30, 2, 10);
        s.Step();
        AssertFaces(tag.Transform, cam.Transform);
        Assert.Equal(idleRotation, idle.Transform.Rotation);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void Plates_of_cars_side_by_side_stack_instead_of_overlapping_and_keep_a_readable_size(int width, int height)
    {
        using var s = new TestScene(() => { });
        s.Start();
        s.Runtime.Input.ScreenSize = new Vector2(width, height);
        var eye = new GameObject("Eye");
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 2, -6);
        // Three cars abreast just ahead, two more behind them, one up close: close enough that lone plates would overlap.
        var at = new[] { new Vector3(-1.2f, 1, 6), new Vector3(0, 1, 6.2f), new Vector3(1.2f, 1, 6.4f), new Vector3(-0.5f, 1.2f, 12), new Vector3(0.5f, 1.2f, 12.5f), new Vector3(0, 1, -2f) };
        foreach (var p in at)
        {
            var tag = new GameObject("Tag");
            tag.Transform.Position = p;
            tag.AddComponent<AINameTag>().cam = eye.Transform;
            tag.AddComponent<NameTagLabel>().text = "SPEEDSTER";
        }
        UISystem.Of(s.Runtime);
        s.Step(2);

        var labels = UISystem.Of(s.Runtime).Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();
        // One label per tag, so an overlap can't be avoided by leaving a plate out.
        Assert.Equal(at.Length, labels.Count);
        // Each plate: the label with its margins (8 either side, 4 above, 4 below the text's own rectangle).
        var plates = labels.Select(c => new Rect(c.Rect.X - 8f, c.Rect.Y - 4f, c.Rect.Width + 16f, c.Rect.Height + 8f)).ToList();
        for (int i = 0; i < plates.Count; i++)
        {
            Assert.InRange(labels[i].FontSize, NameTagLabel.MinPixels, NameTagLabel.MaxPixels);
            // The limit grows with the window in whole numbers: 22 at a height of 720, 33 at 1080,
            // and 11 at 360, which is also the floor.
            Assert.InRange(labels[i].FontSize, 0, Math.Max(11, 22 * height / 720));
            Assert.True(plates[i].Y >= 0f, $"plate {i} above the top of the window: {plates[i]}");
            for (int j = i + 1; j < plates.Count; j++)
                Assert.False(Overlap(plates[i], plates[j]), $"plates {plates[i]} and {plates[j]} overlap");
        }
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

    /// <summary>
    /// The comparisons are strict, so plates that only touch don't overlap: with a ending at x = 10
    /// and b starting there, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    internal static void AssertFaces(Transform tag, Transform cam)
    {
        // The two positions must differ; otherwise the direction is NaN and the check below fails.
        var toCam = Vector3.Normalize(cam.Position - tag.Position);
        // A dot product of 0.9999 allows about 0.8 degrees between the two directions.
        Assert.True(Vector3.Dot(tag.Forward, toCam) > 0.9999f, $"forward {tag.Forward} should point at the camera ({toCam})");
        Assert.True(MathF.Abs(Vector3.Dot(tag.Right, Vector3.UnitY)) < 1e-4f, "stays level: world up is its up");
    }
}
