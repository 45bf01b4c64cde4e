/*
 * Registers three demo scenes that share one builder, Build, whose night and ui flags choose the
 * lighting and the settings canvas. Build lays the road segments with their lamps, trees and
 * buildings, then the cars, then the camera, which needs the player's car as its target. Nearly
 * all visible objects go through Piece, which hangs a mesh and a material under a parent. Once the
 * scene runs, DemoDriver moves the cars in Update, DemoFollow moves the camera in LateUpdate, and
 * DemoStats draws the frame rate.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Content.Demo;

/// <summary>Drives a demo car forward at a steady speed.</summary>
public sealed class DemoDriver : Behaviour
{
    /// <summary>
    /// In units per second: at 12, a frame of 0.02 s moves the car 0.24, so the distance covered
    /// does not depend on the frame rate.
    /// </summary>
    public float speed = 12f;
    /// <summary>
    /// The step follows the object's own forward, so a car turned by 180 degrees drives towards -z
    /// with a positive speed.
    /// </summary>
    protected override void Update() => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
}

/// <summary>Keeps the demo camera behind a car.</summary>
public sealed class DemoFollow : Behaviour
{
    public Transform? target;
    /// <summary>
    /// Added along the world's axes, not the target's, so the camera does not swing round when the
    /// target turns.
    /// </summary>
    public Vector3 offset = new(0, 4.2f, -9f);
    public Vector3 lookOffset = new(0, 1.2f, 10f);
    /// <summary>
    /// Runs after the cars' Update, so the camera uses this frame's car position; reading it
    /// earlier could leave the camera a frame behind.
    /// </summary>
    protected override void LateUpdate()
    {
        if (target is null) return;
        // The position is set before LookAt because the view direction is worked out from it. With
        // the default offsets that direction stays (0, -3, 19) whatever the target's position.
        Transform.Position = target.Position + offset;
        Transform.LookAt(target.Position + lookOffset);
    }
}

/// <summary>A small immediate-mode read-out in the corner: frames per second and quality level.</summary>
public sealed class DemoStats : Behaviour, IGuiDrawer
{
    private float _fps = 60f;
    private string _text = "";
    /// <summary>
    /// No rounded frame rate is -1, so the first Update is sure to write the text.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        // Moves 5% of the way to the current rate each frame: from 60, one frame at 30 fps gives
        // 58.5. Unscaled time keeps slow motion or a pause out of the figure, and the test avoids
        // dividing by zero.
        if (Time.UnscaledDeltaTime > 0) _fps = MathUtil.Lerp(_fps, 1f / Time.UnscaledDeltaTime, 0.05f);
        int f = (int)MathF.Round(_fps);
        // A new string is built only when the rounded figure changes, not every frame; the quality
        // level is read at that same moment.
        if (f == _shown) return;
        _shown = f;
        _text = FormattableString.Invariant($"{f} fps  quality {QualitySettings.GetQualityLevel()}");
    }

    public void OnGui(Gui gui)
    {
        gui.FontSize = 12;
        // The box is 160 by 24, placed 170 and 34 in from the screen's size, which leaves a margin
        // of 10 on both sides of the corner.
        gui.Box(new Rect(gui.ScreenSize.X - 170, gui.ScreenSize.Y - 34, 160, 24), _text);
    }
}

/// <summary>
/// The presentation demo: a stretch of town highway by day ("Demo"), the same at night with head lights, sodium
/// lamps and lens flares ("DemoNight"), and a settings canvas over the day view ("DemoUI"). The bench draws "Demo".
/// </summary>
internal sealed class DemoScenes : IContentModule
{
    public void Register(ContentBuilder content)
    {
        // Register only hands over callbacks; the objects are made when a callback runs. The
        // numbers 900 to 902 are followed by SoundCheckScene's 903, so a further scene needs
        // another one.
        content.Scene("Demo", 900, () => Build(night: false, ui: false));
        content.Scene("DemoNight", 901, () => Build(night: true, ui: false));
        content.Scene("DemoUI", 902, () => Build(night: false, ui: true));
    }

    private static readonly Color[] BodyColours =
    {
        Color.FromRgb(196, 48, 42), Color.FromRgb(38, 92, 170), Color.FromRgb(232, 232, 226), Color.FromRgb(58, 60, 66),
        Color.FromRgb(226, 168, 40), Color.FromRgb(64, 128, 96),
    };

    private static void Build(bool night, bool ui)
    {
        // Only the night scene writes RenderSettings; by day the scene is drawn with the values
        // already in force.
        if (night)
        {
            RenderSettings.SkyTop = Color.FromRgb(6, 9, 24);
            RenderSettings.SkyHorizon = Color.FromRgb(30, 40, 74);
            RenderSettings.AmbientColor = Color.FromRgb(34, 40, 66);
            RenderSettings.GroundColor = Color.FromRgb(14, 14, 20);
            RenderSettings.FogColor = Color.FromRgb(22, 28, 50);
            RenderSettings.FogDensity = 0.007f;
        }
        // Sun and moon are the same directional light with another angle, colour and strength:
        // 1.05 by day against 0.18 at night, which lets the lamps and head lights show.
        var sun = new GameObject(night ? "Moon" : "Sun");
        sun.Transform.EulerAngles = night ? new Vector3(35, 150, 0) : new Vector3(48, -35, 0);
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Color = night ? Color.FromRgb(120, 140, 200) : Color.FromRgb(255, 244, 226);
        sl.Intensity = night ? 0.18f : 1.05f;

        var root = new GameObject("Town");
        // Thirteen segments, centred from z = -40 to 440. The one at -40 covers the ground behind
        // the camera, which starts at z = -9.
        for (int i = -1; i < 12; i++)
        {
            float z = i * DemoMeshes.SegmentLength;
            // Road and verge are solid ground: blob shadows are laid where a ray down meets the ground.
            Ground(Piece("Road", root.Transform, DemoMeshes.RoadSegment, DemoMeshes.Asphalt, new Vector3(0, 0, z), shadows: false), DemoMeshes.RoadSegment);
            Piece("Marks", root.Transform, DemoMeshes.MarkSegment, DemoMeshes.Marks, new Vector3(0, 0, z), shadows: false);
            // The verge's bounds take in both strips, so its single collider also passes beneath
            // the road. Its top is at -0.04, so a ray cast down onto the asphalt still meets the
            // road's box, at 0, first.
            Ground(Piece("Verge", root.Transform, DemoMeshes.VergeSegment, DemoMeshes.Verge, new Vector3(0, 0, z), shadows: false), DemoMeshes.VergeSegment);
            for (int side = -1; side <= 1; side += 2)
            {
                // Lamps stand 0.9 outside the road's edge at 5.5. Those on the right are shifted
                // by 20, half a segment, so the two rows alternate.
                Lamp(root.Transform, new Vector3(side * 6.4f, 0, z + (side < 0 ? 0 : 20)), side, night);
                // The remainders scatter the trees in a way that repeats on every build. In C#
                // they take the sign of i: for i = -1 the tree stands at 8.5 and z + 6, for i = 2
                // at 11.5 and z + 12.
                Tree(root.Transform, new Vector3(side * (9.5f + (i * 7 % 3)), 0, z + 8 + (i * 13 % 11)), i);
                if (i % 2 == 0) Tree(root.Transform, new Vector3(side * (13f + (i % 3)), 0, z + 27), i + 3);
                Building(root.Transform, new Vector3(side * (22f + (i * 5 % 4)), 0, z + 12), i * 3 + side, night);
            }
        }

        var player = Car("Player Car", new Vector3(1.8f, 0, 0), 0, night, player: true);
        player.AddComponent<DemoDriver>().speed = 14f;
        Car("Traffic 1", new Vector3(-1.8f, 0, 22), 1, night).AddComponent<DemoDriver>().speed = 10f;
        Car("Traffic 2", new Vector3(1.8f, 0, 48), 4, night).AddComponent<DemoDriver>().speed = 12f;
        Car("Traffic 3", new Vector3(-1.8f, 0, 75), 2, night).AddComponent<DemoDriver>().speed = 11f;
        Car("Traffic 4", new Vector3(1.8f, 0, 110), 5, night).AddComponent<DemoDriver>().speed = 13f;
        // The half turn makes DemoDriver carry this car towards the player. They close at 14 + 16
        // = 30 a second, so from 140 apart they pass after about 4.7 seconds.
        var oncoming = Car("Oncoming", new Vector3(-3.4f, 0, 140), 3, night);
        oncoming.Transform.EulerAngles = new Vector3(0, 180, 0);
        oncoming.AddComponent<DemoDriver>().speed = 16f;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        // This is the player's start plus DemoFollow's default offset, and the LookAt below uses
        // the same lookOffset, so the view does not jump when DemoFollow first runs. Change them
        // together.
        cam.Transform.Position = new Vector3(1.8f, 4.2f, -9f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 58f;
        c.FarClipPlane = 900f;
        cam.AddComponent<AudioListener>();
        // Flares are added only to the player's head lights at night, so the day camera does
        // without the layer.
        if (night) cam.AddComponent<LensFlareLayer>();
        var follow = cam.AddComponent<DemoFollow>();
        follow.target = player.Transform;
        cam.Transform.LookAt(player.Transform.Position + follow.lookOffset);

        if (ui) SettingsCanvas();
        new GameObject("Stats").AddComponent<DemoStats>();
    }

    /// <summary>
    /// Fits one box collider to the mesh's bounds, gaps included. The bounds are in the mesh's own
    /// space, which suits a piece that carries the mesh on the same object.
    /// </summary>
    private static void Ground(GameObject go, Mesh mesh)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = mesh.Bounds.Center;
        box.Size = mesh.Bounds.Size;
    }

    /// <summary>
    /// The parent is set first and pos is then written as a local position, so pos counts from the
    /// parent. Flat ground pieces and lamps pass shadows: false.
    /// </summary>
    private static GameObject Piece(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos, bool shadows = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        r.CastShadows = shadows;
        return go;
    }

    /// <summary>
    /// Puts the car's meshes under one root at zero offset, since they are modelled in a common car
    /// space; moving the root moves lights, trails and exhaust too. The caller adds the DemoDriver.
    /// </summary>
    private static GameObject Car(string name, Vector3 pos, int colour, bool night, bool player = false)
    {
        var car = new GameObject(name) { Tag = player ? "Player" : "Untagged" };
        car.Transform.Position = pos;
        // Each car gets its own paint material because the colours differ. The index wraps, so 6
        // gives the first colour again, but it must not be negative.
        var body = new Material(BodyColours[colour % BodyColours.Length], "Paint") { Smoothness = 0.55f };
        Piece("Body", car.Transform, DemoMeshes.CarBody, body, Vector3.Zero);
        Piece("Glass", car.Transform, DemoMeshes.CarGlass, DemoMeshes.Glass, Vector3.Zero);
        Piece("Wheels", car.Transform, DemoMeshes.Wheels, DemoMeshes.Rubber, Vector3.Zero);
        Piece("Head light", car.Transform, DemoMeshes.HeadLights, night ? DemoMeshes.HeadGlow : DemoMeshes.HeadOff, Vector3.Zero, shadows: false);
        // Kept in a variable because the trails below are hung under it.
        var tail = Piece("Brake Light", car.Transform, DemoMeshes.TailLights, night ? DemoMeshes.TailGlow : DemoMeshes.TailOff, Vector3.Zero, shadows: false);
        if (night)
        {
            foreach (var x in new[] { -0.62f, 0.62f })
            {
                var h = new GameObject("Head light beam");
                h.Transform.SetParent(car.Transform, false);
                // Matches the lamp centres in DemoMeshes.HeadLights, with z just ahead of the
                // lamps' front face at 2.16. The 8 degree tilt brings the beam's centre down to
                // the road about 5 units ahead.
                h.Transform.LocalPosition = new Vector3(x, 0.72f, 2.2f);
                h.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
                var l = h.AddComponent<Light>();
                l.Type = LightType.Spot;
                l.Color = Color.FromRgb(255, 240, 210);
                l.Intensity = 3f;
                l.Range = 38f;
                l.SpotAngle = 50f;
                if (player) { var f = h.AddComponent<LensFlare>(); f.Brightness = 0.6f; f.Color = Color.FromRgb(255, 236, 200); }
            }
            var red = new GameObject("Tail glow");
            red.Transform.SetParent(car.Transform, false);
            red.Transform.LocalPosition = new Vector3(0, 0.8f, -2.6f);
            var rl = red.AddComponent<Light>();
            rl.Color = Color.FromRgb(255, 40, 30);
            rl.Intensity = 1.2f;
            rl.Range = 5f;
            if (player)
            {
                foreach (var x in new[] { -0.6f, 0.6f })
                {
                    var streak = new GameObject("Tail streak");
                    streak.Transform.SetParent(tail.Transform, false);
                    // The tail piece sits at the car's origin, so these are car coordinates: the
                    // centres of the tail lamps, on their rear face at -2.16. At the player's 14 a
                    // second, 0.6 s of trail is about 8.4 long.
                    streak.Transform.LocalPosition = new Vector3(x, 0.76f, -2.16f);
                    var t = streak.AddComponent<TrailRenderer>();
                    t.Time = 0.6f; t.StartWidth = 0.12f; t.EndWidth = 0.02f;
                    t.StartColor = Color.FromRgb(255, 50, 40).WithAlpha(0.8f); t.EndColor = Color.FromRgb(255, 40, 30).WithAlpha(0f);
                }
            }
        }
        if (player)
        {
            var exhaust = new GameObject("Exhaust");
            exhaust.Transform.SetParent(car.Transform, false);
            exhaust.Transform.LocalPosition = new Vector3(0.55f, 0.3f, -2.2f);
            // The half turn points the exhaust backwards and the -20 tilts it upwards.
            exhaust.Transform.LocalEulerAngles = new Vector3(-20, 180, 0);
            var ps = exhaust.AddComponent<ParticleSystem>();
            // At 24 puffs a second, each living 1.4 s, about 34 are alive at once. A puff grows
            // from 0.35 to 3.5 times that, about 1.2.
            ps.EmissionRate = 24; ps.StartLifetime = 1.4f; ps.StartSpeed = 1.4f; ps.StartSize = 0.35f; ps.EndSizeFactor = 3.5f;
            ps.GravityModifier = -0.04f; ps.ConeAngle = 18;
            ps.StartColor = night ? new Color(0.5f, 0.5f, 0.55f, 0.35f) : new Color(0.78f, 0.78f, 0.8f, 0.45f);
            // Derived from StartColor, so it has to come after it; the puff keeps its colour and
            // only fades out.
            ps.EndColor = ps.StartColor.WithAlpha(0f);
        }
        return car;
    }

    private static void Lamp(Transform parent, Vector3 pos, int side, bool night)
    {
        var go = Piece("Street Lamp", parent, DemoMeshes.LampPole, DemoMeshes.Concrete, pos, shadows: false);
        // The mesh's arm reaches towards -x, which is over the road for a lamp on the right; the
        // left one is turned round. Both heads end up 4.95 from the middle.
        go.Transform.LocalEulerAngles = new Vector3(0, side < 0 ? 180 : 0, 0);
        var sodium = Color.FromRgb(255, 168, 72);
        var head = Piece("Lamp Head", go.Transform, DemoMeshes.LampHead, night ? Material.Glow(sodium, 1.6f, "Sodium lamp") : DemoMeshes.Concrete, Vector3.Zero, shadows: false);
        if (!night) return;
        var light = new GameObject("Lamp Light");
        light.Transform.SetParent(head.Transform, false);
        // In the pole's space, below the head, whose underside is at 6.79, so the light starts
        // outside the head's mesh.
        light.Transform.LocalPosition = new Vector3(-1.45f, 6.6f, 0);
        var l = light.AddComponent<Light>();
        l.Color = sodium;
        l.Intensity = 3f;
        l.Range = 18f;
    }

    /// <summary>
    /// The seed fixes size, green and turn, so a tree looks the same on every build. It can be
    /// negative, as for the first segment, hence Math.Abs before it picks an array entry. The
    /// scales are 0.85, 0.97, 1.09 and 1.21.
    /// </summary>
    private static void Tree(Transform parent, Vector3 pos, int seed)
    {
        var greens = new[] { Color.FromRgb(70, 124, 62), Color.FromRgb(88, 138, 66), Color.FromRgb(60, 108, 70) };
        var tree = new GameObject("Tree");
        tree.Transform.SetParent(parent, false);
        tree.Transform.LocalPosition = pos;
        float s = 0.85f + (Math.Abs(seed) % 4) * 0.12f;
        tree.Transform.LocalScale = new Vector3(s, s, s);
        // The trunk is 1.6 tall about its centre, so 0.8 brings its foot to the tree's origin; the
        // offset is scaled with the tree.
        Piece("Trunk", tree.Transform, DemoMeshes.Trunk, DemoMeshes.Bark, new Vector3(0, 0.8f, 0));
        var crown = Piece("Crown", tree.Transform, DemoMeshes.Crown, new Material(greens[Math.Abs(seed) % greens.Length], "Leaves"), Vector3.Zero);
        crown.Transform.LocalEulerAngles = new Vector3(0, seed * 37 % 360, 0);
    }

    private static void Building(Transform parent, Vector3 pos, int seed, bool night)
    {
        var walls = new[] { Color.FromRgb(214, 200, 176), Color.FromRgb(168, 172, 178), Color.FromRgb(150, 166, 184), Color.FromRgb(196, 176, 160) };
        int k = Math.Abs(seed);
        // Evaluated from left to right: k = 4 gives 12 + 1 * 2 = 14 wide, 8 + 3 * 3.2 = 17.6 high
        // and 14 deep. A height step of 3.2 equals the row spacing in DemoMeshes.Windows, so each
        // step adds one row.
        var size = new Vector3(12f + k % 3 * 2, 8f + k * 7 % 5 * 3.2f, 14f + k % 2 * 6);
        var go = Piece("Building", parent, DemoMeshes.Building(size), new Material(walls[k % walls.Length], "Wall"), pos, shadows: false);
        var glass = night ? Material.Glow(Color.FromRgb(255, 196, 120), 0.42f, "Lit windows") : new Material(Color.FromRgb(70, 92, 116), "Windows") { Smoothness = 0.8f };
        // Must be given the same size as the walls, or the panes would float off them or sink in.
        Piece("Windows", go.Transform, DemoMeshes.Windows(size), glass, Vector3.Zero, shadows: false);
    }

    /// <summary>A settings panel: text, a volume slider, buttons, and a faded locked panel.</summary>
    private static void SettingsCanvas()
    {
        var canvas = UiKit.Canvas("Demo Canvas");
        var t = canvas.Transform;

        var hud = UiKit.Panel("Coins Panel", t, new Vector2(0, 1), new Vector2(24, -24), new Vector2(260, 72));
        UiKit.Text("Coins Caption", hud.Transform, "COINS", new Vector2(0, 0.5f), new Vector2(20, 14), new Vector2(120, 24), UIStyle.SmallSize, color: UIStyle.MutedText);
        UiKit.Text("Coins", hud.Transform, "12 480", new Vector2(0, 0.5f), new Vector2(20, -10), new Vector2(220, 44), UIStyle.NumberSize, bold: true);

        // Positions count from the top left corner with y upwards. The coins panel ends at -24 -
        // 72 = -96, so -108 leaves a gap of 12.
        var energy = UiKit.Panel("Energy Panel", t, new Vector2(0, 1), new Vector2(24, -108), new Vector2(260, 40));
        var bar = UiKit.Element("Energy", energy.Transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(236, 14));
        var back = bar.GameObject.AddComponent<Image>();
        back.Color = UIStyle.PanelLight; back.CornerRadius = 7;
        var fill = UiKit.Element("Energy Fill", bar.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(236, 14));
        var fi = fill.GameObject.AddComponent<Image>();
        // The fill is as large as its track and FillAmount shows 68% of it, about 160 of 236.
        fi.Color = Color.FromRgb(92, 208, 120); fi.CornerRadius = 7; fi.Type = ImageType.Filled; fi.FillAmount = 0.68f;

        UiKit.Button("Pause", t, "II", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(72, 72));

        var panel = UiKit.Panel("Settings Panel", t, new Vector2(0.5f, 0.5f), new Vector2(-150, -10), new Vector2(520, 420));
        var p = panel.Transform;
        UiKit.Text("Title", p, "Settings", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(460, 56), UIStyle.TitleSize, TextAlign.MiddleLeft, bold: true);
        UiKit.Text("Hint", p, "Sound, controls and picture. Changes apply at once and are kept for the next run.",
            new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(460, 64), UIStyle.SmallSize, TextAlign.UpperLeft, color: UIStyle.MutedText);
        UiKit.Text("Volume Caption", p, "Volume", new Vector2(0.5f, 1), new Vector2(0, -176), new Vector2(460, 30));
        UiKit.Slider("Volume", p, new Vector2(0.5f, 1), new Vector2(0, -218), new Vector2(460, 14), 0, 1, 0.7f);
        // In a panel 520 wide the three buttons cover 30 to 170, 190 to 330 and 350 to 490, with
        // gaps of 20.
        UiKit.Button("Quality Low", p, "Low", new Vector2(0, 1), new Vector2(30, -258), new Vector2(140, 52));
        UiKit.Button("Quality Medium", p, "Medium", new Vector2(0.5f, 1), new Vector2(0, -258), new Vector2(140, 52));
        UiKit.Button("Quality High", p, "High", new Vector2(1, 1), new Vector2(-30, -258), new Vector2(140, 52));
        UiKit.Button("Play", p, "Play", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(200, 60), accent: true);
        UiKit.Button("Back", p, "Back", new Vector2(0, 0), new Vector2(30, 30), new Vector2(160, 60)).GameObject.Tag = "Back";

        // Spans 150 to 450 from the screen's centre; the settings panel ends at 110, which leaves
        // 40 between them.
        var locked = UiKit.Panel("Arena Panel", t, new Vector2(0.5f, 0.5f), new Vector2(300, -10), new Vector2(300, 420));
        // The group acts on the panel and what hangs under it, so the Play button below is built
        // as usual and still comes out faded and locked.
        var group = locked.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        group.Interactable = false;
        UiKit.Text("Arena Title", locked.Transform, "Arena", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(250, 56), UIStyle.TitleSize, TextAlign.MiddleLeft, bold: true);
        UiKit.Text("Arena Hint", locked.Transform, "Locked. Win 3 highway runs to open it.", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(250, 80), UIStyle.SmallSize, TextAlign.UpperLeft, color: UIStyle.MutedText);
        UiKit.Button("Arena Play", locked.Transform, "Play", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 60), accent: true);
    }
}
