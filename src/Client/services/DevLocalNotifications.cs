/*
 * Holds scheduled notifications with their UTC delivery times, mirrors them to a JSON file and
 * sends the due ones from a timer that ticks each second. The constructor loads the file before it
 * starts the timer, so notifications that fell due while the game was closed go out at the first
 * tick. Schedule, CancelAllNotifications and DeliverDue change the list under one lock and rewrite
 * the file through Save. Deliver tries the desktop service and falls back to the outbox.
 * Initialize must have supplied at least one channel before CreateNotification returns anything
 * but null.
 */
using System.Diagnostics;
using System.Text.Json;
using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>
/// Local notifications on the desktop: schedules are kept in the data folder (so they survive a restart) and
/// delivered at their time through the desktop's notification service ("notify-send" on a session bus) when there
/// is one, else written as a line to the data folder's outbox ("outbox/notifications.jsonl").
/// </summary>
public sealed class DevLocalNotifications : ILocalNotificationService, IDisposable
{
    /// <summary>
    /// Guards the list, the channels, the id counter and the writing of the schedule file, since
    /// the timer's callbacks can run on another thread than the game's calls.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly string _schedulePath;
    private readonly TimeProvider _clock;
    /// <summary>
    /// The UTC time is worked out once and kept beside the notification; due checks and the file
    /// use it, not the notification's own DeliveryTime.
    /// </summary>
    private readonly List<(PendingNotification Pending, DateTimeOffset DeliveryUtc)> _scheduled = new();
    private readonly ITimer _timer;
    private IReadOnlyList<NotificationChannel> _channels = [];
    private int _nextId;

    public DevLocalNotifications(string dataFolder, EngineRuntime? runtime = null, TimeProvider? clock = null, bool? useDesktopService = null)
    {
        _clock = clock ?? TimeProvider.System;
        var folder = Path.Combine(dataFolder, "services");
        Directory.CreateDirectory(folder);
        _schedulePath = Path.Combine(folder, "notifications.json");
        OutboxPath = Path.Combine(dataFolder, "outbox", "notifications.jsonl");
        // A null argument means look for the service. The choice is made once and holds for the
        // life of the object.
        UsesDesktopService = useDesktopService ?? DesktopServicePresent();
        // Must come before the timer starts, as Load fills the list without taking the lock.
        Load();
        _timer = _clock.CreateTimer(_ => DeliverDue(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>Where notifications go when the desktop has no notification service.</summary>
    public string OutboxPath { get; }

    public bool UsesDesktopService { get; }

    public IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            lock (_lock)
            {
                return _channels;
            }
        }
    }

    public IReadOnlyList<PendingNotification> Scheduled
    {
        get
        {
            lock (_lock)
            {
                // A copy, so a caller can go through it while the timer removes entries.
                return _scheduled.Select(s => s.Pending).ToArray();
            }
        }
    }

    public void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
        lock (_lock)
        {
            _channels = channels.ToArray();
        }
    }

    public GameNotification? CreateNotification()
    {
        lock (_lock)
        {
            return _channels.Count == 0 ? null : new GameNotification();
        }
    }

    public PendingNotification Schedule(GameNotification notification)
    {
        // The clock time is taken as local whatever Kind it carries: 18:00 in a zone at UTC+2
        // becomes 16:00 UTC. A value marked as UTC is not converted; its hours are read as local
        // ones too.
        var delivery = new DateTimeOffset(DateTime.SpecifyKind(notification.DeliveryTime, DateTimeKind.Local)).ToUniversalTime();
        PendingNotification pending;
        lock (_lock)
        {
            // Ids count up from 1, or from the largest stored id after a restart. Changed lets a
            // later change to the pending entry be written to the file.
            pending = new PendingNotification { Id = ++_nextId, Notification = notification, Changed = SaveLocked };
            _scheduled.Add((pending, delivery));
            Save();
        }

        return pending;
    }

    public void CancelAllNotifications()
    {
        lock (_lock)
        {
            _scheduled.Clear();
            Save();
        }
    }

