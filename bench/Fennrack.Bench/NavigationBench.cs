using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Navigation;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;

namespace Fennrack.Bench;

/// <summary>
/// Path planning and following (agents of different priority giving way) on an arena-sized grid (80 m square, 1 m cells) with a field of blocks and a walled-in
/// room: first a run of direct plans between seeded points (some into the closed room, so partial), then six agents
/// that walk their own paths and are given their destination every fixed step, as drivers do, with a new destination
/// every few seconds. Prints time and managed allocation per plan and per frame after a warm-up; the goal is 0 bytes.
/// </summary>
public sealed class NavigationBench : IBench
{
    public string Name => "navigation";
    public string About => "A* plans on an 80 m grid with blocks, and six agents following paths: time and allocation per plan and per frame";

    private const double FrameTime = 0.02;
    private const float Half = 40f;

    private sealed class Wanderer : Behaviour
    {
        public PathAgent agent = null!;
        public Vector3[] targets = Array.Empty<Vector3>();
        public int next;
        public float every = 4f;
        private float _changeAt;

        protected override void FixedUpdate()
        {
            if (Time.GameTime >= _changeAt)
            {
                _changeAt = Time.GameTime + every;
                next = (next + 1) % targets.Length;
            }
            agent.SetDestination(targets[next]);
        }
    }

    public int Run(string[] args)
    {
        int plans = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        var inv = CultureInfo.InvariantCulture;
        var agents = new List<PathAgent>();
        var catalog = new SceneCatalog().AddScene("Navigation", () => Build(agents));
        using var rt = new Runtime(new RuntimeOptions { Catalog = catalog, Seed = 1 });
        var host = new HeadlessHost(rt, FrameTime);
        host.Start();
        var grid = NavGrid.Current!;

        // Direct plans between seeded points.
        var random = new Random(7);
        var points = new Vector3[512];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(Coord(random), 0f, Coord(random));
        var corners = new List<Vector3>(64);
        int found = 0, partial = 0;
        for (int i = 0; i < 2_000; i++) grid.FindPath(points[i % points.Length], points[(i * 7 + 3) % points.Length], 1f, corners);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < plans; i++)
        {
            if (grid.FindPath(points[i % points.Length], points[(i * 7 + 3) % points.Length], 1f, corners)) found++;
            if (grid.Partial) partial++;
        }
        double usPerPlan = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / plans;
        long planBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(inv,
            $"{Name}: {plans} plans on {grid.CellsX}x{grid.CellsZ} cells, {usPerPlan:0.0} µs a plan, {(double)planBytes / plans:0.###} bytes allocated a plan ({planBytes} in all); {found} found, {partial} partial"));

        // Agents following their paths, given their destination every step.
        host.Step(1_500);   // warm-up: every agent has planned, replanned and walked
        int withPath = 0;
        float walked = 0f;
        var last = new Vector3[agents.Count];
        for (int i = 0; i < agents.Count; i++) last[i] = agents[i].Transform.Position;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        bytes = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            if (f % 50 != 0) continue;
            for (int i = 0; i < agents.Count; i++)
            {
                var p = agents[i].Transform.Position;
                walked += Vector3.Distance(p, last[i]);
                last[i] = p;
            }
        }
        double usPerFrame = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / frames;
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        foreach (var a in agents) withPath += a.HasPath ? 1 : 0;
        Console.WriteLine(string.Create(inv,
            $"{Name}: {agents.Count} agents, {frames} frames, {usPerFrame:0.0} µs a frame, {(double)frameBytes / frames:0.###} bytes allocated a frame ({frameBytes} in all); walked {walked:0} m, {withPath} with a path at the end"));
        return planBytes == 0 && frameBytes == 0 ? 0 : 1;
    }

    private static float Coord(Random r) => (float)(r.NextDouble() * 2.0 - 1.0) * (Half - 2f);

    private static void Build(List<PathAgent> agents)
    {
        var ground = new GameObject("Deck") { Layer = LayerMask.NameToLayer("Terrain") };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half, 1f, 2 * Half);
        // A field of blocks, and a room with no door whose inside can only be reached partially.
        for (int x = -3; x <= 3; x++)
            for (int z = -3; z <= 3; z++)
            {
                if ((x + z) % 2 != 0 || (x == 0 && z == 0)) continue;
                Block(new Vector3(x * 10f + 3f, 1f, z * 10f - 2f), new Vector3(4f, 2f, 4f));
            }
        Block(new Vector3(0, 1f, -6f), new Vector3(12f, 2f, 1f));
        Block(new Vector3(0, 1f, 6f), new Vector3(12f, 2f, 1f));
        Block(new Vector3(-6f, 1f, 0), new Vector3(1f, 2f, 12f));
        Block(new Vector3(6f, 1f, 0), new Vector3(1f, 2f, 12f));

        var grid = new GameObject("Navigation").AddComponent<NavGrid>();
        grid.Min = new Vector3(-Half, -1f, -Half);
        grid.Max = new Vector3(Half, 4f, Half);
        grid.WalkableLayers = LayerMask.GetMask("Terrain");

        var targets = new[]
        {
            new Vector3(-34, 0, -34), new Vector3(34, 0, 30), new Vector3(-30, 0, 32), new Vector3(33, 0, -31),
            new Vector3(0, 0, 0), new Vector3(-12, 0, 20), new Vector3(18, 0, -15),
        };
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("Agent " + i);
            go.Transform.Position = new Vector3(-30f + i * 12f, 0f, -36f + (i % 2) * 70f);
            var agent = go.AddComponent<PathAgent>();
            agent.Radius = 1f;
            agent.Speed = 8f;
            agent.AvoidancePriority = 20 + i * 10;   // each gives way to those before it
            var w = go.AddComponent<Wanderer>();
            w.agent = agent;
            w.targets = targets;
            w.next = i;
            w.every = 3f + i * 0.5f;
            agents.Add(agent);
        }
    }

    private static void Block(Vector3 centre, Vector3 size)
    {
        var b = new GameObject("Block");
        b.Transform.Position = centre;
        b.AddComponent<BoxCollider>().Size = size;
    }
}
