using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

/// <summary>The local-notification service: reads the authored notifications when the game starts.</summary>
/// <remarks>
/// A game component; main thread only. Scheduling, cancelling and showing notifications (and the desktop's schedule
/// file) are not built yet; this class only checks that the authored settings are present.
/// </remarks>
public sealed class NotificationService : IInitializable<ISandboxGameContext>, IStarteable
{
    private NotificationsSettings? m_Settings;

    public bool HasSettings => m_Settings != null;

    public void Initialize(ISandboxGameContext context) => m_Settings = SettingsManager.NotificationsSettings;

    public void DeInitialize()
    {
    }

    public void OnStart()
    {
        if (m_Settings == null)
        {
            Log.Warning("Notification settings are missing; no local notifications are scheduled");
        }
    }
}
