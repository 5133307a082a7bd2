using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Debugging;

/// <summary>One button of the developer menu, labelled with its action's name and running it when pressed.</summary>
public sealed class KeyActionButton : Component
{
    public Button? Button { get; set; }

    public TextHelper? Text { get; set; }

    /// <summary>The action the button runs.</summary>
    public KeyAction? KeyAction { get; private set; }

    /// <summary>Binds the button to <paramref name="keyAction"/>: its label, and its click as the only listener.</summary>
    public void AddAction(KeyAction keyAction)
    {
        KeyAction = keyAction;
        Text?.SetText(keyAction.ActionName);
        if (Button != null)
        {
            Button.OnClick.RemoveAllListeners();
            Button.OnClick.AddListener(keyAction.Dispatch);
        }
    }
}
