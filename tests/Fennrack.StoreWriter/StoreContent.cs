using Fennrack.Engine.Storage;

namespace Fennrack.StoreWriter;

/// <summary>What generation n of the store holds: enough keys and text that a save takes a while, all tied to n.</summary>
public static class StoreContent
{
    public const int Keys = 400;

    public static void Write(PreferenceStore store, int generation)
    {
        store.SetInt("Generation", generation);
        for (int i = 0; i < Keys; i++) store.SetInt($"Key{i}", generation * 31 + i);
        store.SetString("SceneIndex", $"Town_Highway {generation}");
        store.SetString("Blob", Blob(generation));
    }

    /// <summary>The generation the store holds, 0 for an empty store; -1 when its keys do not belong to one generation.</summary>
    public static int GenerationOf(PreferenceStore store)
    {
        if (store.Count == 0) return 0;
        int g = store.GetInt("Generation", -1);
        if (g < 1 || store.Count != Keys + 3) return -1;
        for (int i = 0; i < Keys; i++)
            if (store.GetInt($"Key{i}", int.MinValue) != g * 31 + i) return -1;
        if (store.GetString("SceneIndex") != $"Town_Highway {g}" || store.GetString("Blob") != Blob(g)) return -1;
        return g;
    }

    private static string Blob(int generation) => string.Concat(Enumerable.Repeat($"gen {generation} ", 4000));
}
