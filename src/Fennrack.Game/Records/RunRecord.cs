namespace Fennrack.Game.Records;

/// <summary>One finished run as the history keeps it.</summary>
public readonly record struct RunRecord(
    DateTime PlayedAt,
    string Mode,
    string Scene,
    int Car,
    int Coins,
    int NearMisses,
    int Pickups,
    float Distance,
    float Duration,
    float TopSpeed,
    string EndCause,
    string? Replay = null,
    string? DailyDate = null)
{
    public const string Highway = "highway", FreeRide = "freeride", Arena = "arena";

    /// <summary>How runs end; the records screen shares them out by these names.</summary>
    public static class Causes
    {
        public const string Crash = "crash", Battery = "battery", DeadZone = "deadzone", Win = "win", Other = "other";
        public static readonly string[] All = { Crash, Battery, DeadZone, Win, Other };
    }

    /// <summary>
    /// Whether the row could have come from a real run; a damaged or edited database can hold anything, and the
    /// records screen must not plot a negative total or a run of a million years.
    /// </summary>
    public bool IsPlausible(int rosterSize) =>
        Coins >= 0 && NearMisses >= 0 && Pickups >= 0
        && float.IsFinite(Distance) && Distance >= 0 && Distance < 1e7f
        && float.IsFinite(Duration) && Duration >= 0 && Duration < 1e6f
        && float.IsFinite(TopSpeed) && TopSpeed >= 0 && TopSpeed < 5000f
        && Car >= 0 && Car < rosterSize
        && (Mode is Highway or FreeRide or Arena)
        && Array.IndexOf(Causes.All, EndCause) >= 0;
}
