using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Engine.Timing;

/// <summary>
/// Behaviours that receive one hook, in registration order. Removal during iteration leaves a hole that is
/// compacted afterwards, so the list never allocates in steady play.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour?> _items = new(64);
    private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _iterating;
    private bool _holes;

    public int Count => _index.Count;

    public void Add(Behaviour b)
    {
        if (_index.ContainsKey(b)) return;
        _index[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_index.Remove(b, out int i)) return;
        _items[i] = null;
        _holes = true;
        if (_iterating == 0) Compact();
    }

    public void Run(Action<Behaviour> call, Runtime rt, string hook)
    {
        _iterating++;
        try
        {
            // Items added while running are called too, in this same pass (as a late-registered object would be).
            for (int i = 0; i < _items.Count; i++)
            {
                var b = _items[i];
                if (b is null) continue;
                var probe = rt.Allocations;
                long before = probe is null ? 0 : AllocationProbe.Now;
                try { call(b); }
                catch (Exception ex) when (ex is not ComponentException) { rt.Guard(ex, $"{b.GetType().Name}.{hook} on '{SafeName(b)}'"); }
                probe?.Add(AllocationProbe.Now - before, b.GetType(), hook);
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0 && _holes) Compact();
        }
    }

    internal static string SafeName(Behaviour b)
    {
        try { return b.GameObject?.Name ?? "?"; } catch { return "?"; }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _index[b] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = false;
    }
}
