using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Game.Platform;

namespace Fennrack.Game.Menus;

/// <summary>Three reminders for the days after a launch, each around noon; scheduled once per process.</summary>
public sealed class LocalNotificationManager : Behaviour
{
    public const string Title = "Fennrack";
    public static readonly Color SmallIconColor = new(1f, 0.9215686f, 0.01568628f, 1f);

    public static readonly (int Days, string Message)[] Reminders =
    {
        (1, "Your daily bonus is waiting for you"),
        (3, "Get great rewards and unclock exciting new cars and missions"),
        (7, "There are exciting new cars waiting for you. Come and play"),
    };

    public DateTime now;
    public TimeSpan diff;
    public int timeOffset;

    private static readonly ProcessFlag Scheduled = new();

    /// <summary>True once this process has scheduled its reminders (a new runtime counts as a new process).</summary>
    public static bool isCancelled
    {
        get => Scheduled.Value;
        set => Scheduled.Value = value;
    }

    protected override void Start() => ScheduleLocalNotification();

    private void ScheduleLocalNotification()
    {
        if (isCancelled) return;
        var service = NotificationService.Current;
        service.CancelAll();
        var clock = LocalClock.Now;
        now = new DateTime(clock.Year, clock.Month, clock.Day, clock.Hour, clock.Minute, clock.Second);
        diff = TimeSpan.FromHours(NoonOffsetHours(now.Hour));
        foreach (var (days, message) in Reminders)
            service.SendWithAppIcon(TimeSpan.FromDays(days) + diff, Title, message, SmallIconColor, NotificationIcon.Bell);
        isCancelled = true;
    }

    /// <summary>Hours from the hour of opening to the next noon hour: today's when it has not passed, else tomorrow's.</summary>
    public static int NoonOffsetHours(int hour) => hour <= 12 ? 12 - hour : 36 - hour;
}
