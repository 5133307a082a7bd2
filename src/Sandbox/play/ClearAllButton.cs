/*
 * Passes a button click on to the menu screen's NewCanvas, once Initialize has supplied that
 * screen.
 */
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Play;

/// <summary>The material menu's button that empties the canvas.</summary>
public sealed class ClearAllButton : Component
{
    private MaterialMenuScreen? m_MenuScreen;

    public Button? Button { get; set; }

    public void Initialize(MaterialMenuScreen menuScreen)
    {
        m_MenuScreen = menuScreen;
        // Button must be set before this call, or the click stays unconnected.
        Button?.OnClick.AddListener(SetMaterial);
    }

    public void SetMaterial() => m_MenuScreen?.NewCanvas();
}
