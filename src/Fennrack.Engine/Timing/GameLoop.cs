using System.Reflection;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Engine.Timing;

/// <summary>
/// The frame, the same on every host: input; fixed steps (FixedUpdate, physics, contacts, fixed waits);
/// Start then Update; routines and scheduled calls; LateUpdate; draw; end-of-frame routines, destruction, scene load.
/// A behaviour's Start runs before its first FixedUpdate, Update or LateUpdate: pending starts run before every fixed
/// step and before Update, and a behaviour enabled in the middle of a pass waits for its Start.
/// </summary>
public sealed class GameLoop
{
    private readonly Runtime _rt;
    private readonly HookList _update = new(), _fixed = new(), _late = new();
    private readonly List<Behaviour> _pendingStart = new(32);
    private readonly List<Behaviour> _startBatch = new(32);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> HookCache = new();

    private static readonly string[] StageNames = Enum.GetNames<FrameStage>();
    private static readonly Action<Behaviour> CallUpdate = static b => { if (b.Started) b.CallUpdate(); };
    private static readonly Action<Behaviour> CallFixed = static b => { if (b.Started) b.CallFixedUpdate(); };
    private static readonly Action<Behaviour> CallLate = static b => { if (b.Started) b.CallLateUpdate(); };

    /// <summary>Fixed steps run in the last frame (tests and benches read it).</summary>
    public int LastFixedSteps { get; private set; }
    public int UpdateCount => _update.Count;
    /// <summary>Called after every fixed step's physics and contacts (recording); kept as one cached delegate.</summary>
    public Action? AfterFixedStep { get; set; }

    internal GameLoop(Runtime rt) => _rt = rt;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(double unscaledDelta)
    {
        var rt = _rt;
        rt.MakeCurrent();
        var t = rt.Time;
        if (unscaledDelta < 0) unscaledDelta = 0;
        float unscaled = (float)Math.Min(unscaledDelta, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)unscaledDelta;
        t.HostDeltaTime = unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        t.FrameDeltaTime = unscaled * t.TimeScale;

        // 1. input
        var inputProbe = rt.Allocations;
        long inputBefore = inputProbe is null ? 0 : AllocationProbe.Now;
        rt.Input.Sample();
        inputProbe?.Add(AllocationProbe.Now - inputBefore, typeof(Input.InputState), "Sample");
        Stage(FrameStage.InputSampled);

        // 2. fixed steps from scaled time, capped by the maximum frame time above
        t.Accumulator += t.FrameDeltaTime;
        int steps = 0;
        double fixedDt = t.FixedDeltaTime;
        while (t.Accumulator >= fixedDt - 1e-9 && t.TimeScale > 0f)
        {
            t.Accumulator -= fixedDt;
            RunStarts();
            t.InFixedStep = true;
            t.FixedTime += fixedDt;
            try
            {
                _fixed.Run(CallFixed, rt, "FixedUpdate");
                var probe = rt.Allocations;
                long before = probe is null ? 0 : AllocationProbe.Now;
                rt.Physics.Step((float)fixedDt);
                probe?.Add(AllocationProbe.Now - before, typeof(Physics.PhysicsWorld), "Step (with contact hooks)");
                rt.Routines.ResumeFixed();
                AfterFixedStep?.Invoke();
            }
            finally { t.InFixedStep = false; }
            steps++;
        }
        LastFixedSteps = steps;
        t.GameTime += t.FrameDeltaTime;

        // 3. Start, then Update
        RunStarts();
        _update.Run(CallUpdate, rt, "Update");

        // 4. routines and scheduled calls
        rt.Routines.ResumeFrame();
        rt.Scheduler.Run();
        rt.Lifetime.RunTimed();

        // 5. LateUpdate
        _late.Run(CallLate, rt, "LateUpdate");
        Stage(FrameStage.AfterLateUpdate);

        // 6. draw
        Stage(FrameStage.Draw);

        // 7. end of frame
        rt.Routines.ResumeEndOfFrame();
        var endProbe = rt.Allocations;
        long endBefore = endProbe is null ? 0 : AllocationProbe.Now;
        rt.Lifetime.FlushEndOfFrame();
        rt.Scenes.ProcessPendingLoad();
        // A run killed at any moment leaves its trace up to the last whole frame.
        rt.Trace?.Flush();
        endProbe?.Add(AllocationProbe.Now - endBefore, typeof(GameLoop), "end of frame (destruction, scene load, trace)");
    }

    private void Stage(FrameStage stage)
    {
        var systems = _rt.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var probe = _rt.Allocations;
            long before = probe is null ? 0 : AllocationProbe.Now;
            try { systems[i].OnStage(stage); }
            catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{systems[i].GetType().Name} at {stage}"); }
            probe?.Add(AllocationProbe.Now - before, systems[i].GetType(), StageNames[(int)stage]);
        }
    }

    private void RunStarts()
    {
        // Objects created by a Start are started in the same call; a few rounds at most, the rest wait for the next call.
        for (int round = 0; round < 8 && _pendingStart.Count > 0; round++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                if (!b.PendingStart || b.IsDestroyed || !b.Live) { b.PendingStart = false; continue; }
                b.PendingStart = false;
                b.Started = true;
                try { b.CallStart(); }
                catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{b.GetType().Name}.Start on '{HookList.SafeName(b)}'"); }
            }
            _startBatch.Clear();
        }
    }

    internal static Hooks HooksOf(Type type) => HookCache.GetOrAdd(type, static type =>
    {
        var h = Hooks.None;
        void Check(string name, Hooks flag)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) h |= flag;
        }
        Check("Update", Hooks.Update);
        Check("FixedUpdate", Hooks.FixedUpdate);
        Check("LateUpdate", Hooks.LateUpdate);
        Check("Start", Hooks.Start);
        Messaging.MessageTable.Prepare(type);
        return h;
    });

    internal void AwakeBehaviour(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed) return;
        b.Awoken = true;
        b.HookMask = HooksOf(b.GetType());
        try { b.CallAwake(); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{b.GetType().Name}.Awake on '{HookList.SafeName(b)}'"); }
        if (b.IsDestroyed) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.GameObject.IsDestroyed) Enable(b);
    }

    internal void Enable(Behaviour b)
    {
        if (!b.Awoken) { AwakeBehaviour(b); return; }
        if (b.Live || b.IsDestroyed) return;
        b.Live = true;
        var h = b.HookMask;
        if ((h & Hooks.Update) != 0) _update.Add(b);
        if ((h & Hooks.FixedUpdate) != 0) _fixed.Add(b);
        if ((h & Hooks.LateUpdate) != 0) _late.Add(b);
        if (!b.Started && !b.PendingStart) { b.PendingStart = true; _pendingStart.Add(b); }
        try { b.CallOnEnable(); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{b.GetType().Name}.OnEnable on '{HookList.SafeName(b)}'"); }
    }

    internal void Disable(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        _update.Remove(b); _fixed.Remove(b); _late.Remove(b);
        _rt.Routines.StopAll(b);
        try { b.CallOnDisable(); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{b.GetType().Name}.OnDisable on '{HookList.SafeName(b)}'"); }
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        Disable(b);
        _rt.Routines.StopAll(b); // also those started while it was disabled
        _rt.Scheduler.Cancel(b, null);
        b.PendingStart = false;
        if (!b.Awoken) return;
        try { b.CallOnDestroy(); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{b.GetType().Name}.OnDestroy on '{HookList.SafeName(b)}'"); }
    }
}
