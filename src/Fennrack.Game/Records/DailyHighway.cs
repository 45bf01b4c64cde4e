using Fennrack.Engine.Core;
using Fennrack.Game.Menus;

namespace Fennrack.Game.Records;

/// <summary>
/// The daily road: one highway a day for every player, its traffic and pickups drawn from a seed made from the local
/// date, driven in a car fixed for that day.
/// </summary>
public static class DailyHighway
{
    public const string LeaderboardTitle = "Daily Road";

    private static readonly ProcessFlag _active = new();
    private static readonly ProcessLocal<object> _date = new();

    /// <summary>Set by the mode choice for the next highway run; any other mode choice clears it.</summary>
    public static bool Active
    {
        get => Runtime.HasCurrent && _active.Value;
        set { if (Runtime.HasCurrent) _active.Value = value; }
    }

    /// <summary>The date whose road is being driven (the local date when the run began).</summary>
    public static DateTime? Date
    {
        get => Runtime.HasCurrent && _date.Value is DateTime d ? d : null;
        set { if (Runtime.HasCurrent) _date.Value = value?.Date; }
    }

    /// <summary>The same date gives the same seed on every machine; neighbouring dates are far apart.</summary>
    public static int SeedFor(DateTime date)
    {
        ulong x = (ulong)(date.Year * 10000 + date.Month * 100 + date.Day);
        // splitmix64: a fixed mix, independent of the runtime's string or hash randomisation.
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>The car of the day, from the cars allowed on the highway (in roster order).</summary>
    public static int CarFor(DateTime date, IReadOnlyList<int> highwayCars)
    {
        if (highwayCars.Count == 0) return 0;
        uint pick = (uint)SeedFor(date) / 7u;
        return highwayCars[(int)(pick % (uint)highwayCars.Count)];
    }

    public static string DateKey(DateTime date) => date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
