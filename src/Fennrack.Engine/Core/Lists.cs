namespace Fennrack.Engine.Core;

/// <summary>List helpers for play.</summary>
public static class Lists
{
    /// <summary>
    /// Removes the first element that is this very object. <see cref="List{T}.Remove"/> compares through the type's
    /// default comparer, made on its first use in the process: the first car to drop out of a match allocated it.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
