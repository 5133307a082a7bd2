using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Game;

/// <summary>
/// The objects every scene of the game is made of: a camera, a UI canvas scaled from the 1080 × 1920 reference
/// (matching width and height equally, so portrait and landscape windows both get at least 1080 units each way),
/// the screen root under it, and the scene root component that refers to all three.
/// </summary>
public static class SceneLayout
{
    public static readonly Vec2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Builds the layout into the scene being built and returns its root component.</summary>
    /// <param name="sceneName">Names the objects.</param>
    /// <param name="canvasOrder">Canvases of higher order draw above.</param>
    public static T Build<T>(string sceneName, int canvasOrder) where T : Scene, new()
    {
        Camera camera = new SceneObject(sceneName + " Camera").AddComponent<Camera>();
        var canvasObject = new SceneObject(sceneName + " Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.Camera = camera;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = canvasOrder;
        var screenRoot = new SceneObject("ScreenRoot", canvasObject);
        screenRoot.Transform.StretchToParent();
        T root = new SceneObject(sceneName).AddComponent<T>();
        root.SceneCamera = camera;
        root.SceneCanvas = canvas;
        root.CanvasScreenRoot = screenRoot.Transform;
        return root;
    }
}
