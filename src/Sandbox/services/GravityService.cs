using Helvane.User.DataModules;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Services;

/// <summary>Gravity from the device's tilt: the player's gyro switch, kept in the common user data.</summary>
/// <remarks>A game component; main thread only. Minimal: the switch and the sensor; the gravity capture comes with the play screen.</remarks>
public sealed class GravityService : IInitializable<ISandboxGameContext>, IStarteable, IUpdateable
{
    private User? m_User;

    public void Initialize(ISandboxGameContext context) => m_User = context.ComponentLocator.Get<User>();

    public void DeInitialize()
    {
    }

    public void OnStart() => ApplySensor();

    public void OnUpdate()
    {
    }

    /// <summary>The user's gyro switch.</summary>
    public bool GetGyroState() => m_User?.Data.CommonData.GyroEnabled ?? true;

    /// <summary>Flips the gyro switch, applies it to the sensor and saves; returns the new state.</summary>
    public bool ToggleGyroState()
    {
        if (m_User == null)
        {
            return true;
        }

        CommonUserData data = m_User.Data.CommonData;
        data.GyroEnabled = !data.GyroEnabled;
        m_User.Save();
        ApplySensor();
        return data.GyroEnabled;
    }

    private void ApplySensor()
    {
        if (EngineHost.Current?.Device.GravitySensor is { } sensor)
        {
            sensor.Enabled = GetGyroState();
        }
    }
}
