/*
 * Keeps a list of named calls on behaviours and makes those that are due when GameLoop.RunFrame
 * calls Run, after the frame's routines. Due times are on the scaled game clock, so calls stand
 * still while the time scale is 0. Cancelled and finished entries are only marked at first;
 * Compact later takes them out and returns them to the pool that Schedule draws from.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Messaging;

namespace Fennrack.Engine.Timing;

/// <summary>Calls by operation name after a delay, or repeatedly at a rate, in game time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Method = "";
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly Runtime _rt;
    // Room for the calls put off at once: five arena cars each keep a few.
    private const int EntriesAhead = 64;
    private readonly List<Entry> _entries = new(EntriesAhead);
    // Finished entries, reused: a call put off in the middle of play (a gear change, a slick's end) allocates nothing.
    private readonly Stack<Entry> _free = new(EntriesAhead);
    private bool _holes;
    private bool _running;

    internal Scheduler(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < EntriesAhead; i++) _free.Push(new Entry());
    }

    internal void Schedule(Behaviour target, string method, float delay, float rate)
    {
        // An unknown method name is logged here and nothing is queued.
        if (!MessageTable.HasMethod(target.GetType(), method))
        {
            _rt.Log.Error($"Trying to invoke method {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Target = target;
        e.Method = method;
        // A negative delay counts as 0. A call put off by 0 from Update runs later in the same
        // frame; one put off from inside Run waits for the next frame.
        e.Due = _rt.Time.GameTime + Math.Max(0f, delay);
        // Zero or less means a single call.
        e.Rate = rate;
        e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>
    /// A null method cancels all of the target's calls, as DestroyBehaviour does; GameLoop.Disable
    /// doesn't cancel them.
    /// </summary>
    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (method is null || e.Method == method)) { e.Cancelled = true; _holes = true; }
        if (!_running) Compact();
    }

    internal bool IsScheduled(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (method is null || e.Method == method)) return true;
        return false;
    }

    internal void Run()
    {
        if (_entries.Count == 0) return;
        // Holds back Compact when a called method cancels something: Run still needs its indexes,
        // and Compact would clear the Target that is read after the call.
        _running = true;
        try
        {
            double now = _rt.Time.GameTime;
            int n = _entries.Count;
            for (int i = 0; i < n; i++)
            {
                var e = _entries[i];
                if (e.Cancelled || e.Due > now + 1e-9) continue;
                if (e.Target.IsDestroyed) { e.Cancelled = true; _holes = true; continue; }
                // Counts from the due time, not from now, so the rhythm doesn't drift. With Due
                // 1.0, Rate 0.1 and now 1.25 it calls once and sets 1.1; the missed calls follow
                // one per frame. Updating before the call lets the method cancel or reschedule
                // itself.
                if (e.Rate > 0f) e.Due += e.Rate;
                else { e.Cancelled = true; _holes = true; }
                var probe = _rt.Allocations;
                long before = probe is null ? 0 : AllocationProbe.Now;
                try { MessageTable.Call(e.Target, e.Method, null); }
                catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{e.Target.GetType().Name}.{e.Method} (scheduled)"); }
                probe?.Add(AllocationProbe.Now - before, e.Target.GetType(), e.Method);
            }
        }
        finally
        {
            _running = false;
            if (_holes) Compact();
        }
    }

    /// <summary>
    /// Moves live entries down in their order, so calls due in the same frame keep the order they
    /// were scheduled in.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (!e.Cancelled) { _entries[w++] = e; continue; }
            // A pooled entry must not keep its behaviour reachable.
            e.Target = null!;
            _free.Push(e);
        }
        _entries.RemoveRange(w, _entries.Count - w);
        _holes = false;
    }
}
