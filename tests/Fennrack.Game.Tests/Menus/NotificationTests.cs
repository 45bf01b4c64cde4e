/*
 * Checks the reminders that a launch of the game leaves behind, mostly by starting a whole menu
 * through MenuRig at a chosen time and reading NotificationService.Current. Tests that need a
 * second launch dispose the first rig and build another on the same prefsDir, so the schedule file
 * in that folder is what links the two. The last test leaves the menu out and drives
 * NotificationSchedule directly with a ManualClock that stands still.
 */
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;

namespace Fennrack.Game.Tests.Menus;

public class NotificationTests
{
    /// <summary>
    /// Gives a fresh path on each call but creates nothing, so a test that relaunches must keep the
    /// value in a local, and one that plants a file must create the folder first.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The first due time is the opening time plus offsetHours plus one day, with minutes and
    /// seconds kept. Opened at 09:40, 3 hours reach 12:40 and the extra day gives 12:40 on the
    /// 15th. From 13:00 on, that day's noon hour is past: 23 hours already reach 12:00 on the 15th,
    /// so the reminder falls on the 16th.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14T00:30:15", 12, "2026-03-15T12:30:15")]
    [InlineData("2026-03-14T09:40:00", 3, "2026-03-15T12:40:00")]
    [InlineData("2026-03-14T12:00:00", 0, "2026-03-15T12:00:00")]
    [InlineData("2026-03-14T12:59:59", 0, "2026-03-15T12:59:59")]
    [InlineData("2026-03-14T13:00:00", 23, "2026-03-16T12:00:00")]
    [InlineData("2026-03-14T15:20:00", 21, "2026-03-16T12:20:00")]
    [InlineData("2026-03-14T23:59:00", 13, "2026-03-16T12:59:00")]
    public void Three_reminders_land_in_the_noon_hour_one_three_and_seven_days_on(string opened, int offsetHours, string firstDue)
    {
        var now = DateTime.Parse(opened, System.Globalization.CultureInfo.InvariantCulture);
        using var rig = new MenuRig(now: now);
        var manager = rig.Find<LocalNotificationManager>();
        Assert.Equal(TimeSpan.FromHours(offsetHours), manager.diff);
        Assert.True(LocalNotificationManager.isCancelled);

        var pending = NotificationService.Current.Pending;
        Assert.Equal(3, pending.Count);
        var first = DateTime.Parse(firstDue, System.Globalization.CultureInfo.InvariantCulture);
        // Day one is the base, so days three and seven are 2 and 6 days after it. The comparison
        // also fixes the order of Pending, earliest first.
        Assert.Equal(new[] { first, first.AddDays(2), first.AddDays(6) }, pending.Select(p => p.Due));
        Assert.Equal(new[]
        {
            "Your daily bonus is waiting for you",
            "Get great rewards and unclock exciting new cars and missions",
            "There are exciting new cars waiting for you. Come and play",
        }, pending.Select(p => p.Message));
        Assert.All(pending, p =>
        {
            Assert.Equal("Fennrack", p.Title);
            Assert.Equal(NotificationIcon.Bell, p.SmallIcon);
            Assert.Equal(new Color(1f, 0.9215686f, 0.01568628f, 1f), p.SmallIconColor);
        });
        Assert.Equal(3, pending.Select(p => p.Id).Distinct().Count());
    }

    [Fact]
    public void Returning_to_the_menu_schedules_nothing_new_and_the_next_launch_replaces_the_old_reminders()
    {
        var dir = TempDir();
        var day = new DateTime(2026, 3, 14, 9, 40, 0);
        using (var rig = new MenuRig(now: day, prefsDir: dir))
        {
            rig.ReturnToMenu();
            rig.ReturnToMenu();
            // One launch sends three reminders after one cancel. Scheduling again on both returns
            // would make nine sends and three cancels.
            Assert.Equal(3, rig.ServiceCalls("notifications").Count(c => c == "SendWithAppIcon"));
            Assert.Equal(1, rig.ServiceCalls("notifications").Count(c => c == "CancelAll"));
        }
        Assert.True(File.Exists(Path.Combine(dir, NotificationSchedule.FileName)));

        // Launched again that evening: the morning's three are withdrawn, three new ones wait.
        using (var rig = new MenuRig(now: day.AddHours(10), prefsDir: dir))
        {
            var pending = NotificationService.Current.Pending;
            Assert.Equal(3, pending.Count);
            // The relaunch is at 19:40, so 17 hours reach 12:40 on the 15th and one more day gives
            // the 16th. A reminder left from the morning would come first, at 12:40 on the 15th.
            Assert.Equal(new DateTime(2026, 3, 16, 12, 40, 0), pending[0].Due);
            Assert.Empty(NotificationService.Current.DeliveredAtStart);
        }
    }

