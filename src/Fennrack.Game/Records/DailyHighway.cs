using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;

namespace Fennrack.Game.Records;

/// <summary>
/// The daily road: one highway a day for every player, its traffic and pickups drawn from a seed made from the local
/// date, driven in a car fixed for that day.
/// </summary>
public static class DailyHighway
{
    public const string LeaderboardTitle = "Daily Road";

    /// <summary>
    /// The date of the daily road the next highway run drives ("yyyy-MM-dd"), empty for a normal run. It sits in the
    /// store so a replay of a daily run, which restores the stored settings, drives the same road; every start of the
    /// game and every other mode choice clears it.
    /// </summary>
    public const string PrefKey = "DailyRoad";

    public static bool Active => Date is not null;

    public static DateTime? Date
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var key = Prefs.GetString(PrefKey);
            return DateTime.TryParseExact(key, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        }
    }

    /// <summary>The daily road's button: the next highway run drives the road of <paramref name="date"/>.</summary>
    public static void Begin(DateTime date)
    {
        if (Runtime.HasCurrent) Prefs.SetString(PrefKey, DateKey(date));
    }

    public static void End()
    {
        if (Runtime.HasCurrent) End(Runtime.Current.Prefs);
    }

    public static void End(PreferenceStore prefs)
    {
        if (prefs.GetString(PrefKey).Length > 0) prefs.SetString(PrefKey, "");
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

    public static string DateKey(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
