using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

/// <summary>The social-network SDK's service. The desktop game has no social network: it only reports that it is offline.</summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class SocialService : IInitializable<ISandboxGameContext>
{
    public bool IsAvailable { get; private set; }

    public void Initialize(ISandboxGameContext context)
    {
        IsAvailable = false;
        Log.Info("Social service: no social network on the desktop; sign-in is not offered");
    }

    public void DeInitialize()
    {
    }
}

/// <summary>
/// The install-attribution SDK's service: started with the authored attribution keys. The desktop provider sends
/// nothing; it reports whether keys are configured, and never writes the keys to the log.
/// </summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class AttributionService : IInitializable<ISandboxGameContext>
{
    public bool IsConfigured { get; private set; }

    public void Initialize(ISandboxGameContext context)
    {
        AttributionSettings? settings = SettingsManager.AttributionSettings;
        IsConfigured = settings != null && !string.IsNullOrWhiteSpace(settings.AppKey);
        Log.Info(IsConfigured
            ? "Attribution service: configured; the desktop provider sends no data"
            : "Attribution service: no app key authored; attribution is off");
    }

    public void DeInitialize()
    {
    }
}

/// <summary>The application-services SDK's push messaging. The desktop game receives no push messages.</summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class MessagingService : IInitializable<ISandboxGameContext>
{
    /// <summary>The push token; empty on the desktop, where there is no push service.</summary>
    public string PushToken { get; private set; } = string.Empty;

    public void Initialize(ISandboxGameContext context)
    {
        PushToken = string.Empty;
        Log.Info("Messaging service: no push messages on the desktop");
    }

    public void DeInitialize()
    {
    }
}
