using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Game.Platform;

/// <summary>Small icons the notification service ships with.</summary>
public enum NotificationIcon { Bell = 0, Coin = 1, Star = 2 }

/// <summary>One reminder waiting in the notification service.</summary>
public sealed record ScheduledNotification(int Id, DateTime Due, string Title, string Message, Color SmallIconColor, NotificationIcon SmallIcon);

/// <summary>The device's local-notification service: reminders that outlive the process.</summary>
public interface INotificationService
{
    /// <summary>Withdraws every reminder the game scheduled that has not been shown yet.</summary>
    void CancelAll();

    /// <summary>Schedules one reminder after <paramref name="delay"/>, with the application's icon as its large icon; returns its fresh id.</summary>
    int SendWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon);

    /// <summary>Reminders still waiting, soonest first.</summary>
    IReadOnlyList<ScheduledNotification> Pending { get; }

    /// <summary>Reminders that had come due while the game was closed, shown at this start.</summary>
    IReadOnlyList<ScheduledNotification> DeliveredAtStart { get; }
}

/// <summary>The runtime's notification service; the desktop stand-in unless a host or test registered another.</summary>
public static class NotificationService
{
    public static INotificationService Current
    {
        get
        {
            var rt = Runtime.Current;
            var service = rt.GetService<INotificationService>();
            if (service is null)
            {
                service = new NotificationSchedule(rt.Prefs.Directory, rt.WallClock, rt.Log, rt.Trace);
                rt.SetService(service);
            }
            return service;
        }
    }
}
