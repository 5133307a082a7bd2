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
