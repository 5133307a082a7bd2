using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

/// <summary>The social-network SDK's service: initialises the SDK and reports an app activation once it is ready.</summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class SocialService(ISocialSdk? sdk = null) : IInitializable<ISandboxGameContext>
{
    private readonly ISocialSdk m_Sdk = sdk ?? new LoggingSocialSdk();

    public bool IsInitialized => m_Sdk.IsInitialized;

    public ISocialSdk Sdk => m_Sdk;

    public void Initialize(ISandboxGameContext context) => Init();

    public void DeInitialize()
    {
    }

    public void Init()
    {
        if (m_Sdk.IsInitialized)
        {
            m_Sdk.ActivateApp();
        }
        else
        {
            m_Sdk.Init(InitCallback, static _ => { });
        }
    }

    public void InitCallback()
    {
        if (m_Sdk.IsInitialized)
        {
            m_Sdk.ActivateApp();
        }
    }
}
