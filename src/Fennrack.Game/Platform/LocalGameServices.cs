/*
 * Answers for a game-services platform from local data: it signs a profile in, checks reported ids
 * against a fixed catalog and keeps accepted results in LocalServiceStore. Sign-in has two calls:
 * AuthenticateLocalUser makes sure a profile exists, and Authenticate sets SignedIn, without which
 * both report calls answer false. Reports change the store at once, while their answers, like
 * those of sign-in, come later through LocalServices.After. The two screens are overlays that
 * receive this object and with it the store.
 */
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Platform;

/// <summary>An achievement or leaderboard as the platform's console describes it.</summary>
public sealed record LocalServiceEntry(string Id, string Title, string Description, bool IsLeaderboard);

/// <summary>What the game's entry at the platform holds: its achievements and leaderboards, in the order the screens list them.</summary>
public static class LocalServiceCatalog
{
    /// <summary>
    /// The last argument decides which call accepts the id: ReportScore needs true, ReportProgress
    /// false.
    /// </summary>
    public static readonly IReadOnlyList<LocalServiceEntry> Leaderboards = new[]
    {
        new LocalServiceEntry(BuildSettings.GameServices.EndlessHighwayLeaderboard, "Endless Highway", "Best totals of highway runs", true),
        new LocalServiceEntry(BuildSettings.GameServices.FreeRideLeaderboard, "Free Ride", "Best totals of free rides", true),
        new LocalServiceEntry(BuildSettings.GameServices.DailyLeaderboard, "Daily Road", "Best totals on the daily road", true),
    };

    /// <summary>
    /// The totals only fill the texts. Nothing here compares them with a score; an achievement
    /// unlocks when the game reports it at 100 percent.
    /// </summary>
    public static readonly IReadOnlyList<LocalServiceEntry> Achievements = new[]
    {
        Highway(BuildSettings.GameServices.Scored1000InOneRace, 1000),
        Highway(BuildSettings.GameServices.Scored1500InOneRace, 1500),
        Highway(BuildSettings.GameServices.Scored2000InOnceRace, 2000),
        Highway(BuildSettings.GameServices.Scored3000InOneRace, 3000),
        Highway(BuildSettings.GameServices.Scored5000InOneRace, 5000),
        Highway(BuildSettings.GameServices.Scored10000PointsInOneRace, 10000),
        Highway(BuildSettings.GameServices.Scored20000PointsInOneRace, 20000),
        Highway(BuildSettings.GameServices.Scored50000InOneRace, 50000),
        Highway(BuildSettings.GameServices.Score100000InOneRace, 100000),
        FreeRide(BuildSettings.GameServices.Score1000InFreeRide, 1000),
        FreeRide(BuildSettings.GameServices.Score1500InFreeRide, 1500),
        FreeRide(BuildSettings.GameServices.Score2000InFreeRide, 2000),
        FreeRide(BuildSettings.GameServices.Scored3000InFreeRide, 3000),
        FreeRide(BuildSettings.GameServices.Score5000InFreeRide, 5000),
        FreeRide(BuildSettings.GameServices.Score10000InFreeRide, 10000),
        FreeRide(BuildSettings.GameServices.Scored20000InFreeRide, 20000),
    };

    /// <summary>
    /// N0 groups digits by the current culture, so 1000 reads "Highway 1,000" where the comma is
    /// the separator.
    /// </summary>
    private static LocalServiceEntry Highway(string id, int total)
        => new(id, $"Highway {total:N0}", $"Score {total:N0} in one highway run", false);

    private static LocalServiceEntry FreeRide(string id, int total)
        => new(id, $"Free Ride {total:N0}", $"Score {total:N0} in one free ride", false);

    /// <summary>
    /// Returns null for an unknown id, which the report calls turn into a false answer.
    /// </summary>
    public static LocalServiceEntry? Find(string id)
    {
        foreach (var e in Leaderboards) if (e.Id == id) return e;
        foreach (var e in Achievements) if (e.Id == id) return e;
        return null;
    }
}

/// <summary>
/// The game-services platform on the desktop: a local profile signs in, scores and achievements are kept in the
/// per-user folder, and the two screens open inside the game.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    private readonly LocalServices _local;

    internal LocalGameServices(LocalServices local, LocalServiceStore store)
    {
        _local = local;
        Store = store;
    }

    public LocalServiceStore Store { get; }
    public bool Activated { get; private set; }
    /// <summary>
    /// Only a successful Authenticate sets this and nothing clears it, so a later failed attempt
    /// leaves the player signed in.
    /// </summary>
    public bool SignedIn { get; private set; }
    /// <summary>
    /// Read anew at each use: the delay counts as set at the call, the outcome as set when the
    /// reply runs.
    /// </summary>
    private LocalGameServicesSettings Settings => _local.Services;

    public void Activate()
    {
        _local.TraceCall("gameservices", "Activate");
        Activated = true;
    }

    public void AuthenticateLocalUser(Action<bool> done)
    {
        _local.TraceCall("gameservices", "AuthenticateLocalUser");
        _local.After(Settings.SignInSeconds, () =>
        {
            bool ok = !Settings.LocalUserSignInFails;
            // Runs before the callback, so the game finds the profile in place. An existing
            // profile is kept, and a failed sign-in creates none.
            if (ok) Store.EnsureProfile(LocalClock.Now);
            done(ok);
        });
    }

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done)
    {
        _local.TraceCall("gameservices", "Authenticate", interactivity.ToString());
        _local.After(Settings.SignInSeconds, () =>
        {
            // The local failure wins: with LocalUserSignInFails set, the answer is
            // NotAuthenticated even if PlatformSignInStatus is Success.
            var status = Settings.LocalUserSignInFails ? SignInStatus.NotAuthenticated : Settings.PlatformSignInStatus;
            if (status == SignInStatus.Success) SignedIn = true;
            done(status);
        });
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        _local.TraceCall("gameservices", "ReportProgress", achievementId, percent);
        var entry = LocalServiceCatalog.Find(achievementId);
        bool ok = SignedIn && entry is { IsLeaderboard: false };
        // Partial progress is accepted but not kept: 99.5 answers true and stores nothing.
        // Reporting 100 again also answers true and keeps the first date.
        if (ok && percent >= 100.0) Store.Unlock(achievementId, LocalClock.Now);
        _local.After(0f, () => done(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        _local.TraceCall("gameservices", "ReportScore", score, leaderboardId);
        var entry = LocalServiceCatalog.Find(leaderboardId);
        bool ok = SignedIn && entry is { IsLeaderboard: true };
        // The floor of 1 matters because AddScore with a size of 0 would refuse every total. The
        // answer does not depend on the total making the list: a valid score too low to be kept
        // still reports true.
        if (ok) Store.AddScore(leaderboardId, score, LocalClock.Now, Math.Max(1, Settings.LeaderboardSize));
        _local.After(0f, () => done(ok));
    }

    public void ShowLeaderboardUI()
    {
        _local.TraceCall("gameservices", "ShowLeaderboardUI");
        // Without a template in the content OpenOverlay logs a warning and returns null, so no
        // screen opens and the caller is not told; the achievements screen works the same way.
        _local.OpenOverlay<ServiceScreen>(ServiceScreens.Leaderboards)?.Show(this);
    }

    public void ShowAchievementsUI()
    {
        _local.TraceCall("gameservices", "ShowAchievementsUI");
        _local.OpenOverlay<ServiceScreen>(ServiceScreens.Achievements)?.Show(this);
    }
}
