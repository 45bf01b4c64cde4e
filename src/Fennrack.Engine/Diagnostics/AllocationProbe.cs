namespace Fennrack.Engine.Diagnostics;

/// <summary>
/// Managed bytes allocated by each place the loop calls into (a behaviour type's hook, a routine, a scheduled call,
/// an engine system's stage, the physics step), counted on this thread while a runtime has one set. A bench reads it
/// to name what allocates in steady play; off (null) it costs the loop one null check a call.
/// </summary>
public sealed class AllocationProbe
{
    // Room for every site from the start, so counting a new one allocates nothing in the span measured.
    private readonly Dictionary<(Type Type, string Site), (long Bytes, int Calls)> _sites = new(512);

    /// <summary>What each site allocated since the last <see cref="Clear"/>, largest first, only those that did.</summary>
    public IEnumerable<(string Site, long Bytes, int Calls)> Sites
        => _sites.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes)
            .Select(kv => ($"{kv.Key.Type.Name}.{kv.Key.Site}", kv.Value.Bytes, kv.Value.Calls));

    public static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>What one site allocated.</summary>
    public long BytesAt(Type type, string site) => _sites.TryGetValue((type, site), out var e) ? e.Bytes : 0;

    /// <summary>Counts <paramref name="bytes"/> (<see cref="Now"/> after the call less before it) to a site.</summary>
    public void Add(long bytes, Type type, string site)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_sites, (type, site), out _);
        entry = (entry.Bytes + bytes, entry.Calls + 1);
    }

    /// <summary>Adds what this probe counted to another (a bench keeps the frames it counts, drops the others).</summary>
    public void AddTo(AllocationProbe total)
    {
        foreach (var (key, value) in _sites)
        {
            ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(total._sites, key, out _);
            entry = (entry.Bytes + value.Bytes, entry.Calls + value.Calls);
        }
    }

    public void Clear() => _sites.Clear();
}
