using System.Security.Cryptography;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engagement;

/// <summary>The install-attribution SDK, by role.</summary>
/// <remarks><see cref="UpdateServerUninstallToken"/> may be called from any thread.</remarks>
public interface IAttributionSdk
{
    void SetDebugMode(bool debug);

    void Init(string appKey, string appleId);

    void Start();

    void UpdateServerUninstallToken(string token);
}

/// <summary>The social-network SDK, by role.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <param name="onInitialized">Called once the SDK is initialised.</param>
    /// <param name="onHideGame">Called when the game is hidden (false) or shown again (true).</param>
    void Init(Action onInitialized, Action<bool> onHideGame);

    void ActivateApp();
}

/// <summary>A push token delivered by the messaging SDK.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>The application-services SDK's dependency check and push messaging, by role.</summary>
/// <remarks>The check completes, and tokens arrive, on threads of the SDK's choosing.</remarks>
public interface IMessagingSdk
{
    /// <summary>Dependency status 0 means "available".</summary>
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>The SDK's default application, once the dependencies are available.</summary>
    object? DefaultApp { get; }

    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
}

/// <summary>
/// The desktop's attribution SDK: logs each call in one line and sends nothing anywhere. Keys and tokens are never
/// written to the log, only whether they are there.
/// </summary>
public sealed class LoggingAttributionSdk : IAttributionSdk
{
    public bool DebugMode { get; private set; }

    public bool Started { get; private set; }

    /// <summary>The last uninstall token handed over; kept for checks, never logged.</summary>
    public string? UninstallToken { get; private set; }

    public void SetDebugMode(bool debug)
    {
        DebugMode = debug;
        Log.Info($"Attribution: debug mode {(debug ? "on" : "off")}");
    }

    public void Init(string appKey, string appleId) =>
        Log.Info($"Attribution: initialised ({(string.IsNullOrEmpty(appKey) ? "no" : "an")} app key, {(string.IsNullOrEmpty(appleId) ? "no" : "an")} app id); nothing is sent from the desktop");

    public void Start()
    {
        Started = true;
        Log.Info("Attribution: started; no data leaves this machine");
    }

    public void UpdateServerUninstallToken(string token)
    {
        Volatile.Write(ref m_Token, token);
        Log.Info($"Attribution: uninstall token of {token?.Length ?? 0} characters received; not sent anywhere");
    }

    private string? m_Token;

    /// <summary>The token as the last (possibly off-thread) call left it.</summary>
    public string? LastToken => Volatile.Read(ref m_Token);
}

/// <summary>The desktop's social SDK: initialises at once, logs each call in one line, sends nothing.</summary>
public sealed class LoggingSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action onInitialized, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        IsInitialized = true;
        Log.Info("Social: initialised; no social network on the desktop");
        onInitialized();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Social: app activation noted; not sent anywhere");
    }
}

/// <summary>
/// The desktop's messaging SDK: the dependency check succeeds on a worker thread, and a simulated push token (random,
/// made on this machine) is delivered on a worker thread to whoever subscribes. Each call is logged in one line.
/// </summary>
public sealed class LoggingMessagingSdk : IMessagingSdk
{
    private EventHandler<TokenReceivedEventArgs>? m_TokenReceived;

    public object? DefaultApp { get; private set; }

    /// <summary>Subscribing delivers the simulated token once, from a worker thread.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            m_TokenReceived += value;
            if (value != null)
            {
                string token = "desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                _ = Task.Run(() => value(this, new TokenReceivedEventArgs(token)));
            }
        }

        remove => m_TokenReceived -= value;
    }

    public Task<int> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        DefaultApp = "desktop";
        Log.Info("Messaging: dependencies available (simulated push messaging, no network)");
        return 0;
    });
}
