/*
 * Checks what showing a run's total does in each of three game modes: the label text, the
 * leaderboard post and the achievement unlocks. Make sets the static HelperScript.gameMode, builds
 * a signed-in rig and puts a Label and a DisplayTotal on one object. The tests then call Display
 * inside rig.CallsDuring, which hands back the service calls made meanwhile as text lines, and
 * compare these and the store with what the total should reach.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;
using Fennrack.Game.World;
using static Fennrack.Game.Services.GPGSIds;

namespace Fennrack.Game.Tests.Services;

public class DisplayTotalTests
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it. DisplayTotal is given no label, so
    /// it has to find the one on its own object for the text checks to pass.
    /// </summary>
    private static (ServicesRig Rig, DisplayTotal Total, Label Label) Make(HelperScript.GameMode mode)
    {
        var rig = new ServicesRig();
        rig.AddPlayServices();
        // The store checks depend on this sign-in, because a report made while signed out is
        // passed on but not kept.
        rig.G.RunFor(1); // signed in
        HelperScript.gameMode = mode;
        var go = new GameObject("Total");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        return (rig, go.AddComponent<DisplayTotal>(), label);
    }

    /// <summary>
    /// The rows sit at the edges of the thresholds. 99999 stops at the 50000 achievement and 100000
    /// gains one more, so reaching a threshold exactly counts. 2999 leaves out the 3000 one, 60000
    /// in free ride ends at 20000, and 999 unlocks nothing but is still posted.
    /// </summary>
    public static TheoryData<HelperScript.GameMode, int, string, string[]> Cases => new()
    {
        { HelperScript.GameMode.FreeRide, 2999, leaderboard_free_ride_leaderboard,
            new[] { achievement_score_1000_in_free_ride, achievement_score_1500_in_free_ride, achievement_score_2000_in_free_ride } },
        { HelperScript.GameMode.Highway, 99999, leaderboard_endless_highway_leaderboard,
            new[]
            {
                achievement_scored_1000_in_one_race, achievement_scored_1500_in_one_race, achievement_scored_2000_in_once_race,
                achievement_scored_3000_in_one_race, achievement_scored_5000_in_one_race, achievement_scored_10000_points_in_one_race,
                achievement_scored_20000_points_in_one_race, achievement_scored_50000_in_one_race,
            } },
        { HelperScript.GameMode.Highway, 100000, leaderboard_endless_highway_leaderboard,
            new[]
            {
                achievement_scored_1000_in_one_race, achievement_scored_1500_in_one_race, achievement_scored_2000_in_once_race,
                achievement_scored_3000_in_one_race, achievement_scored_5000_in_one_race, achievement_scored_10000_points_in_one_race,
                achievement_scored_20000_points_in_one_race, achievement_scored_50000_in_one_race, achievement_score_100000_in_one_race,
            } },
        { HelperScript.GameMode.FreeRide, 60000, leaderboard_free_ride_leaderboard,
            new[]
            {
                achievement_score_1000_in_free_ride, achievement_score_1500_in_free_ride, achievement_score_2000_in_free_ride,
                achievement_scored_3000_in_free_ride, achievement_score_5000_in_free_ride, achievement_score_10000_in_free_ride,
                achievement_scored_20000_in_free_ride,
            } },
        { HelperScript.GameMode.Highway, 999, leaderboard_endless_highway_leaderboard, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_total_posts_to_its_modes_leaderboard_and_unlocks_exactly_the_achievements_it_reaches(
        HelperScript.GameMode mode, int total, string board, string[] achievements)
    {
        var (rig, display, label) = Make(mode);
        using var _ = rig;
        var calls = rig.CallsDuring(() => display.Display(total));

        // Order matters in this comparison: the score goes first, then the unlocks from the lowest
        // threshold up, and an extra call fails the test.
        var expected = new[] { $"gameservices.ReportScore({total},{board})" }
            .Concat(achievements.Select(a => $"gameservices.ReportProgress({a},100)"));
        Assert.Equal(expected, calls);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        foreach (var a in achievements) Assert.True(rig.Local.GameServices.Store.IsUnlocked(a));
        Assert.Equal(total, rig.Local.GameServices.Store.Scores(board).Single().Score);
    }

    [Fact]
    public void An_arena_total_only_changes_the_label()
    {
        var (rig, display, label) = Make(HelperScript.GameMode.Arena);
        using var _ = rig;
        // 25000 would unlock achievements in the other two modes, so the mode and not the amount
        // keeps the calls away.
        Assert.Empty(rig.CallsDuring(() => display.Display(25000)));
        Assert.Equal("25000", label.Text);
    }

    [Fact]
    public void The_same_total_twice_leaves_the_text_alone_and_reports_again()
    {
        var (rig, display, label) = Make(HelperScript.GameMode.Highway);
        using var _ = rig;
        display.Display(1500);
        var text = label.Text;
        var calls = rig.CallsDuring(() => display.Display(1500));
        // Same compares references, so writing an equal but newly built string to the label would
        // fail here.
        Assert.Same(text, label.Text);
        Assert.Equal(3, calls.Count); // the post and both unlocks again
    }
}
