using Helvane.Settings;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

/// <summary>The install-attribution SDK's service: starts the SDK with the authored keys and passes the push token on.</summary>
/// <remarks>A game component; main thread only, except <see cref="UpdateServerUninstallToken"/>.</remarks>
public sealed class AttributionService(IAttributionSdk? sdk = null) : IInitializable<ISandboxGameContext>
{
    private readonly IAttributionSdk m_Sdk = sdk ?? new LoggingAttributionSdk();

    public IAttributionSdk Sdk => m_Sdk;

    public void Initialize(ISandboxGameContext context)
    {
        AttributionSettings settings = SettingsManager.AttributionSettings ?? new AttributionSettings();
#if DEBUG
        m_Sdk.SetDebugMode(true);
#else
        m_Sdk.SetDebugMode(false);
#endif
        m_Sdk.Init(settings.AppKey ?? string.Empty, settings.AppleId ?? string.Empty);
        m_Sdk.Start();
    }

    public void DeInitialize()
    {
    }

    /// <summary>Any thread: hands the push token to the SDK for uninstall measurement.</summary>
    public void UpdateServerUninstallToken(string token) => m_Sdk.UpdateServerUninstallToken(token);
}
