/*
 * Covers signing in with its retries, passing on scores and achievements, and keeping them on
 * disk. The sign-in tests set failure switches on rig.Local.Services, add the manager with
 * AddPlayServices, move time with RunFor and count the recorded service calls. RunFor takes real
 * seconds while retries follow game time, so TimeScale decides how the two relate. The last tests
 * open a LocalServiceStore directly, to check what is read back from a folder, how a board is
 * trimmed and what happens to damaged files.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;

namespace Fennrack.Game.Tests.Services;

public class GameServicesTests
{
    /// <summary>
    /// The count runs from the creation of the rig and is not reset, so the tests compare running
    /// totals.
    /// </summary>
    private static int Attempts(ServicesRig rig) => rig.ServiceCalls().Count(c => c == "gameservices.AuthenticateLocalUser()");

    [Fact]
    public void A_failing_sign_in_is_tried_at_start_and_every_10_s_of_game_time_and_not_while_frozen()
    {
        using var rig = new ServicesRig();
        // The switch has to be set before AddPlayServices, since the first attempt has already
        // been made when that call returns.
        rig.Local.Services.LocalUserSignInFails = true;
        rig.G.Runtime.Time.TimeScale = 1f;
        var gps = rig.AddPlayServices();
        Assert.Equal(1, Attempts(rig));

        // Retries fall at 10, 20 and 30 s. 9.9 s brings none, 10.1 s the second attempt, and 30.1
        // s the third and fourth.
        rig.G.RunFor(9.9);
        Assert.Equal(1, Attempts(rig));
        rig.G.RunFor(0.2);
        Assert.Equal(2, Attempts(rig));
        rig.G.RunFor(20);
        Assert.Equal(4, Attempts(rig));

        rig.G.Runtime.Time.TimeScale = 0f;
        // At normal speed a minute would bring six more attempts.
        rig.G.RunFor(60);
        Assert.Equal(4, Attempts(rig));
        Assert.False(gps.IsAuthenticated);

        // Game time at 1.2 makes the retries come every 10 / 1.2 real seconds.
        rig.G.Runtime.Time.TimeScale = 1.2f;
        // 10 / 1.2 is about 8.33 real seconds, and the 0.05 makes sure the next 10 s mark of game
        // time is passed.
        rig.G.RunFor(10 / 1.2 + 0.05);
        Assert.Equal(5, Attempts(rig));
    }

    [Fact]
    public void A_successful_sign_in_tells_the_listeners_and_ends_the_retries()
    {
        using var rig = new ServicesRig();
        // Without the first step the manager has not signed in yet, so the listener can be
        // attached before the result is announced.
        var gps = rig.AddPlayServices(step: false);
        var told = new List<bool>();
        gps.onPlayServicesAuthenticated += told.Add;
        rig.G.Step();
        rig.G.RunFor(1);

        Assert.True(gps.IsAuthenticated);
        Assert.Equal(new[] { true }, told);
        Assert.Contains("gameservices.Authenticate(CanPromptAlways)", rig.ServiceCalls());
        Assert.True(rig.Local.GameServices.Store.HasProfile);

        // 35 s would hold three retries, so a count still at 1 shows that they have ended.
        rig.G.RunFor(35);
        Assert.Equal(1, Attempts(rig));
        int pressed = rig.G.Log.Lines.Count(l => l.Text == "Sign In Pressed");
        // A press while signed in is still logged but makes no service call.
        Assert.Empty(rig.CallsDuring(gps.SignIn));
        Assert.Equal(pressed + 1, rig.G.Log.Lines.Count(l => l.Text == "Sign In Pressed"));
    }

    [Fact]
    public void A_sign_in_that_the_platform_refuses_stays_signed_out_and_is_tried_again()
    {
        using var rig = new ServicesRig();
        // Here the platform's own sign-in is refused, whereas LocalUserSignInFails in the other
        // tests makes the local user's sign-in fail.
        rig.Local.Services.PlatformSignInStatus = SignInStatus.Canceled;
        rig.G.Runtime.Time.TimeScale = 1f;
        var gps = rig.AddPlayServices();
        rig.G.RunFor(10.5);
        Assert.False(gps.IsAuthenticated);
        // One attempt at the start and one at 10 s, both of which got as far as the platform call.
        Assert.Equal(2, rig.ServiceCalls().Count(c => c == "gameservices.Authenticate(CanPromptAlways)"));
        rig.Local.Services.PlatformSignInStatus = SignInStatus.Success;
        rig.G.RunFor(10.5);
        Assert.True(gps.IsAuthenticated);
    }

    [Fact]
    public void Reports_are_passed_on_while_signed_out_and_nothing_is_kept_for_later()
    {
        using var rig = new ServicesRig();
        rig.Local.Services.LocalUserSignInFails = true;
        var gps = rig.AddPlayServices();
        var calls = rig.CallsDuring(() =>
        {
            gps.UnlockAchievements(GPGSIds.achievement_scored_1000_in_one_race);
            gps.PostScoreLeaderboard(1234, GPGSIds.leaderboard_endless_highway_leaderboard);
        });
        Assert.Equal(new[]
        {
            $"gameservices.ReportProgress({GPGSIds.achievement_scored_1000_in_one_race},100)",
            $"gameservices.ReportScore(1234,{GPGSIds.leaderboard_endless_highway_leaderboard})",
        }, calls);

        rig.Local.Services.LocalUserSignInFails = false;
        rig.G.Runtime.Time.TimeScale = 1f;
        // The retry at 10 s now succeeds. If the earlier reports had been queued, they would turn
        // up in the store after it.
        rig.G.RunFor(11);
        Assert.True(gps.IsAuthenticated);
        var store = rig.Local.GameServices.Store;
        Assert.False(store.IsUnlocked(GPGSIds.achievement_scored_1000_in_one_race));
        Assert.Empty(store.Scores(GPGSIds.leaderboard_endless_highway_leaderboard));
    }

    [Fact]
    public void Leaderboards_and_achievements_are_kept_with_their_dates_in_the_per_user_folder()
    {
        // A new Guid for each run keeps data left by another run out of this test.
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));
        // The block ends the rig before the folder is opened again, so the second store can know
        // the scores only from the files.
        using (var rig = new ServicesRig(prefsDir: dir))
        {
            var gps = rig.AddPlayServices();
            rig.G.RunFor(1);
            rig.G.Clock.Now = new DateTime(2026, 3, 14, 18, 30, 0);
            gps.PostScoreLeaderboard(2500, GPGSIds.leaderboard_endless_highway_leaderboard);
            gps.PostScoreLeaderboard(900, GPGSIds.leaderboard_endless_highway_leaderboard);
            gps.PostScoreLeaderboard(4000, GPGSIds.leaderboard_endless_highway_leaderboard);
            gps.UnlockAchievements(GPGSIds.achievement_scored_1000_in_one_race);
            rig.G.Clock.Now = new DateTime(2026, 3, 20, 9, 0, 0);
            gps.UnlockAchievements(GPGSIds.achievement_scored_1000_in_one_race); // a repeat keeps the first date
        }
        Assert.False(File.Exists(Path.Combine(dir, "services", "leaderboards.json.tmp")));

        var store = new LocalServiceStore(dir);
        // The totals come back highest first, although they were posted as 2500, 900, 4000.
        Assert.Equal(new long[] { 4000, 2500, 900 }, store.Scores(GPGSIds.leaderboard_endless_highway_leaderboard).Select(s => s.Score));
        Assert.Equal(new DateTime(2026, 3, 14, 18, 30, 0), store.Scores(GPGSIds.leaderboard_endless_highway_leaderboard)[0].Date);
        Assert.Equal(new DateTime(2026, 3, 14, 18, 30, 0), store.UnlockedOn(GPGSIds.achievement_scored_1000_in_one_race));
        Assert.True(store.HasProfile);
    }

    [Fact]
    public void A_leaderboard_keeps_only_its_best_totals()
    {
        // With null as its folder the store still takes and sorts scores, so this test needs no
        // files.
        var store = new LocalServiceStore(null);
        var day = new DateTime(2026, 1, 1);
        // With room for three, 5, 50 and 20 fill the board, 40 pushes out 5, 10 does not get in,
        // and 30 pushes out 20.
        foreach (var s in new[] { 5, 50, 20, 40, 10, 30 }) store.AddScore("board", s, day, keep: 3);
        Assert.Equal(new long[] { 50, 40, 30 }, store.Scores("board").Select(s => s.Score));
        Assert.False(store.AddScore("board", 30, day, keep: 3)); // a tie with the last kept one does not push it out
    }

    [Theory]
    [InlineData("leaderboards.json", "{ not json")]
    [InlineData("leaderboards.json", "{\"version\":1,\"board\":[{\"score\":\"many\"}]}")]
    [InlineData("achievements.json", "{\"version\":1,\"unlocked\":{\"a\":\"yesterday\"}}")]
    [InlineData("profile.json", "[1,2]")]
    public void An_unreadable_file_is_moved_aside_and_that_part_starts_empty(string file, string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "services"));
        File.WriteAllText(Path.Combine(dir, "services", file), text);
        var log = new MemoryLogSink();
        using var rt = new Runtime();
        rt.Log.AddSink(log);

        // The damaged file has to be in place before this line, because the constructor does the
        // reading and the moving.
        var store = new LocalServiceStore(dir, rt.Log);

        Assert.Empty(store.Scores("board"));
        Assert.False(store.IsUnlocked("a"));
        Assert.False(File.Exists(Path.Combine(dir, "services", file)));
        // The file is renamed and not deleted, so its content can still be looked at.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "services"), file + ".broken-*"));
        Assert.True(log.Contains("moved aside"));
    }
}
