using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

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
