using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Audio;
using Varnel.Commands;
using Varnel.Engagement;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Screens;
using Varnel.Services;

namespace Varnel.Game;

/// <summary>
/// The sandbox's game root: the sandbox context and the fourteen game components, in the order in which they are
/// initialised, started and updated.
/// </summary>
/// <remarks>Placed in the first scene by <see cref="GameStartup"/>; main thread only.</remarks>
public sealed class SandboxGame : GameBase
{
    private SandboxGameContext? m_SandboxGameContext;

    /// <summary>The game context; null before the component was created.</summary>
    public SandboxGameContext? SandboxGameContext => m_SandboxGameContext;

    protected override string FirstSceneName => GameStartup.InitSceneName;

    protected override string MainSceneName => GameStartup.MainSceneName;

    protected override object[] GetComponents()
    {
        EngineHost host = EngineHost.Current ?? throw new InvalidOperationException("The game needs the engine running on this thread");
        return
        [
            User.CreateUser(host.DataDirectory),
            new ScreenHolderLocator(),
            new DynamicFpsService(host.Time, hasFocus: true),
            new SocialService(),
            new AttributionService(),
            new MessagingService(),
            new AdsService(),
            new CommandService(),
            new SoundService(store: host.Assets),
            new GravityService(),
            new AudioManager(store: host.Assets),
            new ToolPointsService(host.WallClock),
            new OptionsService(),
            new NotificationService(time: host.WallClock, dataDirectory: host.DataDirectory),
        ];
    }

    protected override ISandboxGameContext ConstructContext(JobProcessor jobProcessor)
    {
        m_SandboxGameContext = new SandboxGameContext(jobProcessor);
        return m_SandboxGameContext;
    }

    protected override void LocatorToContext(ILocator<object> locator) => m_SandboxGameContext!.ComponentLocator = locator;
}
