using Helvane.User.DataModules;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Services;

/// <summary>The device options: the never-sleep switch, kept in the common user data and applied to the device.</summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class OptionsService : IInitializable<ISandboxGameContext>, IStarteable
{
    private User? m_User;

    public void Initialize(ISandboxGameContext context) => m_User = context.ComponentLocator.Get<User>();

    public void DeInitialize()
    {
    }

    public void OnStart() => SetSleepBehaviour();

    /// <summary>The user's never-sleep switch.</summary>
    public bool GetSleepState() => m_User?.Data.CommonData.NeverSleep ?? true;

    /// <summary>Flips the never-sleep switch, saves and applies it; returns the new state.</summary>
    public bool ToggleSleep()
    {
        if (m_User == null)
        {
            return true;
        }

        CommonUserData data = m_User.Data.CommonData;
        data.NeverSleep = !data.NeverSleep;
        m_User.Save();
        SetSleepBehaviour();
        return data.NeverSleep;
    }

    /// <summary>Keeps the screen awake exactly when the switch is on.</summary>
    public void SetSleepBehaviour()
    {
        if (EngineHost.Current?.Device is { } device)
        {
            device.NeverSleep = GetSleepState();
        }
    }
}
