namespace Varnel.Game;

/// <summary>A scene root: the component that owns a scene's context and component manager.</summary>
public interface IScene
{
    ISceneContext GetContext();
}
