using System.Numerics;
using Fennrack.Desktop.Rendering;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.UI;
using Raylib_cs;
using EColor = Fennrack.Engine.Rendering.Color;
using ETexture = Fennrack.Engine.Rendering.Texture;

namespace Fennrack.Desktop.Tests.Presentation;

public class RenderingTests
{
    [Theory]
    // uncapped, vsync, player's cap, scene's target → cap
    [InlineData(false, true, 0, 50, 0)]    // vsync paces; the scene's rate does not stack a cap on it
    [InlineData(false, false, 0, 50, 50)]  // without vsync the scene's rate holds
    [InlineData(false, false, 0, -1, 0)]   // no rate at all: as fast as it goes
    [InlineData(false, true, 144, 50, 144)] // the player's cap always holds
    [InlineData(false, false, 30, 50, 30)]
    [InlineData(true, true, 30, 50, 0)]    // measurements run free
    public void Frames_are_paced_by_vsync_then_the_players_cap_then_the_scenes_rate(bool uncapped, bool vsync, int cap, int target, int expected)
        => Assert.Equal(expected, DesktopHost.FrameCap(uncapped, vsync, cap, target));

    [Fact]
    public void An_object_is_shaded_only_by_the_lights_that_reach_it_nearest_the_camera_first()
    {
        var set = new LightSet();
        var down = -Vector3.UnitY;
        set.Add(new Vector3(0, 3, 0), 5f, Vector3.One, false, down, 30f, score: 4f);     // 0: above the box
        set.Add(new Vector3(20, 3, 0), 5f, Vector3.One, false, down, 30f, score: 1f);    // 1: out of reach
        set.Add(new Vector3(0, 3, -3), 10f, Vector3.One, true, -Vector3.UnitZ, 30f, score: 0f); // 2: a spot facing away
        set.Add(new Vector3(0, 3, -3), 10f, Vector3.One, true, Vector3.UnitZ, 60f, score: 2f);  // 3: a spot facing it
        set.Add(new Vector3(1, 1, 1), 2f, Vector3.One, false, down, 30f, score: 3f);     // 4: inside the box
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));

        int n = set.Pick(box, 8);
        Assert.Equal(new[] { 0, 3, 4 }, set.Picked[..n].ToArray().Order());

        // Fewer slots than lights: those nearest the camera win.
        n = set.Pick(box, 2);
        Assert.Equal(new[] { 3, 4 }, set.Picked[..n].ToArray().Order());
        Assert.Equal(0, set.Pick(new Bounds(new Vector3(0, 0, 100), Vector3.One), 8));

        // A light kept to some layers shades only objects on them.
        set.Add(new Vector3(0, 2, 0), 5f, Vector3.One, false, down, 30f, score: 5f, layers: 1 << 13); // 5
        Assert.Equal(new[] { 0, 3, 4 }, set.Picked[..set.Pick(box, 8)].ToArray().Order());
        Assert.Equal(new[] { 0, 3, 4, 5 }, set.Picked[..set.Pick(box, 8, layer: 13)].ToArray().Order());
    }

    [Fact]
    public void Twin_lamps_of_one_car_shade_as_one_light_and_a_spot_reaches_only_what_lies_in_its_cone()
    {
        var set = new LightSet();
        var red = new Vector3(1f, 0.1f, 0.1f);
        object car = new(), other = new();
        // A car's tail lamps: one light between them, reaching a little further.
        set.Add(new Vector3(-0.8f, 1f, 0f), 4f, red, false, Vector3.UnitZ, 30f, score: 1f, owner: car);
        set.Add(new Vector3(0.8f, 1f, 0f), 4f, red, false, Vector3.UnitZ, 30f, score: 2f, owner: car);
        Assert.Equal(1, set.Count);
        Assert.Equal(new Vector4(0f, 1f, 0f, 4.4f), set.Positions[0]);
        // Not a third lamp onto the pair, nor a lamp of another colour, nor one of another car.
        set.Add(new Vector3(0f, 1f, 0.5f), 4f, red, false, Vector3.UnitZ, 30f, score: 3f, owner: car);
        set.Add(new Vector3(0.8f, 1f, 0.5f), 4f, Vector3.One, false, Vector3.UnitZ, 30f, score: 3f, owner: car);
        set.Add(new Vector3(1.6f, 1f, 0f), 4f, red, false, Vector3.UnitZ, 30f, score: 3f, owner: other);
        Assert.Equal(4, set.Count);

        // Head lamps aimed alike merge into one wider cone from between them; lamps aimed apart do not.
        var heads = new LightSet();
        var ahead = Vector3.Normalize(new Vector3(0f, -0.1f, 1f));
        heads.Add(new Vector3(-0.6f, 0.7f, 0f), 45f, Vector3.One, true, ahead, 55f, score: 0f, owner: car);
        heads.Add(new Vector3(0.6f, 0.7f, 0f), 45f, Vector3.One, true, ahead, 55f, score: 0f, owner: car);
        heads.Add(new Vector3(-0.6f, 0.7f, 9f), 45f, Vector3.One, true, ahead, 55f, score: 0f, owner: other);
        heads.Add(new Vector3(0.6f, 0.7f, 9f), 45f, Vector3.One, true, Vector3.UnitX, 55f, score: 0f, owner: other);
        Assert.Equal(3, heads.Count);
        Assert.Equal(new Vector3(0f, 0.7f, 0f), new Vector3(heads.Positions[0].X, heads.Positions[0].Y, heads.Positions[0].Z));
        Assert.InRange(heads.Directions[0].W, 0.86f, MathF.Cos(27.6f * MathF.PI / 180f));

        // A spot lights nothing behind it, nor a wide field beside its beam that its range reaches but its cone does
        // not, though that field's bounding sphere overlaps the cone.
        var spot = new LightSet();
        spot.Add(Vector3.Zero, 45f, Vector3.One, true, Vector3.UnitZ, 55f, score: 0f);
        Assert.Equal(1, spot.Pick(new Bounds(new Vector3(0f, 0f, 20f), new Vector3(8f, 0.1f, 14f)), 8));
        Assert.Equal(0, spot.Pick(new Bounds(new Vector3(0f, 0f, -3f), new Vector3(2f, 2f, 2f)), 8));
        Assert.Equal(0, spot.Pick(Bounds.FromMinMax(new Vector3(26f, -0.1f, 36f), new Vector3(86f, 0f, 50f)), 8));
    }

    [Fact]
    public void A_sprite_is_drawn_only_where_its_texture_can_show()
    {
        var fade = ETexture.Create("fade", 16, 4, (x, y) => EColor.Black.WithAlpha(x < 5 && y >= 1 ? 0.5f : 0f));
        using var gpu = new GpuCache();
        // One texel wider than the visible pixels, so filtering at the edge reads the same.
        Assert.Equal(new Rectangle(0, 0, 6, 4), gpu.VisibleRegion(fade));
        fade.SetPixel(15, 0, EColor.White);
        fade.Apply();
        Assert.Equal(new Rectangle(0, 0, 16, 4), gpu.VisibleRegion(fade));
        var clear = ETexture.Create("clear", 4, 4, (_, _) => EColor.White.WithAlpha(0f));
        Assert.Equal(0, gpu.VisibleRegion(clear).Width);
    }

    /// <summary>A box seen by a camera, built anew with each load, and a panel that hides itself when the scene starts.</summary>
    private static void BoxScene(EColor color)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 0, 8);
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(new Vector3(2, 2, 2));
        r.Material = Fennrack.Engine.Rendering.Material.Glow(color);
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<RectTransform>().Anchor(new Vector2(0, 0)).SizeDelta = new Vector2(300, 300);
        panel.AddComponent<Fennrack.Engine.UI.Image>().Color = EColor.FromRgb(255, 0, 255);
        panel.AddComponent<HideOnStart>();
    }

    private sealed class HideOnStart : Behaviour
    {
        protected override void Start() => GameObject.SetActive(false);
    }

    [WindowFact]
    public void The_first_frame_is_clean_and_a_scene_load_releases_what_the_old_scene_drew()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-first-{Guid.NewGuid():N}.png");
        var catalog = new SceneCatalog();
        catalog.AddScene("Red", () => BoxScene(EColor.FromRgb(220, 30, 30)));
        catalog.AddScene("Blue", () => BoxScene(EColor.FromRgb(30, 60, 220)));
        int meshesBefore = 0, meshesAfter = -1, loads = 0;
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 20, Screenshot = shot, ScreenshotAt = 0 }, null) { Uncapped = true };
            rt.Scenes.SceneLoaded += _ => loads++;
            host.AfterFrame = () =>
            {
                if (host.Frames == 3) { meshesBefore = host.Gpu!.MeshCount; SceneManager.LoadScene("Blue"); }
                if (host.Frames == 6) { meshesAfter = host.Gpu!.MeshCount; rt.App.Quit(); }
            };
            host.Run("Red");
        }
        try
        {
            Assert.Equal(2, loads);
            // The one box of each scene: the red box's mesh went with its scene.
            Assert.Equal(1, meshesBefore);
            Assert.Equal(1, meshesAfter);
            var img = Raylib.LoadImage(shot);
            try
            {
                var corner = Raylib.GetImageColor(img, 100, 720 - 100);
                Assert.False(corner.R > 200 && corner.B > 200, $"the panel hidden at start showed in the first frame ({corner.R},{corner.G},{corner.B})");
                var centre = Raylib.GetImageColor(img, 640, 360);
                Assert.True(centre.R > 120, $"the first frame should show the red box, was {centre.R},{centre.G},{centre.B}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void A_picture_drawn_much_smaller_than_its_texture_shows_its_average_not_grain()
    {
        // Black and white texels at random, drawn an eighth of their size plainly and as nine slices: each pixel should
        // read near the mean grey, not whichever few texels it happens to land on.
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-mips-{Guid.NewGuid():N}.png");
        var rnd = new Random(7);
        var noise = ETexture.Create("noise", 256, 256, (_, _) => rnd.Next(2) == 0 ? EColor.Black : EColor.White);
        var catalog = new SceneCatalog();
        catalog.AddScene("Shrunk", () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.FromRgb(255, 0, 0);
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
            foreach (var (x, border) in new[] { (-100f, Vector4.Zero), (100f, new Vector4(128, 128, 128, 128)) })
            {
                var go = new GameObject("Shrunk");
                go.Transform.SetParent(canvas.Transform, false);
                var r = go.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f));
                r.SizeDelta = new Vector2(32, 32);
                r.AnchoredPosition = new Vector2(x, 0);
                var img = go.AddComponent<Fennrack.Engine.UI.Image>();
                img.Sprite = new Sprite("noise", noise, border: border);
                if (border != Vector4.Zero) img.Type = ImageType.Sliced;
            }
        });
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 0.5, Screenshot = shot, ScreenshotAt = 0.2 }, null) { Uncapped = true };
            host.Run("Shrunk");
        }
        try
        {
            var img = Raylib.LoadImage(shot);
            try
            {
                foreach (int cx in new[] { 640 - 100, 640 + 100 })
                {
                    double sum = 0, sq = 0;
                    int n = 0;
                    for (int y = 360 - 12; y < 360 + 12; y++)
                        for (int x = cx - 12; x < cx + 12; x++)
                        {
                            var c = Raylib.GetImageColor(img, x, y);
                            Assert.True(c.R == c.G, $"({x},{y}) should be on the picture, was {c.R},{c.G},{c.B}");
                            sum += c.G; sq += c.G * (double)c.G; n++;
                        }
                    double mean = sum / n, spread = Math.Sqrt(sq / n - mean * mean);
                    // An average of 64 texels spreads by about 16 levels; one to four texels, by 60 or more.
                    Assert.True(spread < 32, $"the picture at x {cx} is grainy: its pixels spread by {spread:0} levels about {mean:0}");
                }
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void Copies_of_one_mesh_in_one_material_are_drawn_in_one_call_each_in_its_place()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-copies-{Guid.NewGuid():N}.png");
        var catalog = new SceneCatalog();
        catalog.AddScene("Copies", () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Black;
            var mesh = MeshFactory.Box(new Vector3(1.5f, 1.5f, 1.5f));
            var red = Fennrack.Engine.Rendering.Material.Glow(EColor.FromRgb(220, 30, 30));
            foreach (float x in new[] { -4f, 0f, 4f })
            {
                var go = new GameObject("Copy");
                go.Transform.Position = new Vector3(x, 0, 10);
                go.Transform.LocalScale = new Vector3(1f, 1f + MathF.Abs(x) * 0.25f, 1f);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = red;
            }
        });
        var draws = new List<int>();
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 0.5, Screenshot = shot, ScreenshotAt = 0.2 }, null) { Uncapped = true, DrawCalls = draws };
            host.Run("Copies");
        }
        try
        {
            Assert.NotEmpty(draws);
            Assert.All(draws, d => Assert.Equal(1, d));
            var img = Raylib.LoadImage(shot);
            try
            {
                // 60° of view at 10 m: 4 m to the side lands about 250 pixels off the centre (the field of view is vertical).
                foreach (int x in new[] { 640 - 250, 640, 640 + 250 })
                {
                    var c = Raylib.GetImageColor(img, x, 360);
                    Assert.True(c.R > 120 && c.G < 90, $"a red copy should be at x {x}, was {c.R},{c.G},{c.B}");
                }
                var between = Raylib.GetImageColor(img, 640 + 125, 360);
                Assert.True(between.R < 40, $"nothing between the copies, was {between.R},{between.G},{between.B}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void A_car_whose_wheel_boxes_dip_below_the_road_still_casts_its_shadow()
    {
        Vector3 probe = default, far = default;
        Camera? view = null;
        var catalog = new SceneCatalog();
        catalog.AddScene("Shadow", () =>
        {
            var cam = view = new GameObject("Main Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Black;
            cam.Transform.Position = new Vector3(0, 7, -6);
            cam.Transform.LookAt(Vector3.Zero);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Forward = -Vector3.UnitY;
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var g = ground.AddComponent<MeshRenderer>();
            g.Mesh = MeshFactory.Box(new Vector3(40, 1, 40));
            g.Material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(150, 150, 150));
            // A car on a layer of its own: a body collider, a body mesh and a wheel whose box reaches 0.12 under the road.
            var car = new GameObject("Car") { Layer = 8 };
            car.Transform.Position = new Vector3(0, 0.8f, 0);
            var rb = car.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            car.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 2);
            var bodyMesh = car.AddComponent<MeshRenderer>();
            bodyMesh.Mesh = MeshFactory.Box(new Vector3(1, 1, 2));
            bodyMesh.Material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(30, 60, 220));
            var wheel = new GameObject("Wheel") { Layer = 8 };
            wheel.Transform.SetParent(car.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(0, -0.6f, -0.6f);
            var w = wheel.AddComponent<MeshRenderer>();
            w.Mesh = MeshFactory.Box(new Vector3(1, 0.64f, 0.64f));
            w.Material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(20, 20, 20));
            probe = new Vector3(0.62f, 0f, 0.4f);   // road just beside the car, inside the shadow's spread
            far = new Vector3(3.5f, 0f, 0.4f);
        });
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-shadow-{Guid.NewGuid():N}.png");
        Vector3 near = default, away = default;
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            rt.App.QualityLevel = 3;
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 0.4, Screenshot = shot, ScreenshotAt = 0.2 }, null) { Uncapped = true };
            host.AfterFrame = () =>
            {
                near = view!.WorldToScreenPoint(probe);
                away = view.WorldToScreenPoint(far);
            };
            host.Run("Shadow");
        }
        var img = Raylib.LoadImage(shot);
        try
        {
            var shade = Raylib.GetImageColor(img, (int)near.X, img.Height - 1 - (int)near.Y);
            var open = Raylib.GetImageColor(img, (int)away.X, img.Height - 1 - (int)away.Y);
            Assert.True(open.R > 60, $"the open road should be lit, was {open.R}");
            Assert.True(shade.R < open.R - 25, $"the road beside the car should lie in its shadow: {shade.R} against {open.R} in the open");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void A_level_with_multisampling_smooths_edges_and_one_without_leaves_them_hard()
    {
        var catalog = new SceneCatalog();
        catalog.AddScene("Tilted", () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Black;
            var box = new GameObject("Box");
            box.Transform.Position = new Vector3(0, 0, 8);
            box.Transform.EulerAngles = new Vector3(0, 0, 25);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(new Vector3(3, 3, 0.2f));
            r.Material = Fennrack.Engine.Rendering.Material.Glow(EColor.FromRgb(220, 30, 30));
        });
        // Pixels across the middle of the frame that are neither background nor box: only a smoothed edge has them.
        int Between(int level)
        {
            var shot = Path.Combine(Path.GetTempPath(), $"fennrack-msaa-{Guid.NewGuid():N}.png");
            using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
            {
                rt.App.QualityLevel = level;
                new DesktopHost(rt, new LaunchOptions { Seconds = 0.4, Screenshot = shot, ScreenshotAt = 0.2 }, null) { Uncapped = true }.Run("Tilted");
            }
            var img = Raylib.LoadImage(shot);
            try
            {
                int between = 0, box = 0;
                for (int y = 300; y < 420; y++)
                    for (int x = 400; x < 880; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        if (c.R > 200) box++;
                        else if (c.R is > 25 and < 190) between++;
                    }
                Assert.True(box > 10000, $"the box should fill the middle of the frame at level {level}, {box} pixels");
                return between;
            }
            finally
            {
                Raylib.UnloadImage(img);
                File.Delete(shot);
            }
        }
        Assert.Equal(0, Between(3));
        Assert.True(Between(4) > 100, "a multisampled level should smooth the box's slanted edges");
    }

    [WindowFact]
    public void A_surface_lit_per_vertex_looks_as_it_does_lit_per_pixel()
    {
        // A floor cut into metre cells under a point light, a spot light, the sun and fog: every term of the light.
        Raylib_cs.Image Shot(bool perVertex) => ShotOf(() =>
            {
                var cam = FoggyView(0.04f, EColor.FromRgb(10, 12, 18));
                cam.Transform.Position = new Vector3(0, 5, -9);
                cam.Transform.LookAt(new Vector3(0, 0, 3));
                var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
                floor.Mesh = MeshFactory.Plane(24, 24, 24, 24);
                floor.Material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(90, 96, 110)) { Smoothness = 0f, LitPerVertex = perVertex };
                var sun = new GameObject("Sun").AddComponent<Light>();
                sun.Type = LightType.Directional;
                sun.Intensity = 0.5f;
                sun.Transform.EulerAngles = new Vector3(50, 30, 0);
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.Type = LightType.Point;
                lamp.Range = 9f;
                lamp.Intensity = 2f;
                lamp.Color = EColor.FromRgb(120, 160, 255);
                lamp.Transform.Position = new Vector3(-3, 4, 2);
                var spot = new GameObject("Spot").AddComponent<Light>();
                spot.Type = LightType.Spot;
                spot.SpotAngle = 40f;
                spot.Range = 14f;
                spot.Intensity = 2f;
                spot.Color = EColor.FromRgb(255, 214, 150);
                spot.Transform.Position = new Vector3(4, 5, 0);
                spot.Transform.LookAt(new Vector3(3, 0, 4));
            });
        var perPixel = Shot(false);
        var perVertex = Shot(true);
        try
        {
            var (worst, darkest, brightest) = Likeness(perPixel, perVertex);
            Assert.True(worst <= 3, $"lit per vertex should differ from per pixel by at most 3 levels, differed by {worst}");
            // The lights' pools do show on the floor, so the likeness means something.
            Assert.True(brightest - darkest > 150, $"the lights should show on the floor, its brightness ran {darkest} to {brightest}");
        }
        finally
        {
            Raylib.UnloadImage(perPixel);
            Raylib.UnloadImage(perVertex);
        }
    }

    [WindowFact]
    public void The_suns_highlight_on_a_surface_lit_per_vertex_looks_as_it_does_lit_per_pixel_towards_and_away_from_the_sun()
    {
        // A road's worth of ground in 8 m cells under the sun and a light fog, seen from a chase camera's height.
        Raylib_cs.Image Shot(bool perVertex, float smoothness, float heading) => ShotOf(() =>
            {
                var cam = FoggyView(0.003f, EColor.FromRgb(200, 220, 236));
                cam.Transform.Position = new Vector3(0, 6, 0);
                cam.Transform.EulerAngles = new Vector3(22, heading, 0);
                var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
                ground.Mesh = MeshFactory.Plane(480, 480, 60, 60);
                ground.Material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(78, 80, 86)) { Smoothness = smoothness, LitPerVertex = perVertex };
                var sun = new GameObject("Sun").AddComponent<Light>();
                sun.Type = LightType.Directional;
                sun.Intensity = 1.1f;
                sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            });
        // The sun stands behind a camera heading 30 degrees, in front of one heading 210; across from it at 120.
        foreach (float heading in new[] { 210f, 120f, 30f })
        {
            var perPixel = Shot(false, 0.15f, heading);
            var perVertex = Shot(true, 0.15f, heading);
            var matte = Shot(false, 0f, heading);
            try
            {
                int worst = Likeness(perPixel, perVertex).Worst, highlight = Likeness(perPixel, matte).Worst;
                Assert.True(worst <= 3, $"heading {heading}: lit per vertex should differ from per pixel by at most 3 levels, differed by {worst}");
                // Towards the sun and across from it the highlight shows, so the likeness means something; behind, none.
                if (heading != 30f) Assert.True(highlight > 10, $"heading {heading}: the highlight should show, it was {highlight} levels at most");
                else Assert.True(highlight <= 1, $"with the sun behind the highlight should not show, it was {highlight} levels at most");
            }
            finally
            {
                Raylib.UnloadImage(perPixel);
                Raylib.UnloadImage(perVertex);
                Raylib.UnloadImage(matte);
            }
        }
    }

    [WindowFact]
    public void Copies_drawn_in_one_call_look_as_they_do_drawn_one_by_one_lit_per_pixel_or_per_vertex()
    {
        // Six-sided prisms turned and stretched each its own way (which turns their sides' normals otherwise than the
        // sides) in sun and fog, facing the sun so the highlight shows on some:
        // one instanced draw of a shared mesh against a draw each of meshes of their own.
        Raylib_cs.Image Shot(bool shared, bool perVertex, float smoothness, List<int> draws) => ShotOf(() =>
            {
                var cam = FoggyView(0.02f, EColor.FromRgb(180, 196, 214));
                cam.Transform.Position = new Vector3(0, 4, -6);
                cam.Transform.LookAt(new Vector3(0, 0, 8));
                var sun = new GameObject("Sun").AddComponent<Light>();
                sun.Type = LightType.Directional;
                sun.Intensity = 1.1f;
                sun.Transform.EulerAngles = new Vector3(35, 200, 0);
                var material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(200, 120, 60)) { Smoothness = smoothness, LitPerVertex = perVertex };
                var mesh = MeshFactory.Cylinder(1f, 1.2f, 6);
                for (int i = 0; i < 5; i++)
                {
                    var go = new GameObject("Box");
                    go.Transform.Position = new Vector3(-6f + i * 3f, 0.5f + i * 0.3f, 6f + i * 2f);
                    go.Transform.EulerAngles = new Vector3(i * 17f, i * 41f, i * 9f);
                    go.Transform.LocalScale = new Vector3(0.6f + i * 0.3f, 1f, 1.6f - i * 0.25f);
                    var r = go.AddComponent<MeshRenderer>();
                    r.Mesh = shared ? mesh : MeshFactory.Cylinder(1f, 1.2f, 6);
                    r.Material = material;
                }
            }, draws);
        // Per vertex and matte, the colour is finished at the vertices.
        foreach (var (perVertex, smoothness) in new[] { (false, 0.5f), (true, 0.5f), (true, 0f) })
        {
            List<int> oneDraw = new(), apart = new();
            var together = Shot(true, perVertex, smoothness, oneDraw);
            var alone = Shot(false, perVertex, smoothness, apart);
            try
            {
                Assert.All(oneDraw, d => Assert.Equal(1, d));
                Assert.All(apart, d => Assert.Equal(5, d));
                var (worst, darkest, brightest) = Likeness(alone, together);
                Assert.True(worst <= 2, $"{(perVertex ? "per vertex" : "per pixel")}, smoothness {smoothness}: the copies drawn together should look as drawn apart, differed by {worst} levels");
                Assert.True(brightest - darkest > 150, $"the prisms' faces should show their light, their brightness ran {darkest} to {brightest}");
            }
            finally
            {
                Raylib.UnloadImage(together);
                Raylib.UnloadImage(alone);
            }
        }
    }

    /// <summary>A camera on black in a fog of that density and colour.</summary>
    private static Camera FoggyView(float density, EColor fog)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogDensity = density;
        RenderSettings.FogColor = fog;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        return cam;
    }

    /// <summary>A frame of a scene of one camera, drawn in the window.</summary>
    private static Raylib_cs.Image ShotOf(Action build, List<int>? draws = null)
    {
        var catalog = new SceneCatalog();
        catalog.AddScene("Shot", build);
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-shot-{Guid.NewGuid():N}.png");
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
            new DesktopHost(rt, new LaunchOptions { Seconds = 0.4, Screenshot = shot, ScreenshotAt = 0.2 }, null) { Uncapped = true, DrawCalls = draws }.Run("Shot");
        try { return Raylib.LoadImage(shot); }
        finally { File.Delete(shot); }
    }

    /// <summary>The most two frames differ by in a channel, and the darkest and brightest pixel of the second.</summary>
    private static (int Worst, int Darkest, int Brightest) Likeness(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int worst = 0, darkest = int.MaxValue, brightest = 0;
        for (int y = 0; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
                darkest = Math.Min(darkest, q.R + q.G + q.B);
                brightest = Math.Max(brightest, q.R + q.G + q.B);
            }
        return (worst, darkest, brightest);
    }

    [WindowFact]
    public void What_a_solid_panel_paints_over_is_left_out_and_what_shows_round_it_is_drawn()
    {
        var catalog = new SceneCatalog();
        catalog.AddScene("Covered", () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Black;
            // A glowing wall behind it all: the world under the panel is left out too.
            var wall = new GameObject("Wall").AddComponent<MeshRenderer>();
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.Mesh = MeshFactory.Box(new Vector3(30, 20, 1));
            wall.Material = Fennrack.Engine.Rendering.Material.Glow(EColor.FromRgb(200, 40, 40));
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
            GameObject Node(string name, Vector2 at, Vector2 size)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(canvas.Transform, false);
                var rt = go.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f));
                rt.SizeDelta = size;
                rt.AnchoredPosition = at;
                return go;
            }
            // Under the panel: a shade over everything, a strip of four texels and a label wider than its box.
            Node("Shade", Vector2.Zero, new Vector2(1280, 720)).AddComponent<Fennrack.Engine.UI.Image>().Color = EColor.White.WithAlpha(0.5f);
            var texels = new[] { EColor.FromRgb(255, 0, 0), EColor.FromRgb(0, 255, 0), EColor.FromRgb(0, 0, 255), EColor.FromRgb(255, 255, 0) };
            var strip = ETexture.Create("strip", 4, 1, (x, _) => texels[x]);
            strip.Filter = FilterMode.Point;
            Node("Strip", Vector2.Zero, new Vector2(800, 60)).AddComponent<Fennrack.Engine.UI.Image>().Sprite = new Sprite("strip", strip);
            var label = Node("Label", new Vector2(0, -100), new Vector2(200, 60)).AddComponent<Label>();
            label.Text = "COVERED AND NOT";
            label.FontSize = 40f;
            label.WordWrap = false;
            label.Alignment = TextAlign.MiddleCenter;
            label.Color = EColor.FromRgb(0, 255, 0);
            // The panel: x 540 to 940, y 260 to 560 on the screen, rounded by 20.
            var panel = Node("Panel", new Vector2(100, -50), new Vector2(400, 300)).AddComponent<Fennrack.Engine.UI.Image>();
            panel.Color = EColor.FromRgb(0, 0, 200);
            panel.CornerRadius = 20f;
        });
        // At full size and at the levels that draw the world smaller and larger than the window.
        foreach (int level in new[] { 3, 0, 5 })
            Check(level);

        void Check(int level)
        {
            var shot = Path.Combine(Path.GetTempPath(), $"fennrack-covered-{Guid.NewGuid():N}.png");
            using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
            {
                rt.App.QualityLevel = level;
                new DesktopHost(rt, new LaunchOptions { Seconds = 0.4, Screenshot = shot, ScreenshotAt = 0.2 }, null) { Uncapped = true }.Run("Covered");
            }
            var img = Raylib.LoadImage(shot);
            try
            {
                void Is(int x, int y, int r, int g, int b, string what)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    Assert.True(Math.Abs(c.R - r) <= 2 && Math.Abs(c.G - g) <= 2 && Math.Abs(c.B - b) <= 2, $"{what} at {x},{y} should be {r},{g},{b} at level {level}, was {c.R},{c.G},{c.B}");
                }
                Is(740, 410, 0, 0, 200, "the panel");
                // The shaded wall right up to the panel's edges and under its rounded corners, as far from it.
                var far = Raylib.GetImageColor(img, 300, 600);
                Assert.True(far.R > far.G + 40, $"the wall should show under the shade at level {level}, was {far.R},{far.G},{far.B}");
                foreach (var (x, y) in new[] { (539, 410), (940, 410), (740, 259), (740, 560), (542, 262), (938, 558) })
                    Is(x, y, far.R, far.G, far.B, "the shaded wall round the panel");
                // The strip's pieces either side keep their own texels.
                Is(400, 360, 255, 0, 0, "the strip's first texel");
                Is(520, 360, 0, 255, 0, "the strip's second texel");
                Is(1000, 360, 255, 255, 0, "the strip's last texel");
                bool text = false;
                for (int y = 430; y < 490 && !text; y++)
                    for (int x = 440; x < 538 && !text; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        text = c.G > 200 && c.R < 150;
                    }
                Assert.True(text, "the label's words outside the panel should be drawn");
            }
            finally
            {
                Raylib.UnloadImage(img);
                File.Delete(shot);
            }
        }
    }

    [WindowFact]
    public void Rounded_corners_stay_round_and_small_print_legible_on_the_smallest_window()
    {
        // At 640x360 the canvas draws at half scale: a pill button 28 pixels tall and a panel rounded by 10.
        var catalog = new SceneCatalog();
        catalog.AddScene("Small", () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Black;
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
            Fennrack.Engine.UI.Image Node(Vector2 at, Vector2 size)
            {
                var go = new GameObject("Shape");
                go.Transform.SetParent(canvas.Transform, false);
                var rt = go.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f));
                rt.SizeDelta = size;
                rt.AnchoredPosition = at;
                return go.AddComponent<Fennrack.Engine.UI.Image>();
            }
            // A button sliced from a disc whose borders are its radius, as the settings' toggles are.
            var disc = ETexture.Create("disc", 64, 64, (x, y) => MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) < 31.5f ? EColor.White : EColor.White.WithAlpha(0f));
            var pill = Node(new Vector2(-300, 0), new Vector2(260, 56));  // x 105 to 235, y 166 to 194
            pill.Sprite = new Sprite("disc", disc, border: new Vector4(32, 32, 32, 32));
            pill.Type = ImageType.Sliced;
            var panel = Node(new Vector2(300, 0), new Vector2(400, 300));  // x 370 to 570, y 105 to 255
            panel.Color = EColor.White;
            panel.CornerRadius = 20f;
            // Small print 12 units tall, 6 pixels at this scale, kept at 11.
            var under = Node(new Vector2(-300, -120), new Vector2(260, 40));
            under.Color = EColor.Black;
            var print = under.GameObject.AddComponent<Label>();
            print.Text = "HHHH";
            print.FontSize = 12f;
            print.MinPixelSize = 11f;
            print.Alignment = TextAlign.MiddleCenter;
            print.Color = EColor.White;
        });
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-corners-{Guid.NewGuid():N}.png");
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
            new DesktopHost(rt, new LaunchOptions { Seconds = 0.4, Screenshot = shot, ScreenshotAt = 0.2, Window = "640x360" }, null) { Uncapped = true }.Run("Small");
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(640, img.Width);
            // Round each corner of both shapes: a point well inside the arc is filled, one well outside it is not.
            foreach (var (x0, y0, w, h, r) in new[] { (105f, 166f, 130f, 28f, 14f), (370f, 105f, 200f, 150f, 10f) })
                foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                {
                    float cx = sx < 0 ? x0 + r : x0 + w - r, cy = sy < 0 ? y0 + r : y0 + h - r;
                    foreach (float deg in new[] { 20f, 45f, 70f })
                    {
                        float dx = sx * MathF.Cos(deg * MathF.PI / 180f), dy = sy * MathF.Sin(deg * MathF.PI / 180f);
                        var inside = Raylib.GetImageColor(img, (int)(cx + dx * (r - 2.5f)), (int)(cy + dy * (r - 2.5f)));
                        var outside = Raylib.GetImageColor(img, (int)(cx + dx * (r + 2.5f)), (int)(cy + dy * (r + 2.5f)));
                        Assert.True(inside.R > 200, $"inside the corner at {cx + dx * (r - 2.5f):0},{cy + dy * (r - 2.5f):0} ({deg}°, radius {r}) should be filled, was {inside.R}");
                        Assert.True(outside.R < 55, $"outside the corner at {cx + dx * (r + 2.5f):0},{cy + dy * (r + 2.5f):0} ({deg}°, radius {r}) should be clear, was {outside.R}");
                    }
                }
            // The capitals of the small print ink about 6 rows of pixels at 11 (at 6 pixels, one or two).
            int inked = 0;
            for (int y = 220; y < 260; y++)
            {
                bool any = false;
                for (int x = 105; x < 235 && !any; x++) any = Raylib.GetImageColor(img, x, y).R > 128;
                if (any) inked++;
            }
            Assert.InRange(inked, 5, 10);
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Turns its dark lamps on one by one, ten frames apart from the 30th frame, and ends the run ten frames after the
    /// last.
    /// </summary>
    private sealed class LampsOneByOne : Behaviour
    {
        public const int FirstAt = 30, Apart = 10;
        [NonSerialized] public List<Light> lamps = new();
        [NonSerialized] private int _frames;

        protected override void Update()
        {
            _frames++;
            for (int i = 1; i < lamps.Count && _frames >= FirstAt + (i - 1) * Apart; i++) lamps[i].Intensity = 2f;
            if (_frames >= FirstAt + lamps.Count * Apart) Runtime.Current.App.Quit();
        }
    }

    // Lamps that light up in the middle of play (a street's lamps at dusk, a car's headlamps coming into reach) need
    // light loops for more lights than the first frame had: those were made while the scene loaded, so nothing is
    // compiled then and a frame allocates nothing.
    [WindowFact]
    public void Lamps_lighting_up_in_the_middle_of_play_compile_nothing_and_frames_allocate_nothing()
    {
        var catalog = new SceneCatalog();
        LampsOneByOne? switcher = null;
        catalog.AddScene("Lamps", () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 4, -8);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
            var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = MeshFactory.Box(new Vector3(20, 0.2f, 20));
            ground.Material = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(120, 120, 120));
            var shiny = new Fennrack.Engine.Rendering.Material(EColor.FromRgb(200, 60, 40)) { Smoothness = 0.6f };
            foreach (float x in new[] { -2f, 2f })
            {
                var box = new GameObject("Box").AddComponent<MeshRenderer>();
                box.Transform.Position = new Vector3(x, 0.6f, 2f);
                box.Mesh = MeshFactory.Box(Vector3.One);
                box.Material = shiny;
            }
            switcher = new GameObject("Switch").AddComponent<LampsOneByOne>();
            foreach (var (at, type) in new[] { (new Vector3(-3, 2, 1), LightType.Point), (new Vector3(3, 2, 1), LightType.Point), (new Vector3(0, 2, 4), LightType.Point), (new Vector3(0, 3, -2), LightType.Spot) })
            {
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.Transform.Position = at;
                lamp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
                lamp.Type = type;
                lamp.Range = 12f;
                lamp.SpotAngle = 70f;
                lamp.Intensity = switcher.lamps.Count == 0 ? 2f : 0f; // one lit when the scene loads, the others dark
                switcher.lamps.Add(lamp);
            }
        });
        var bytes = new List<long>();
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            long last = GC.GetAllocatedBytesForCurrentThread();
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 60 }, null) { Uncapped = true };
            host.AfterFrame = () =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                bytes.Add(now - last);
                last = GC.GetAllocatedBytesForCurrentThread();
            };
            host.Run("Lamps");
        }
        Assert.All(switcher!.lamps, l => Assert.Equal(2f, l.Intensity));
        // From ten frames before the first dark lamp comes on; the first frames load the scene and make its light loops.
        const int from = LampsOneByOne.FirstAt - 10;
        var steady = bytes.Skip(from).ToList();
        Assert.True(steady.All(b => b == 0), "frames allocated: " + string.Join(", ", steady.Select((b, i) => (b, i + from)).Where(x => x.b != 0).Take(10)));
    }
}

