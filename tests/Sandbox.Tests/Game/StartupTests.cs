using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Gui;
using Varnel.Screens;

namespace Varnel.Tests.Game;

[Collection(GameHarnessCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly GameHarness m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_game_changes_to_the_main_menu_and_counts_one_session()
    {
        m_Game.Boot();

        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
        Assert.Null(m_Game.Host.Scenes.GetSceneByName(GameStartup.InitSceneName));
        Assert.Equal(1, m_Game.ReadSavedUserData().CommonData.SessionCounter);
    }
}
