/*
 * Gives the build's achievement and leaderboard ids readable constant names, in the string form
 * that GooglePlayServicesManager takes for unlocking and posting. Both kinds are plain strings, so
 * the compiler cannot catch a leaderboard id passed as an achievement; the name's prefix is the
 * only guide.
 */
using Fennrack.Game.Platform;

namespace Fennrack.Game.Services;

/// <summary>The game's achievements and leaderboards at the game-services platform; the ids come with the build.</summary>
public static class GPGSIds
{
    /// <summary>
    /// A const can only be set from another const, so the BuildSettings members must stay
    /// compile-time constants.
    /// </summary>
    public const string achievement_scored_1500_in_one_race = BuildSettings.GameServices.Scored1500InOneRace;
    public const string achievement_scored_1000_in_one_race = BuildSettings.GameServices.Scored1000InOneRace;
    /// <summary>
    /// Several figures exist for both modes, so check the ending: 5000 has this free-ride entry and
    /// a separate one-race entry.
    /// </summary>
    public const string achievement_score_5000_in_free_ride = BuildSettings.GameServices.Score5000InFreeRide;
    public const string achievement_score_1500_in_free_ride = BuildSettings.GameServices.Score1500InFreeRide;
    /// <summary>
    /// Spelled once_race, unlike the one_race of its siblings.
    /// </summary>
    public const string achievement_scored_2000_in_once_race = BuildSettings.GameServices.Scored2000InOnceRace;
    public const string achievement_scored_10000_points_in_one_race = BuildSettings.GameServices.Scored10000PointsInOneRace;
    public const string achievement_score_10000_in_free_ride = BuildSettings.GameServices.Score10000InFreeRide;
    public const string achievement_scored_3000_in_free_ride = BuildSettings.GameServices.Scored3000InFreeRide;
    public const string achievement_score_1000_in_free_ride = BuildSettings.GameServices.Score1000InFreeRide;
    public const string achievement_scored_20000_in_free_ride = BuildSettings.GameServices.Scored20000InFreeRide;
    public const string achievement_scored_3000_in_one_race = BuildSettings.GameServices.Scored3000InOneRace;
    public const string achievement_score_2000_in_free_ride = BuildSettings.GameServices.Score2000InFreeRide;
    public const string achievement_scored_5000_in_one_race = BuildSettings.GameServices.Scored5000InOneRace;
    /// <summary>
    /// Stands among the achievements but belongs with PostScoreLeaderboard, not UnlockAchievements.
    /// </summary>
    public const string leaderboard_free_ride_leaderboard = BuildSettings.GameServices.FreeRideLeaderboard;
    public const string achievement_scored_50000_in_one_race = BuildSettings.GameServices.Scored50000InOneRace;
    /// <summary>
    /// Differs by a single zero from the 10000 entry for one race.
    /// </summary>
    public const string achievement_score_100000_in_one_race = BuildSettings.GameServices.Score100000InOneRace;
    public const string achievement_scored_20000_points_in_one_race = BuildSettings.GameServices.Scored20000PointsInOneRace;
    public const string leaderboard_endless_highway_leaderboard = BuildSettings.GameServices.EndlessHighwayLeaderboard;
    /// <summary>Best totals on the daily road.</summary>
    public const string leaderboard_daily = BuildSettings.GameServices.DailyLeaderboard;
}
