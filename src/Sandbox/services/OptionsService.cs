using Helvane.User.DataModules;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Services;

/// <summary>Applies the player's never-sleep option to the device's screen timeout and flips it from the options screen.</summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class OptionsService : IInitializable<ISandboxGameContext>, IStarteable
{
    private readonly Func<Device?> m_Device;
    // Required: found once in Initialize, which fails naming it when it is missing.
    private User m_User = null!;
    private CommonUserData? m_CommonUserData;

    /// <param name="device">The device whose screen timeout is switched; the running engine's when null.</param>
    public OptionsService(Func<Device?>? device = null)
    {
        m_Device = device ?? (static () => EngineHost.Current?.Device);
    }

    public void Initialize(ISandboxGameContext context) => m_User = context.ComponentLocator.Require<User>(this);

    public void DeInitialize()
    {
    }

    public void OnStart()
    {
        m_CommonUserData = m_User.Data.CommonData;
        SetSleepBehaviour();
    }

    /// <summary>The screen never dims while the option is on, and follows the system's own timeout otherwise.</summary>
    public void SetSleepBehaviour()
    {
        if (m_Device() is { } device)
        {
            device.NeverSleep = GetSleepState();
        }
    }

    public bool ToggleSleep()
    {
        bool neverSleep = !GetSleepState();
        if (m_CommonUserData != null)
        {
            m_CommonUserData.NeverSleep = neverSleep;
        }

        m_User.RequestSaveOfChange();
        SetSleepBehaviour();
        return neverSleep;
    }

    public bool GetSleepState() => m_CommonUserData?.NeverSleep ?? true;
}
