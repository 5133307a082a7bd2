using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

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
