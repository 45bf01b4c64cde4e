using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

/// <summary>One instance of an engine system per runtime, made and registered on first use.</summary>
internal static class EngineSystems
{
    public static T Of<T>(Runtime rt, Func<Runtime, T> make) where T : class, IFrameSystem
    {
        var s = rt.GetService<T>();
        if (s is not null) return s;
        s = make(rt);
        rt.SetService(s);
        rt.AddSystem(s);
        return s;
    }
}
