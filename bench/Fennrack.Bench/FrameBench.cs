using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Messaging;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;

namespace Fennrack.Bench;

/// <summary>
/// The cost of the loop itself on the headless host: time and managed allocation per frame, after a warm-up.
/// "frame-empty" runs a scene with nothing in it; "frame-busy" a scene of behaviours using every per-frame service of
/// the engine (hooks, routines of each wait kind, repeating calls, named messages). The goal for both is 0 bytes a frame.
/// </summary>
public abstract class FrameBenchBase : IBench
{
    public abstract string Name { get; }
    public abstract string About { get; }
    protected abstract void Build();

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        var catalog = new SceneCatalog().AddScene("Bench", Build);
        using var rt = new Runtime(new RuntimeOptions { Catalog = catalog, Seed = 1 });
        var host = new HeadlessHost(rt, 1.0 / 60.0);
        host.Start();
        host.Step(5_000); // warm-up: compilation, lists growing to their working size

        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp(); // no Stopwatch object inside the measured span
        host.Step(frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        double usPerFrame = elapsed.TotalMilliseconds * 1000.0 / frames;
        double bytesPerFrame = (double)allocated / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {frames} frames, {usPerFrame:0.000} µs a frame, {bytesPerFrame:0.###} bytes allocated a frame ({allocated} in all), {GC.CollectionCount(0) - gen0} gen-0 collections"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {rt.Loop.UpdateCount} behaviours updating, {rt.Routines.ActiveCount} routines, {rt.Physics.StepCount} physics steps"));
        return allocated == 0 ? 0 : 1;
    }
}

public sealed class EmptyFrameBench : FrameBenchBase
{
    public override string Name => "frame-empty";
    public override string About => "an empty scene: the loop's own cost and allocations per frame";
    protected override void Build() => _ = new GameObject("Empty");
}

public sealed class BusyFrameBench : FrameBenchBase
{
    public override string Name => "frame-busy";
    public override string About => "200 behaviours with every hook, routines, repeating calls and messages";

    protected override void Build()
    {
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Busy " + i);
            go.AddComponent<Busy>().index = i;
        }
    }

    private sealed class Busy : Behaviour
    {
        public int index;
        private int _ticks;
        private float _heat;
        // Waits are cached: the loop must not allocate, and neither should a well-written routine.
        private readonly WaitForSeconds _gameWait = new(0.25f);
        private readonly WaitForSecondsRealtime _realWait = new(0.5f);
        private WaitUntil? _until;

        protected override void Start()
        {
            _until = new WaitUntil(() => _ticks % 7 == 0);
            StartCoroutine(EveryFrame());
            StartCoroutine(GameTimed());
            StartCoroutine(RealTimed());
            StartCoroutine(Fixed());
            StartCoroutine(Until());
            InvokeRepeating(nameof(Tick), 0.1f + index * 0.001f, 0.1f);
        }

        protected override void Update()
        {
            _heat += Time.DeltaTime;
            if (index % 10 == 0) GameObject.SendMessage("Cool", SendMessageOptions.DontRequireReceiver);
        }

        protected override void FixedUpdate() => _heat *= 0.999f;
        protected override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(_heat, 0, index);

        public void Cool() => _heat *= 0.5f;
        public void Tick() => _ticks++;

        private IEnumerator EveryFrame() { while (true) { _ticks++; yield return null; } }
        private IEnumerator GameTimed() { while (true) yield return _gameWait; }
        private IEnumerator RealTimed() { while (true) yield return _realWait; }
        private IEnumerator Fixed() { while (true) yield return WaitForFixedUpdate.Instance; }
        private IEnumerator Until() { while (true) { yield return _until; yield return null; } }
    }
}
