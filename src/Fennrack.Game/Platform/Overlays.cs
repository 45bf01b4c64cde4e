using System.Runtime.CompilerServices;
using Fennrack.Engine.Core;

namespace Fennrack.Game.Platform;

/// <summary>
/// Screens that open over any menu from outside it: an interstitial, the rewarded video, a services screen. While one
/// is open it owns the back key and the focus; the menus beneath wait.
/// </summary>
public static class Overlays
{
    private static readonly ConditionalWeakTable<Runtime, List<Behaviour>> Open = new();

    private static List<Behaviour> Of(Runtime rt) => Open.GetOrCreateValue(rt);

    /// <summary>Called by a screen as it opens; the last opened is on top.</summary>
    public static void Opened(Behaviour screen)
    {
        var list = Of(Runtime.Current);
        list.Remove(screen);
        list.Add(screen);
    }

    public static void Closed(Behaviour screen) => Of(Runtime.Current).Remove(screen);

    /// <summary>The open screen on top, or null.</summary>
    public static Behaviour? Top()
    {
        var list = Of(Runtime.Current);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].IsDestroyed) { list.RemoveAt(i); continue; }
            return list[i];
        }
        return null;
    }

    public static bool AnyOpen => Top() is not null;

    /// <summary>
    /// The back key goes to the open screen when there is one: a services screen or an ad closes, a video closes once it
    /// may be skipped and otherwise keeps the key to itself. False when no screen is open.
    /// </summary>
    public static bool Back()
    {
        switch (Top())
        {
            case ServiceScreen s: s.Close(); return true;
            case AdOverlay a: a.Close(); return true;
            default: return false;
        }
    }
}
