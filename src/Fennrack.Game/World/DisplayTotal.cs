using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.World;

/// <summary>
/// The label of a run's final coin total. Showing it also posts the total to the mode's leaderboard and unlocks the
/// score achievements it reaches, every time (the platform ignores repeats).
/// </summary>
public sealed class DisplayTotal : Behaviour
{
    public Label? label;

    /// <summary>Score thresholds, lowest first, with the achievement of each mode (none in free ride for the top two).</summary>
    internal static readonly (int Total, string Highway, string? FreeRide)[] Thresholds =
    {
        (1000, GPGSIds.achievement_scored_1000_in_one_race, GPGSIds.achievement_score_1000_in_free_ride),
        (1500, GPGSIds.achievement_scored_1500_in_one_race, GPGSIds.achievement_score_1500_in_free_ride),
        (2000, GPGSIds.achievement_scored_2000_in_once_race, GPGSIds.achievement_score_2000_in_free_ride),
        (3000, GPGSIds.achievement_scored_3000_in_one_race, GPGSIds.achievement_scored_3000_in_free_ride),
        (5000, GPGSIds.achievement_scored_5000_in_one_race, GPGSIds.achievement_score_5000_in_free_ride),
        (10000, GPGSIds.achievement_scored_10000_points_in_one_race, GPGSIds.achievement_score_10000_in_free_ride),
        (20000, GPGSIds.achievement_scored_20000_points_in_one_race, GPGSIds.achievement_scored_20000_in_free_ride),
        (50000, GPGSIds.achievement_scored_50000_in_one_race, null),
        (100000, GPGSIds.achievement_score_100000_in_one_race, null),
    };

    [NonSerialized] private int _shown = int.MinValue;
    [NonSerialized] private string _shownText = "";

    public void Display(int totalCoins)
    {
        label ??= GetComponent<Label>();
        if (label is null) Log.Warning($"DisplayTotal on '{GameObject.Name}' has no label to show {totalCoins}");
        else
        {
            // The text is only built when the total changes.
            if (_shown != totalCoins) { _shown = totalCoins; _shownText = totalCoins.ToString(CultureInfo.InvariantCulture); }
            if (label.Text != _shownText) label.Text = _shownText;
        }

        var mode = HelperScript.gameMode;
        if (mode == HelperScript.GameMode.Arena) return;
        var services = GooglePlayServicesManager.instance;
        if (services is null) return;
        bool highway = mode == HelperScript.GameMode.Highway;
        services.PostScoreLeaderboard(totalCoins, highway ? GPGSIds.leaderboard_endless_highway_leaderboard : GPGSIds.leaderboard_free_ride_leaderboard);
        foreach (var (total, highwayId, freeRideId) in Thresholds)
        {
            if (totalCoins < total) break;
            var id = highway ? highwayId : freeRideId;
            if (id is not null) services.UnlockAchievements(id);
        }
    }
}
