using Helvane.Settings;

namespace Varnel.Engagement;

/// <summary>The device's local notifications as the notification service uses them.</summary>
/// <remarks>Main thread only.</remarks>
public interface INotificationProvider
{
    /// <summary>Keeps the settings and initialises the device's notification centre.</summary>
    void Initialize(NotificationsSettings settings);

    /// <summary>Cancels every notification of the game, scheduled and shown.</summary>
    void Reset();

    /// <summary>Registers the reminder channel and schedules every reminder relative to now.</summary>
    void CreateGameNotifications();

    /// <summary>Registers the refill channel and schedules one refill notice at <paramref name="date"/> (local time).</summary>
    void CreateFreeAddPointsNotification(DateTime date);
}
