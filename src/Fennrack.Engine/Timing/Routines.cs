/*
 * Runs iterator methods as timed routines that pause at their yields. Start lists a Coroutine and
 * advances it at once; Advance steps the innermost iterator until SetWait turns a yielded value
 * into a wait stored on the Coroutine. GameLoop.RunFrame calls ResumeFixed in each fixed step,
 * ResumeFrame after Update and ResumeEndOfFrame after the draw stage, and each pass advances the
 * routines whose wait is over. Ending a routine only marks it, because a stop can come from inside
 * a pass; the list is compacted when no pass or advance is running.
 */
using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Engine.Timing;

/// <summary>Wait in game time: stops while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Wait in real time: goes on while the game is frozen.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>
/// Recognised by type, not by identity: the shared Instance saves an allocation, and a new object
/// would wait the same way.
/// </summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }
/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A running timed routine.</summary>
public sealed class Coroutine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Body = null!;
    /// <summary>
    /// The innermost iterator is on top; its parent goes on once it has been popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal string? Name;
    internal WaitKind Kind;
    /// <summary>
    /// A moment on Clock.GameTime or on Clock.UnscaledTime, depending on Kind.
    /// </summary>
    internal double WakeAt;
    /// <summary>
    /// First frame number in which FrameDue may resume the routine; fixed, end-of-frame and routine
    /// waits don't consult it.
    /// </summary>
    internal int ResumeFrame;
    internal Func<bool>? Condition;
    /// <summary>
    /// The result Condition must give to resume: true for WaitUntil, false for WaitWhile, so one
    /// check serves both.
    /// </summary>
    internal bool ConditionValue;
    internal Coroutine? Awaited;
    /// <summary>
    /// Also true after a stop, a failure or a refused Start, so a routine awaiting this one still
    /// goes on.
    /// </summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Fixed, Condition, Routine }

