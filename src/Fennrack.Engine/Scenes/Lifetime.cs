/*
 * Collects destruction requests and carries them out at a defined point. Delayed ones wait in
 * _timed until RunTimed moves those that are due to the end-of-frame queue, which FlushEndOfFrame
 * empties through DestroyNow. A scene load calls DestroyNow directly and then drops queue entries
 * that are already destroyed.
 */
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Scenes;

/// <summary>Deferred destruction: at the end of the frame, or after a delay in game time.</summary>
internal sealed class Lifetime
{
    private readonly Runtime _rt;
    private readonly List<EngineObject> _endOfFrame = new(32);
    /// <summary>
    /// The batch being destroyed, kept apart so hooks can add to _endOfFrame while this list is
    /// enumerated.
    /// </summary>
    private readonly List<EngineObject> _flushing = new(32);
    private readonly List<(EngineObject Obj, double At)> _timed = new(16);

    public Lifetime(Runtime rt) => _rt = rt;

    public void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) { _rt.Log.Error("A transform cannot be destroyed; destroy its object instead"); return; }
        // Leaves DestroyQueued unset, so an immediate request can still overtake this one; the
        // late entry is then ignored. At game time 10, a delay of 2 falls due at 12.
        if (delay > 0f) { _timed.Add((obj, _rt.Time.GameTime + delay)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _endOfFrame.Add(obj);
    }

    public void RunTimed()
    {
        if (_timed.Count == 0) return;
        double now = _rt.Time.GameTime;
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _timed[i];
            if (at > now) continue;
            _timed.RemoveAt(i);
            QueueDestroy(obj, 0f);
        }
    }

    public void FlushEndOfFrame()
    {
        // Repeats because destroying one object may queue others; those go in the same flush.
        while (_endOfFrame.Count > 0)
        {
            _flushing.Clear();
            _flushing.AddRange(_endOfFrame);
            _endOfFrame.Clear();
            foreach (var o in _flushing) DestroyNow(o);
        }
        _flushing.Clear();
        _rt.Scenes.Compact();
    }

    /// <summary>A scene load drops the pending timed destruction of objects it unloads.</summary>
    public void ForgetNonPersistent()
    {
        _timed.RemoveAll(t => t.Obj.IsDestroyed);
        _endOfFrame.RemoveAll(o => o.IsDestroyed);
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform: _rt.Log.Error("A transform cannot be destroyed; destroy its object instead"); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        // If the hook throws, the exception goes on to the caller, but the component is still
        // marked and removed.
        try { c.EngineDestroy(); }
        finally
        {
            c.MarkDestroyed();
            c.GameObject.Components.Remove(c);
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Disable the whole subtree first, so OnDisable sees its siblings still alive.
        if (go.InWorld && go.ActiveInHierarchy) _rt.Scenes.PropagateActive(go, false);
        DestroyTree(go);
        go.Transform.SetParentRaw(null);
        // Only sets a flag; the scene's object list shrinks later, in Compact.
        _rt.Scenes.NoteDestroyed();
    }

    private void DestroyTree(GameObject go)
    {
        // Children go before their parent. The array copy keeps the walk steady if a hook changes
        // the child list.
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyTree(child.GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // When Guard returns, the remaining components are still destroyed; a
            // ComponentException passes straight through.
            try { c.EngineDestroy(); }
            catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"destroying {c.GetType().Name}"); }
            c.MarkDestroyed();
        }
        go.MarkDestroyed();
    }
}
