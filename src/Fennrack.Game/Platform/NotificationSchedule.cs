/*
 * Holds reminders in a list sorted by due time and mirrors that list to a JSON file. The
 * constructor does the start-up work in order: Load fills the list, then DeliverDue moves overdue
 * entries to the delivered list and hands them to the log and the desktop command. Later calls to
 * SendWithAppIcon and CancelAll change the list and rewrite the whole file through Save. Due times
 * are compared with the clock only during construction. The _leftAlone flag links reading to
 * writing: once it is set, this instance writes nothing more to disk.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Platform;

/// <summary>
/// The desktop stand-in for the device's notification service. Reminders wait in a small file in the per-user
/// folder; one that came due while the game was closed is shown when the game next starts (in the game, and through
/// the desktop's notification command where there is one). Written like the preferences: a temporary file renamed
/// over the old one; an unreadable file is moved aside and the schedule starts empty.
/// </summary>
public sealed class NotificationSchedule : INotificationService
{
    public const string FileName = "notifications.json";

    /// <summary>
    /// Sorted by Due, soonest first: Load and SendWithAppIcon sort after adding, and removals keep
    /// the order. Pending exposes this same list, so its readers see later changes.
    /// </summary>
    private readonly List<ScheduledNotification> _pending = new();
    private readonly List<ScheduledNotification> _delivered = new();
    private readonly IClock _clock;
    private readonly LogHub? _log;
    private readonly TraceWriter? _trace;
    private readonly Random _ids = new();

    public string? FilePath { get; }
    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    public IReadOnlyList<ScheduledNotification> DeliveredAtStart => _delivered;

    /// <param name="directory">The per-user folder; null keeps the schedule in memory.</param>
    public NotificationSchedule(string? directory, IClock clock, LogHub? log = null, TraceWriter? trace = null, NotificationDesktopCommand? desktop = null)
    {
        _clock = clock;
        _log = log;
        _trace = trace;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        // The fields above must be set first, because a failed load already uses the clock and the
        // log. DeliverDue then needs the loaded list.
        Load();
        DeliverDue(desktop ?? NotificationDesktopCommand.Default);
    }

    public void CancelAll()
    {
        _trace?.Service("notifications", "CancelAll", _pending.Count);
        if (_pending.Count == 0) return;
        _pending.Clear();
        Save();
    }

    public int SendWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon)
    {
        // A negative delay counts as zero, so the reminder is due at once. It still waits in
        // Pending, since nothing here delivers after construction.
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        int id;
        // The upper bound of Next is exclusive, so ids run from 1 to int.MaxValue - 1. A draw that
        // matches a pending id is repeated; ids of delivered or cancelled reminders may return.
        do id = _ids.Next(1, int.MaxValue); while (_pending.Exists(p => p.Id == id));
        var due = _clock.Now + delay;
        _pending.Add(new ScheduledNotification(id, due, title ?? "", message ?? "", smallIconColor, smallIcon));
        _pending.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        _trace?.Service("notifications", "SendWithAppIcon", delay.TotalHours, title, message);
        Save();
        return id;
    }

    // Reminders whose time passed while the game was closed are shown once, then leave the schedule.
    private void DeliverDue(NotificationDesktopCommand desktop)
    {
        var now = _clock.Now;
        // The predicate also collects what it removes. It meets the entries in list order, so the
        // delivered list comes out soonest first as well.
        int n = _pending.RemoveAll(p =>
        {
            // A reminder due exactly now is delivered; only a later one stays.
            if (p.Due > now) return false;
            _delivered.Add(p);
            return true;
        });
        if (n == 0) return;
        foreach (var d in _delivered)
        {
            _log?.Info($"Reminder: {d.Title}: {d.Message}");
            desktop.Show(d.Title, d.Message);
        }
        // Saving comes after showing, so if the process dies in between, the reminders are still
        // in the file and appear again rather than being lost.
        Save();
    }

    private void Save()
    {
        if (FilePath is null) return;
        if (_leftAlone) return; // could not be read at start: not ours to replace
        try
        {
            SafeFile.WriteAtomically(FilePath, fs =>
            {
                // Disposing the writer flushes its buffered JSON into the stream, which has to
                // happen before this callback returns to WriteAtomically.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartArray("pending");
                    foreach (var p in _pending)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", p.Id);
                        // Whole seconds only: a due time of 12:00:00.7 is read back as 12:00:00.
                        // Load parses this exact pattern, so the two must change together.
                        w.WriteString("due", p.Due.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                        w.WriteString("title", p.Title);
                        w.WriteString("message", p.Message);
                        w.WriteStartArray("color");
                        w.WriteNumberValue(p.SmallIconColor.R);
                        w.WriteNumberValue(p.SmallIconColor.G);
                        w.WriteNumberValue(p.SmallIconColor.B);
                        w.WriteNumberValue(p.SmallIconColor.A);
                        w.WriteEndArray();
                        // Stored by name, so renumbering the enum keeps old files valid, while a
                        // renamed icon loads as Bell.
                        w.WriteString("icon", p.SmallIcon.ToString());
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Reminders could not be saved to {FilePath}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (FilePath is null) return;
        switch (SafeFile.TryRead(FilePath, MaxFileBytes, out var bytes, out var problem))
        {
            case ReadResult.Missing:
                return;
            case ReadResult.NotAFile or ReadResult.Failed:
                // The content is unknown here, so later saves must not overwrite it. Reminders
                // then live only in memory.
                _leftAlone = true;
                _log?.Warning($"Reminders could not be read from {FilePath}: {problem}; the file is left as it is");
                return;
            case ReadResult.TooLarge:
                SetAside(problem);
                return;
        }
        try
        {
            var root = JsonNode.Parse(SafeFile.WithoutBom(bytes).Span) as JsonObject ?? throw new FormatException("not an object");
            if (root["pending"] is not JsonArray list) throw new FormatException("no list of reminders");
            foreach (var node in list)
            {
                if (node is not JsonObject o) throw new FormatException("a reminder is not an object");
                // The id and due time are required. If either is absent, the null dereference
                // raises a NullReferenceException, which the catch below treats as a damaged file.
                var due = DateTime.ParseExact(o["due"]!.GetValue<string>(), "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
                var c = o["color"] as JsonArray;
                // Any count other than four gives white, but four entries with a null or
                // non-number among them reject the whole file.
                var color = c is { Count: 4 }
                    ? new Color(c[0]!.GetValue<float>(), c[1]!.GetValue<float>(), c[2]!.GetValue<float>(), c[3]!.GetValue<float>())
                    : Color.White;
                var icon = Enum.TryParse<NotificationIcon>(o["icon"]?.GetValue<string>(), out var i) ? i : NotificationIcon.Bell;
                _pending.Add(new ScheduledNotification(o["id"]!.GetValue<int>(), due, o["title"]?.GetValue<string>() ?? "",
                    o["message"]?.GetValue<string>() ?? "", color, icon));
            }
            _pending.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NullReferenceException or ArgumentException)
        {
            // Loading is all or nothing: if the third of five reminders is bad, the two already
            // added are dropped too.
            _pending.Clear();
            SetAside(ex.Message);
        }
    }

    /// <summary>No schedule of ours comes near this; a larger file is not read.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>
    /// Set when the existing file could be neither read nor moved away; Save then returns early for
    /// the rest of this instance's life.
    /// </summary>
    private bool _leftAlone;

    /// <summary>
    /// A successful move frees the path, so the next Save can write a new file there. FilePath is
    /// not null here because Load returns early without one.
    /// </summary>
    private void SetAside(string why)
    {
        try
        {
            var aside = SafeFile.MoveAside(FilePath!, _clock.Now);
            _log?.Warning($"Reminders file {FilePath} is unreadable ({why}); moved aside to {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _leftAlone = true;
            _log?.Warning($"Reminders file {FilePath} is unreadable ({why}) and could not be moved aside ({ex.Message}); it is left as it is");
        }
    }
}
