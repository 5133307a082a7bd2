using System.Collections;
using Varnel.Engine.Routines;
using Varnel.Screens;

namespace Varnel.Game;

/// <summary>
/// The root of the first scene: holds only a screen holder, and shows the loading screen while the game changes to
/// the main scene.
/// </summary>
public sealed class InitScene : Scene
{
    /// <summary>The first scene's canvas draws above the main scene's while both are loaded.</summary>
    public const int CanvasOrder = 10;

    /// <summary>Builds the first scene: the game root, then the scene's layout and root.</summary>
    public static void Build()
    {
        new Engine.Scenes.SceneObject("SandboxGame").AddComponent<SandboxGame>();
        SceneLayout.Build<InitScene>(GameStartup.InitSceneName, CanvasOrder);
    }

    public override IEnumerator Init(ISandboxGameContext gameContext)
    {
        yield return base.Init(gameContext);
        Context.FrontEnd?.ShowScreenOpen_Task<LoadingScreen>().Forget("Showing the loading screen");
    }

    protected override object[] RegisterSceneComponents() => [CreateFrontEnd()];
}
