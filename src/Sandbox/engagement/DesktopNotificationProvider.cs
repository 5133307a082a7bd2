using Helvane.Settings;

namespace Varnel.Engagement;

/// <summary>
/// The notification provider of the desktop build: two channels (reminders and the refill notice) in the desktop's
/// <see cref="NotificationCentre"/>, with the fixed English texts where the settings or translations are empty.
/// </summary>
/// <remarks>Main thread only. Fire times are local times of <see cref="TimeProvider"/>.</remarks>
public sealed class DesktopNotificationProvider(NotificationCentre centre, TimeProvider? time = null) : INotificationProvider
{
    public const string DefaultGameChannelId = "Sandbox_Game_Basic";
    public const string DefaultGameChannelName = "SandboxGame";
    public const string DefaultGameChannelDescription = "Game Default Notifications";
    public const string DefaultFreePointsChannelId = "Sandbox_Game_Free_Points";
    public const string DefaultFreePointsChannelName = "SandboxMaterials";
    public const string DefaultFreePointsChannelDescription = "Material Notifications";
    public const string DefaultTitle = "Sandbox";
    public const string DefaultText = "Let's play with particles!";

    /// <summary>The notification package's default importance (2 is low, 4 high).</summary>
    public const int DefaultImportance = 3;

    private readonly NotificationCentre m_Centre = centre ?? throw new ArgumentNullException(nameof(centre));
    private readonly TimeProvider m_Time = time ?? TimeProvider.System;
    private NotificationsSettings m_Settings = new();

    public NotificationCentre Centre => m_Centre;

    public void Initialize(NotificationsSettings settings)
    {
        m_Settings = settings ?? new NotificationsSettings();
        m_Centre.Initialize();
    }

    public void Reset() => m_Centre.CancelAll();

    public void CreateGameNotifications()
    {
        string channel = Register(m_Settings.GameChannelId, DefaultGameChannelId, m_Settings.GameChannelName, DefaultGameChannelName,
            m_Settings.GameChannelDescription, DefaultGameChannelDescription);
        DateTimeOffset now = m_Time.GetLocalNow();
        foreach (NotificationSetting? reminder in m_Settings.GameNotifications ?? [])
        {
            if (reminder != null)
            {
                Send(channel, reminder, now + reminder.TimeSpan);
            }
        }
    }

    public void CreateFreeAddPointsNotification(DateTime date)
    {
        string channel = Register(m_Settings.FreePointsChannelId, DefaultFreePointsChannelId, m_Settings.FreePointsChannelName,
            DefaultFreePointsChannelName, m_Settings.FreePointsChannelDescription, DefaultFreePointsChannelDescription);
        Send(channel, m_Settings.FreePointsNotification ?? new NotificationSetting(), ToLocal(date));
    }

    /// <summary>A local date and time (or an unspecified one, read as local) with this machine's offset at that moment.</summary>
    private DateTimeOffset ToLocal(DateTime date)
    {
        if (date.Kind == DateTimeKind.Utc)
        {
            return new DateTimeOffset(date).ToOffset(m_Time.LocalTimeZone.GetUtcOffset(date));
        }

        // The smallest dates (a fresh player's "never") have no room for a positive offset.
        TimeSpan offset = m_Time.LocalTimeZone.GetUtcOffset(date);
        return date.Ticks - offset.Ticks < 0 ? DateTimeOffset.MinValue : new DateTimeOffset(DateTime.SpecifyKind(date, DateTimeKind.Unspecified), offset);
    }

    private string Register(string id, string idFallback, string name, string nameFallback, string description, string descriptionFallback)
    {
        var channel = new NotificationChannel(Or(id, idFallback), Or(name, nameFallback), Or(description, descriptionFallback), DefaultImportance);
        m_Centre.RegisterChannel(channel);
        return channel.Id;
    }

    private void Send(string channel, NotificationSetting setting, DateTimeOffset fireTime)
    {
        string title = Or(setting.Title?.GetTranslation() ?? string.Empty, DefaultTitle);
        string text = Or(setting.Text?.GetTranslation() ?? string.Empty, DefaultText);
        m_Centre.Send(new ScheduledNotification(channel, title, text, setting.SmallIconId ?? string.Empty, setting.LargeIconId ?? string.Empty, fireTime));
    }

    private static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
