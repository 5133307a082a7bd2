using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Services;

namespace Varnel.Engagement;

/// <summary>
/// The game's local notifications: at every start the whole schedule is made afresh (every earlier notification is
/// cancelled, the reminders are scheduled from now on, and the refill notice at the stored next free top-up), and
/// each free top-up during play schedules one more refill notice. While the game runs, due notifications show as an
/// in-game toast and on the desktop's notifier.
/// </summary>
/// <remarks>
/// A game component, updated every frame after the other services; main thread only. The schedule is looked at once a
/// second of real time, without allocating. A system clock that jumps (set back or forward) is noticed and logged; due
/// notifications are then judged by the new time.
/// </remarks>
public sealed class NotificationService : IInitializable<ISandboxGameContext>, IStarteable, IUpdateable, IFreePointsReminder
{
    /// <summary>Seconds of real time between two looks at the schedule.</summary>
    public const float WatchInterval = 1f;

    /// <summary>A wall clock that moves this much more or less than real time between two looks has been changed.</summary>
    public static readonly TimeSpan ClockJump = TimeSpan.FromMinutes(1);

    private readonly TimeProvider m_Time;
    private readonly DesktopNotifier? m_Notifier;
    private readonly NotificationsSettings? m_Settings;
    private readonly string? m_DataDirectory;
    private INotificationProvider? m_Provider;
    private ToolPointsService? m_PointsService;
    private NotificationCentre? m_Centre;
    private bool m_Watching;
    private float m_SinceLook;
    private DateTimeOffset m_StartedAt;
    private DateTimeOffset m_LastWall;
    private double m_LastReal;

    /// <param name="provider">The device's notifications; the desktop provider on the data directory when null.</param>
    /// <param name="time">The wall clock; the system's when null.</param>
    /// <param name="notifier">The desktop notifier; the one on the PATH when null.</param>
    /// <param name="settings">The authored notifications; the loaded settings' when null.</param>
    /// <param name="dataDirectory">Where the desktop provider keeps its file; the running engine's data directory when null.</param>
    public NotificationService(
        INotificationProvider? provider = null,
        TimeProvider? time = null,
        DesktopNotifier? notifier = null,
        NotificationsSettings? settings = null,
        string? dataDirectory = null)
    {
        m_Settings = settings;
        m_DataDirectory = dataDirectory;
        m_Provider = provider;
        m_Time = time ?? TimeProvider.System;
        m_Notifier = notifier;
    }

    public INotificationProvider? Provider => m_Provider;

    /// <summary>The in-game toast that shows due notifications.</summary>
    public NotificationToast Toast { get; } = new();

    public void Initialize(ISandboxGameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_PointsService = context.ComponentLocator.Get<ToolPointsService>();
        if (m_Provider == null)
        {
            string directory = m_DataDirectory
                ?? EngineHost.Current?.DataDirectory
                ?? throw new InvalidOperationException("The notification service needs a data directory or the engine running on this thread");
            m_Centre = new NotificationCentre(directory);
            m_Provider = new DesktopNotificationProvider(m_Centre, m_Time);
        }
        else if (m_Provider is DesktopNotificationProvider desktop)
        {
            m_Centre = desktop.Centre;
        }

        m_Provider.Initialize(m_Settings ?? SettingsManager.NotificationsSettings ?? new NotificationsSettings());
    }

    public void DeInitialize()
    {
        m_Watching = false;
        Toast.Destroy();
    }

    public void OnStart()
    {
        if (m_Provider == null)
        {
            return;
        }

        m_StartedAt = m_Time.GetLocalNow();
        m_Provider.Reset();
        m_Provider.CreateGameNotifications();
        m_Provider.CreateFreeAddPointsNotification(m_PointsService?.GetFreeTime() ?? default);
        m_LastWall = m_Time.GetLocalNow();
        m_LastReal = EngineHost.Current?.Time.RealtimeSinceStartup ?? 0.0;
        m_Watching = m_Centre != null;
    }

    /// <summary>Every frame: the toast counts down, and once a second the schedule is looked at.</summary>
    public void OnUpdate()
    {
        if (!m_Watching || EngineHost.Current is not { } host)
        {
            return;
        }

        float delta = host.Time.UnscaledDeltaTime;
        Toast.Update(delta);
        m_SinceLook += delta;
        if (m_SinceLook >= WatchInterval)
        {
            m_SinceLook = 0f;
            ShowDue();
        }
    }

    /// <summary>Schedules the refill notice for the next free top-up.</summary>
    public void PlanFreePointsNotification(DateTime date) => m_Provider?.CreateFreeAddPointsNotification(date);

    /// <summary>
    /// Shows the notifications due now: each on the desktop's notifier, and in the game's toast. A notification that was
    /// already past due when this run began (the game was closed when it fell due) is dropped: its moment has gone.
    /// </summary>
    public int ShowDue()
    {
        if (m_Centre == null)
        {
            return 0;
        }

        NoteClockJump();
        int shown = 0;
        DateTimeOffset now = m_Time.GetLocalNow();
        if (!m_Centre.HasDue(now))
        {
            return 0;
        }

        foreach (ScheduledNotification notification in m_Centre.TakeDue(now))
        {
            if (notification.FireTime < m_StartedAt)
            {
                Log.Info($"The notification \"{notification.Title}\" was due before this run began and is not shown");
                continue;
            }

            Toast.Enqueue(notification.Title, notification.Text);
            (m_Notifier ?? s_SystemNotifier.Value).Show(notification.Title, notification.Text);
            shown++;
        }

        return shown;
    }

    private static readonly Lazy<DesktopNotifier> s_SystemNotifier = new(DesktopNotifier.FromPath);

    /// <summary>Logs one line when the wall clock moved unlike real time since the last look.</summary>
    private void NoteClockJump()
    {
        DateTimeOffset wall = m_Time.GetLocalNow();
        double real = EngineHost.Current?.Time.RealtimeSinceStartup ?? m_LastReal;
        TimeSpan drift = (wall - m_LastWall) - TimeSpan.FromSeconds(real - m_LastReal);
        if (m_LastWall != default && (drift > ClockJump || drift < -ClockJump))
        {
            Log.Info($"The system clock moved by {FormatDrift(drift)}; notifications are now judged by the new time");
        }

        m_LastWall = wall;
        m_LastReal = real;
    }

    private static string FormatDrift(TimeSpan drift) =>
        (drift < TimeSpan.Zero ? "-" : "+") + drift.Duration().ToString(@"d\.hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
}