    /// <summary>Delivers every notification whose time has come (the timer calls it each second).</summary>
    public void DeliverDue()
    {
        List<PendingNotification> due;
        // Read once, so the selection and the removal below use the same instant. With two
        // readings, an entry falling due in between would be removed without being delivered.
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            due = _scheduled.Where(s => s.DeliveryUtc <= now).Select(s => s.Pending).ToList();
            // Leaves before Save, so idle ticks do not rewrite the file.
            if (due.Count == 0)
            {
                return;
            }

            _scheduled.RemoveAll(s => s.DeliveryUtc <= now);
            foreach (var pending in due)
            {
                Deliver(pending);
            }

            // Saved after delivery: if the process ends in between, the file still lists the
            // entries and they are delivered again at the next start rather than lost.
            Save();
        }
    }

    public void Dispose() => _timer.Dispose();

    private void Deliver(PendingNotification pending)
    {
        var n = pending.Notification;
        // The outbox is also used when the desktop service is present but the send fails, so the
        // notification still leaves a trace.
        if (UsesDesktopService && TrySend(n))
        {
            return;
        }

        // AppendAllText creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(OutboxPath)!);
        // The default serializer writes no line breaks and escapes those within texts, so each
        // notification takes exactly one line.
        var line = JsonSerializer.Serialize(new
        {
            id = pending.Id,
            title = n.Title,
            body = n.Body,
            channel = n.Group,
            deliveredAt = _clock.GetUtcNow(),
            smallIcon = n.SmallIcon,
            largeIcon = n.LargeIcon,
            badge = n.BadgeNumber,
        });
        File.AppendAllText(OutboxPath, line + "\n");
    }

    // The texts go as separate arguments, never through a shell.
    private static bool TrySend(GameNotification n)
    {
        try
        {
            var start = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("--app-name=Embervale");
            start.ArgumentList.Add("--category=" + n.Group);
            // Ends the options, so a title that begins with "-" is read as text.
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(n.Title);
            start.ArgumentList.Add(n.Body);
            using var process = Process.Start(start);
            // Only an exit code of 0 within five seconds counts as sent; anything else makes
            // Deliver write to the outbox.
            return process is not null && process.WaitForExit(5000) && process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool DesktopServicePresent()
    {
        // Without a session bus address, notify-send has no service to reach, even when the
        // program is installed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            return false;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Empty PATH entries are skipped, because combining one with the name would look in the
        // current folder.
        return path.Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "notify-send")));
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_schedulePath))
            {
                return;
            }

            var stored = JsonSerializer.Deserialize<List<StoredNotification>>(File.ReadAllText(_schedulePath)) ?? [];
            foreach (var s in stored)
            {
                var notification = new GameNotification
                {
                    Title = s.Title,
                    Body = s.Body,
                    Group = s.Group,
                    DeliveryTime = s.DeliveryUtc.ToLocalTime().DateTime,
                    SmallIcon = s.SmallIcon,
                    LargeIcon = s.LargeIcon,
                    BadgeNumber = s.BadgeNumber,
                };
                var pending = new PendingNotification { Id = s.Id, Notification = notification, Reschedule = s.Reschedule };
                // Attached after the stored values are set, so restoring them cannot save a list
                // that is only half read.
                pending.Changed = SaveLocked;
                _scheduled.Add((pending, s.DeliveryUtc));
                // Keeps new ids above the stored ones: after loading 3 and 7, the next is 8.
                _nextId = Math.Max(_nextId, s.Id);
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // A damaged schedule is replaced at the next change.
        }
    }

    /// <summary>
    /// For callers that do not hold the lock, such as a pending entry's Changed; code already
    /// inside it calls Save directly.
    /// </summary>
    private void SaveLocked()
    {
        lock (_lock)
        {
            Save();
        }
    }

    /// <summary>
    /// The caller must hold the lock, since the list is read and a single temporary name is shared.
    /// </summary>
    private void Save()
    {
        var stored = _scheduled.Select(s => new StoredNotification(s.Pending.Id, s.Pending.Notification.Title, s.Pending.Notification.Body,
            s.Pending.Notification.Group, s.DeliveryUtc, s.Pending.Notification.SmallIcon, s.Pending.Notification.LargeIcon,
            s.Pending.Notification.BadgeNumber, s.Pending.Reschedule)).ToList();
        // Written beside the real file and then moved over it, so a process that stops while
        // writing leaves the previous schedule whole.
        var temporary = _schedulePath + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(stored));
        File.Move(temporary, _schedulePath, overwrite: true);
    }
}