    [Fact]
    public void A_reminder_that_came_due_while_the_game_was_closed_is_shown_at_the_next_start()
    {
        var dir = TempDir();
        var day = new DateTime(2026, 3, 14, 9, 40, 0);
        // The launch alone writes the schedule. The rig is disposed at once so that the next one
        // starts from the stored file.
        using (new MenuRig(now: day, prefsDir: dir)) { }

        // This start is at 13:40 on the 15th, an hour after the first reminder fell due at 12:40.
        // The other two are due on the 17th and 21st, which is why just one is delivered.
        using var rig = new MenuRig(now: day.AddDays(1).AddHours(4), prefsDir: dir);
        var due = NotificationService.Current.DeliveredAtStart;
        Assert.Single(due);
        Assert.Equal("Your daily bonus is waiting for you", due[0].Message);
        Assert.True(rig.G.Log.Contains("Reminder: Fennrack: Your daily bonus is waiting for you"));
        var toast = rig.Object("Reminder Toast");
        Assert.True(toast.ActiveSelf);
        Assert.Equal("Your daily bonus is waiting for you", rig.Object("Reminder Text").GetComponent<Label>()!.Text);
        rig.RunGameSeconds(6.1);
        Assert.False(toast.ActiveSelf);
        // Shown once: a return to the menu does not show it again.
        rig.ReturnToMenu();
        Assert.False(rig.Object("Reminder Toast").ActiveSelf);
        // The two reminders still waiting were replaced by three new ones at this launch, not
        // added to.
        Assert.Equal(3, NotificationService.Current.Pending.Count);
    }

    [Fact]
    public void An_unreadable_schedule_is_moved_aside_and_the_launch_schedules_afresh()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, NotificationSchedule.FileName);
        // The text is well-formed JSON, but its due value is no date, so the failure comes from
        // reading the entry and not from the syntax.
        File.WriteAllText(path, "{ \"pending\": [ { \"id\": 1, \"due\": \"tomorrow\" } ] }");
        using var rig = new MenuRig(prefsDir: dir);
        Assert.True(rig.G.Log.Contains("is unreadable"));
        Assert.Single(Directory.GetFiles(dir, NotificationSchedule.FileName + ".broken-*"));
        Assert.Equal(3, NotificationService.Current.Pending.Count);
        // The bad file was renamed with a .broken- suffix, which frees the original name for the
        // new schedule.
        Assert.Contains("Your daily bonus is waiting for you", File.ReadAllText(path));
    }

    [Fact]
    public void The_schedule_survives_a_restart_of_the_service_exactly()
    {
        var dir = TempDir();
        var clock = new ManualClock(new DateTime(2026, 3, 14, 8, 0, 0));
        var a = new NotificationSchedule(dir, clock);
        // The later reminder is sent first, so finding "soon" at index 0 below shows that Pending
        // is ordered by due time and not by sending. The quotes and the line break check that the
        // text survives being written and read back.
        a.SendWithAppIcon(TimeSpan.FromHours(30), "Fennrack", "one \"quoted\" line\nand another", new Color(0.25f, 0.5f, 1f, 1f), NotificationIcon.Star);
        a.SendWithAppIcon(TimeSpan.FromHours(2), "Fennrack", "soon", LocalNotificationManager.SmallIconColor, NotificationIcon.Bell);
        var b = new NotificationSchedule(dir, clock);
        Assert.Equal(a.Pending, b.Pending);
        Assert.Equal("soon", b.Pending[0].Message);
        b.CancelAll();
        // A third instance reads the folder again, which shows that CancelAll cleared the stored
        // schedule and not just the list in memory.
        Assert.Empty(new NotificationSchedule(dir, clock).Pending);
    }
}
