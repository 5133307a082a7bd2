using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

/// <summary>
/// The application-services SDK's push messaging: once its dependencies are available it subscribes to push tokens
/// and hands each one to the attribution SDK for uninstall measurement.
/// </summary>
/// <remarks>
/// A game component. The dependency check completes and tokens arrive off the main thread; the handlers only set
/// fields, subscribe and forward the token.
/// </remarks>
public sealed class MessagingService(IMessagingSdk? sdk = null) : IInitializable<ISandboxGameContext>
{
    private readonly IMessagingSdk m_Sdk = sdk ?? new LoggingMessagingSdk();
    private AttributionService? m_Attribution;
    private volatile bool m_IsInitialized;
    private object? m_App;

    public bool IsInitialized => m_IsInitialized;

    public object? App => Volatile.Read(ref m_App);

    public void Initialize(ISandboxGameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_Attribution = context.ComponentLocator.Get<AttributionService>();
        m_IsInitialized = false;
        Init();
    }

    public void DeInitialize()
    {
        m_IsInitialized = false;
        m_Sdk.TokenReceived -= OnTokenReceived;
    }

    /// <summary>Starts the dependency check; it continues on the SDK's thread, not the main thread.</summary>
    public void Init() => _ = CheckDependencyAsync();

    private async Task CheckDependencyAsync()
    {
        int status;
        try
        {
            status = await m_Sdk.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TaskCanceledException)
        {
            status = -1;
        }

        CheckDependency(status);
    }

    /// <summary>Status 0 ("available") starts messaging; any other status leaves the service uninitialised, silently.</summary>
    public void CheckDependency(int status)
    {
        if (status != 0)
        {
            return;
        }

        Volatile.Write(ref m_App, m_Sdk.DefaultApp);
        m_IsInitialized = true;
        m_Sdk.TokenReceived += OnTokenReceived;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        m_Attribution?.UpdateServerUninstallToken(args.Token);
    }
}
