using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Storage;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Debugging;

/// <summary>
/// The developer keys of a scene: knows whether tester mode is on (a flag in the preference store) and offers the
/// time-scale and frame-rate actions that the developer menu's buttons call.
/// </summary>
/// <remarks>
/// A main-scene component; main thread only. The developer menu itself (its template, grouped buttons, the
/// two-finger gesture and the on-screen log) is not built yet, so <see cref="ShowScreen"/> has nothing to show.
/// </remarks>
public sealed class KeysService : IInitializable<ISceneContext>, IUpdateable
{
    /// <summary>The integer preference that switches tester mode on when it equals 1.</summary>
    public const string TesterModeKey = "_l_x_jmHioSn";

    private ISceneContext? m_Context;

    /// <summary>Tester mode as read at the last <see cref="SetEnableKey"/>.</summary>
    public bool KeysEnabled { get; private set; }

    /// <summary>Tester mode in the preference store of the running engine.</summary>
    public static bool TesterOn
    {
        get => Preferences?.GetInt(TesterModeKey) == 1;
        set => Preferences?.SetInt(TesterModeKey, value ? 1 : 0);
    }

    public void Initialize(ISceneContext context)
    {
        m_Context = context;
        SetEnableKey();
    }

    public void DeInitialize()
    {
    }

    /// <summary>Re-reads tester mode.</summary>
    public void SetEnableKey() => KeysEnabled = TesterOn;

    public void OnUpdate()
    {
    }

    /// <summary>Opens the developer menu, in tester mode only.</summary>
    /// <returns>False while there is no menu to show.</returns>
    public bool ShowScreen()
    {
        if (KeysEnabled)
        {
            Log.Warning("The developer menu is not part of this build yet; nothing was opened");
        }

        return false;
    }

    /// <summary>The developer key "Scale 1x" and "Scale 10x".</summary>
    public void SetTimeScale(float multiplier) => TimeScaler.SetTimeScaleDebug(multiplier);

    /// <summary>The developer frame-rate keys.</summary>
    public void SetFps(int targetFps)
    {
        if (m_Context?.SandboxGameContext.ComponentLocator.Get<DynamicFpsService>() is { } fps)
        {
            fps.SetFps(targetFps);
        }
    }

    private static PreferenceStore? Preferences => EngineHost.Current?.Preferences;
}