/// <summary>Runs the timed routines of one runtime.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _active = new(64);
    private readonly Func<Coroutine, bool> _frameDue;
    private bool _holes;
    /// <summary>
    /// A depth, not a flag: Advance runs inside Run, and a routine that starts another nests a
    /// further Advance. Only the outermost exit may compact, since Run walks the list by index.
    /// </summary>
    private int _iterating;

    internal RoutineRunner(Runtime rt)
    {
        _rt = rt;
        _frameDue = FrameDue; // cached: a lambda over the clock would allocate every frame
    }

    public int ActiveCount { get { int n = 0; foreach (var c in _active) if (!c.IsDone) n++; return n; } }

    internal Coroutine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var co = new Coroutine { Owner = owner, Name = name, Body = body };
        co.Frames.Push(body);
        // Looks at the object's active state, not at the behaviour's Enabled. A refused routine
        // comes back already done, with its body never entered.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _rt.Log.Warning($"Routine '{name ?? body.GetType().Name}' not started: '{owner.GameObject.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        // Listed before it first runs, so a StopAll or StopByName called from its own first
        // stretch finds it.
        _active.Add(co);
        // The first stretch runs at once, up to its first yield.
        Advance(co);
        return co;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.Owner == owner && c.Name == name) Finish(c);
        }
        CompactIfIdle();
    }

    internal void StopByBody(Behaviour owner, IEnumerator body)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.Owner == owner && ReferenceEquals(c.Body, body)) Finish(c);
        }
        CompactIfIdle();
    }

    internal void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        Finish(c);
        CompactIfIdle();
    }

    /// <summary>
    /// GameLoop.Disable ends routines through this, so enabling the behaviour again doesn't resume
    /// them.
    /// </summary>
    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.Owner == owner) Finish(c);
        }
        CompactIfIdle();
    }

    // Marks only: the list is compacted once nobody walks it.
    private void Finish(Coroutine c)
    {
        c.IsDone = true;
        c.Frames.Clear();
        c.Condition = null;
        c.Awaited = null;
        _holes = true;
    }

    private void CompactIfIdle()
    {
        if (_iterating == 0 && _holes) Compact();
    }

    internal void ResumeFrame() => Run(_frameDue);

    private bool FrameDue(Coroutine c)
    {
        var t = _rt.Time;
        switch (c.Kind)
        {
            case WaitKind.NextFrame: return t.FrameCount >= c.ResumeFrame;
            // RunFrame has already added this frame's delta to GameTime when this is tested. The
            // frame check keeps a wait of zero seconds from ending in the frame that yielded it.
            case WaitKind.GameTime: return t.GameTime >= c.WakeAt && t.FrameCount >= c.ResumeFrame;
            case WaitKind.RealTime: return t.UnscaledTime >= c.WakeAt - 1e-9 && t.FrameCount >= c.ResumeFrame;
            case WaitKind.Condition: return t.FrameCount >= c.ResumeFrame && c.Condition!() == c.ConditionValue;
            // No frame check, so list order decides: a child started by its parent sits after it,
            // and if it ends in frame 20's pass the parent, already visited, resumes in frame 21.
            case WaitKind.Routine: return c.Awaited!.IsDone;
            default: return false;
        }
    }

    /// <summary>
    /// A wait yielded in FixedUpdate ends in the same step, after physics; one yielded during this
    /// pass ends in the next step, which may belong to the same frame.
    /// </summary>
    internal void ResumeFixed() => Run(static c => c.Kind == WaitKind.Fixed);
    internal void ResumeEndOfFrame() => Run(static c => c.Kind == WaitKind.EndOfFrame);

    private void Run(Func<Coroutine, bool> due)
    {
        _iterating++;
        try
        {
            int n = _active.Count; // routines started during this pass wait for the next
            for (int i = 0; i < n; i++)
            {
                var c = _active[i];
                if (c.IsDone) continue;
                if (c.Owner.IsDestroyed) { Finish(c); continue; }
                bool ready;
                // A condition that throws ends its routine, otherwise it would be asked again
                // every frame.
                try { ready = due(c); }
                catch (Exception ex) when (ex is not ComponentException) { Finish(c); _rt.Guard(ex, $"routine condition of {c.Owner.GetType().Name}"); continue; }
                if (ready) Advance(c);
            }
        }
        finally
        {
            _iterating--;
            CompactIfIdle();
        }
    }

    private void Advance(Coroutine c)
    {
        _iterating++;
        try
        {
            while (!c.IsDone)
            {
                if (c.Frames.Count == 0) { Finish(c); return; }
                var top = c.Frames.Peek();
                bool moved;
                var probe = _rt.Allocations;
                long before = probe is null ? 0 : AllocationProbe.Now;
                try { moved = top.MoveNext(); }
                catch (Exception ex) when (ex is not ComponentException)
                {
                    Finish(c);
                    _rt.Guard(ex, $"routine {c.Name ?? top.GetType().Name} of {c.Owner.GetType().Name} on '{HookList.SafeName(c.Owner)}'");
                    return;
                }
                probe?.Add(AllocationProbe.Now - before, c.Owner.GetType(), top.GetType().Name);
                // Stopping has emptied Frames, so going on to Pop would throw.
                if (c.IsDone) return; // stopped from inside
                // An ended iterator gives way to its parent without waiting a frame; after the
                // last Pop the count check above finishes the routine.
                if (!moved) { c.Frames.Pop(); continue; }
                if (SetWait(c, top.Current)) return;
            }
        }
        finally
        {
            _iterating--;
            CompactIfIdle();
        }
    }

    /// <summary>Reads a yielded value; returns false when the routine goes straight on (a nested routine).</summary>
    private bool SetWait(Coroutine c, object? y)
    {
        var t = _rt.Time;
        // A yield in Update of frame 10 gives 11, so the ResumeFrame pass later in frame 10 passes
        // over it.
        c.ResumeFrame = t.FrameCount + 1;
        switch (y)
        {
            case null: c.Kind = WaitKind.NextFrame; return true;
            case WaitForSeconds w: c.Kind = WaitKind.GameTime; c.WakeAt = t.GameTime + w.Seconds; return true;
            case WaitForSecondsRealtime r: c.Kind = WaitKind.RealTime; c.WakeAt = t.UnscaledTime + r.Seconds; return true;
            case WaitForEndOfFrame: c.Kind = WaitKind.EndOfFrame; return true;
            case WaitForFixedUpdate: c.Kind = WaitKind.Fixed; return true;
            // A condition that already holds still costs one frame. Otherwise ResumeFrame is set
            // back to the current frame, so a pass later in this frame can test it again.
            case WaitUntil u: c.Kind = WaitKind.Condition; c.Condition = u.Condition; c.ConditionValue = true; c.ResumeFrame = t.FrameCount; if (u.Condition()) return SetWait(c, null); return true;
            case WaitWhile w2: c.Kind = WaitKind.Condition; c.Condition = w2.Condition; c.ConditionValue = false; c.ResumeFrame = t.FrameCount; if (!w2.Condition()) return SetWait(c, null); return true;
            // Awaiting a routine that is already done waits one frame, like a null yield.
            case Coroutine other: c.Kind = WaitKind.Routine; c.Awaited = other; return !other.IsDone || SetWait(c, null);
            case IEnumerator nested: c.Frames.Push(nested); return false;
            // Any other yielded value, such as a number, waits one frame.
            default: c.Kind = WaitKind.NextFrame; return true;
        }
    }

    private void Compact()
    {
        _active.RemoveAll(static c => c.IsDone);
        _holes = false;
    }
}
